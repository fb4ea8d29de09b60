/*
 * Runs the Tutorials component against small JSON levels and checks when its popup and the level's
 * hint objects go on and off. Prompt builds the game, the popup and the component, picks mode and
 * level, and loads the level. Tests then advance the game clock and either raise InputManager's
 * static events or call Tutorials directly. The game mode is static too, so Prompt sets it for
 * every test.
 */
using System.Collections.Generic;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class TutorialsTests
{
    /// <summary>
    /// Both hint objects are authored inactive, so a test that finds them on knows the tutorial did
    /// it.
    /// </summary>
    private const string Hinted = """
        { "name": "Hinted", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Drive to Police Station" } } ],
          "children": [ { "name": "SpawnPoint" }, { "name": "CameraPoint" }, { "name": "FinishPoint", "position": [0, 0, 50] },
            { "name": "TutorialHints", "children": [ { "name": "Arrows", "active": false }, { "name": "GoalRing", "active": false } ] } ] }
        """;

    private const string Plain = """
        { "name": "Plain", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Go to Hospital!" } } ],
          "children": [ { "name": "SpawnPoint" }, { "name": "CameraPoint" }, { "name": "FinishPoint", "position": [0, 0, 50] } ] }
        """;

    /// <summary>
    /// A test picks a level by its index in the Easy list: 0 and 2 are plain entries with hints, 1
    /// is flagged as a bonus level, and 3 has no hint objects.
    /// </summary>
    private const string Catalogue = """
        { "asset": "MapSerializer", "MapAreas": [
          { "ID": "Easy", "Levels": [ { "LevelPrefab": "Levels/Hinted" }, { "LevelPrefab": "Levels/Hinted", "BonusLevel": true },
                                      { "LevelPrefab": "Levels/Hinted" }, { "LevelPrefab": "Levels/Plain" } ] },
          { "ID": "Hard", "Levels": [ { "LevelPrefab": "Levels/Hinted", "Mode": "Hard" } ] },
          { "ID": "Pro", "Levels": [ { "LevelPrefab": "Levels/Hinted", "Mode": "Pro" } ] }
        ] }
        """;

    private sealed class Prompt : IDisposable
    {
        public Prompt(MapSystem.Modes mode, int level, bool helicopter = false)
        {
            LevelsManager.CurrentGameMode = mode;
            Game = new GameFixture(Catalogue, extraFiles: new Dictionary<string, string>
            {
                ["Levels/Hinted"] = Hinted,
                ["Levels/Plain"] = Plain,
                ["Prefabs/Message"] = """
                    { "name": "Message", "components": [ { "type": "UiRect" }, { "type": "Canvas" }, { "type": "MessageHandler", "Textmessage": "Text" } ],
                      "children": [ { "name": "Text", "components": [ { "type": "UiRect" }, { "type": "TextLabel" } ] } ] }
                    """,
            }, withInterface: false);
            // Set on both sides of building the fixture, so LoadLevel meets this mode whatever
            // happened to the static value during construction.
            LevelsManager.CurrentGameMode = mode;
            // LoadLevel takes the level from stored progress, which is kept per mode, so this has
            // to be written first.
            Game.Runtime.Store.SetInt(ProgressKeys.CurrentLevel((int)mode), level);
            var root = Game.Runtime.CreateObject("Messages");
            Popup = Game.Runtime.CreateObject("DetailsPopup", root);
            Popup.SetActive(false);
            var tween = Popup.AddComponent<TweenAnimation>();
            tween.Kind = TweenKind.Scale;
            tween.From = new System.Numerics.Vector3(0.6f, 0.6f, 1f);
            tween.To = System.Numerics.Vector3.One;
            // Closing plays this tween backwards, so tests wait longer than 0.3 s before expecting
            // the popup to be inactive.
            tween.Duration = 0.3f;
            Text = Game.Runtime.CreateObject("Text", Popup).AddComponent<TextLabel>();
            Tutorials = root.AddComponent<Tutorials>();
            Tutorials.detailsPopup = Popup;
            Tutorials.DetailsText = Text;
            Tutorials.messagePrefab = Game.Runtime.Resources.LoadTemplate("Prefabs/Message");
            // Subscribed before the first frame and the level load, so no showing of the popup is
            // missed.
            Tutorials.OnPopupShown += Record;
            Game.Host.Frame();
            Game.Manager.LoadLevel();
            if (helicopter)
            {
                // Added once LoadLevel has returned, so it can affect the prompt just through what
                // Tutorials looks up after the load.
                Game.Manager.GetGeneratedLevel!.AddComponent<HelicopterSpawnEffect>();
            }
        }

        public GameFixture Game { get; }

        public SceneObject Popup { get; }

        public TextLabel Text { get; }

        public Tutorials Tutorials { get; }

        public List<(double Time, string Title)> Shown { get; } = new();

        /// <summary>
        /// Needs a loaded level that has a TutorialHints node. On the Plain level nothing is found
        /// and HintsOn or HintsOff would throw.
        /// </summary>
        public SceneObject Hint(string name) => Game.Manager.GetGeneratedLevel!.Find("TutorialHints/" + name)!;

        public bool HintsOn => Hint("Arrows").ActiveSelf && Hint("GoalRing").ActiveSelf;

        /// <summary>
        /// Not the opposite of HintsOn: with one object on and the other off, both properties are
        /// false.
        /// </summary>
        public bool HintsOff => !Hint("Arrows").ActiveSelf && !Hint("GoalRing").ActiveSelf;

        public void Dispose()
        {
            Tutorials.OnPopupShown -= Record;
            Game.Dispose();
        }

        private void Record(string title) => Shown.Add((Game.Runtime.Clock.Time, title));
    }

    /// <summary>
    /// C# lets only the declaring class raise an event, so the delegate is read from the event's
    /// private static backing field. With no subscribers the field is null and nothing is called; a
    /// wrong name throws.
    /// </summary>
    private static void Raise(string name, params object[] arguments)
    {
        var field = typeof(InputManager).GetField(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        (field!.GetValue(null) as System.Delegate)?.DynamicInvoke(arguments);
    }

    [Theory]
    [InlineData(0, false, 2.0)]
    [InlineData(1, false, 0.75)]
    [InlineData(0, true, 6.0)]
    public void The_popup_opens_after_its_delay_and_the_hints_half_a_second_later(int level, bool helicopter, double delay)
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, level, helicopter);
        var start = prompt.Game.Runtime.Clock.Time;
        Assert.Equal("Drive to Police Station", prompt.Text.Text);

        // For a delay of 2 s this stops at 1.95 s with the popup closed, then at 2.05 s with it
        // open. The hints are due at 2.5 s, so they are still off there and on at 2.55 s.
        prompt.Game.Host.RunFor(delay - 0.05);
        Assert.False(prompt.Popup.ActiveSelf);
        prompt.Game.Host.RunFor(0.1);
        Assert.True(prompt.Popup.ActiveSelf);
        Assert.InRange(Assert.Single(prompt.Shown).Time - start, delay - 0.02, delay + 0.02);
        Assert.True(prompt.HintsOff);
        prompt.Game.Host.RunFor(0.5);
        Assert.True(prompt.HintsOn);
        Assert.Equal(level, prompt.Tutorials.LevelIndex);
    }

    [Theory]
    [InlineData(MapSystem.Modes.Hard)]
    [InlineData(MapSystem.Modes.Pro)]
    public void Hard_and_pro_levels_show_nothing_and_leave_the_level_index(MapSystem.Modes mode)
    {
        using var prompt = new Prompt(mode, 0);
        // Longer than the longest prompt, the helicopter's 6 s plus half a second for the hints.
        prompt.Game.Host.RunFor(8);
        Assert.Empty(prompt.Shown);
        Assert.False(prompt.Popup.ActiveSelf);
        Assert.True(prompt.HintsOff);
        Assert.Equal(-1, prompt.Tutorials.LevelIndex);
    }

    [Fact]
    public void A_level_without_hint_objects_shows_the_popup_with_its_own_title_and_nothing_else()
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, 3);
        prompt.Game.Host.RunFor(3);
        Assert.True(prompt.Popup.ActiveSelf);
        Assert.Equal("Go to Hospital!", prompt.Text.Text);
        // HintsOff cannot be asked on this level, so the missing entry shows that there are no
        // hints to switch.
        Assert.Null(prompt.Tutorials.CurrentEntry);
    }

    [Fact]
    public void The_first_tap_plays_the_popup_out_and_switches_the_hints_off()
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, 0);
        prompt.Game.Host.RunFor(3);
        Assert.True(prompt.HintsOn);

        Raise(nameof(InputManager.OnFirstTap));
        // Checked without running a frame: the hints go off inside the event call, while the popup
        // still needs its closing tween.
        Assert.True(prompt.HintsOff);
        Assert.True(prompt.Popup.ActiveSelf, "the popup is hidden by its tween played backwards");
        prompt.Game.Host.RunFor(0.4);
        Assert.False(prompt.Popup.ActiveSelf);
    }

    [Fact]
    public void A_tap_before_the_popup_cancels_the_prompt_of_the_level()
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, 0);
        prompt.Game.Host.Frame();
        Raise(nameof(InputManager.OnFirstTap));
        // Runs past both 2 s and 2.5 s, when the popup and the hints would have appeared without
        // the tap.
        prompt.Game.Host.RunFor(4);
        Assert.Empty(prompt.Shown);
        Assert.False(prompt.Popup.ActiveSelf);
        Assert.True(prompt.HintsOff);
    }

    /// <summary>
    /// Level indexes count from zero, so 2 is the third level. The row for level 0 shows that the
    /// same event leaves the prompt alone elsewhere.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Changing_gear_hides_the_prompt_on_the_third_level_only(int level, bool hides)
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, level);
        prompt.Game.Host.RunFor(3);
        Raise(nameof(InputManager.OnGearShift), 0);
        prompt.Game.Host.RunFor(0.5);
        Assert.Equal(!hides, prompt.Popup.ActiveSelf);
        Assert.Equal(hides, prompt.HintsOff);
    }

    /// <summary>
    /// The popup opens at 2 s, so 3.0 hides an open popup and 1.0 hides one that has not appeared
    /// yet.
    /// </summary>
    [Theory]
    [InlineData(3.0, true)]
    [InlineData(1.0, false)]
    public void Leaving_the_garage_reopens_the_popup_only_if_it_was_open_when_the_garage_opened(double openedAt, bool reopened)
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, 0);
        prompt.Game.Host.RunFor(openedAt);
        prompt.Tutorials.HideDetailsPopup();
        prompt.Game.Host.RunFor(0.5);
        Assert.False(prompt.Popup.ActiveSelf);

        prompt.Tutorials.ShowDetailsPopup();
        // At 1.5 s the popup's own delay has not run out, so in the second row an open popup could
        // come only from this call.
        Assert.Equal(reopened, prompt.Popup.ActiveSelf);
    }

    [Fact]
    public void Show_tutorial_puts_a_speech_message_with_the_title_under_the_vehicle_message_point_and_hide_tutorial_takes_the_hints_away()
    {
        using var prompt = new Prompt(MapSystem.Modes.Easy, 0);
        prompt.Game.Host.Frame();
        var vehicle = prompt.Game.NewVehicle("Truck");
        // Neither a null vehicle nor one without a MessagePoint child may show anything or throw.
        prompt.Tutorials.ShowTutorial(null);
        prompt.Tutorials.ShowTutorial(vehicle);
        Assert.True(prompt.HintsOff, "no message point: nothing shown");

        var point = prompt.Game.Runtime.CreateObject("MessagePoint", vehicle.SceneObject);
        prompt.Tutorials.ShowTutorial(vehicle);
        var message = Assert.Single(point.Children);
        Assert.Equal("Drive to Police Station", message.GetComponent<MessageHandler>()!.Textmessage!.Text);
        Assert.True(prompt.HintsOn);
        // Only one frame has passed, far less than the 2 s delay, so ShowTutorial itself opened
        // the popup.
        Assert.True(prompt.Popup.ActiveSelf);
        Assert.True(prompt.Tutorials.CurrentEntry!.IsShowing);
        Assert.Equal("For Level 1", prompt.Tutorials.CurrentEntry._title);

        prompt.Tutorials.HideTutorial();
        Assert.True(prompt.HintsOff);
        Assert.False(prompt.Tutorials.CurrentEntry.IsShowing);
        prompt.Game.Host.RunFor(3.1);
        Assert.False(message.ActiveSelf);
    }
}
