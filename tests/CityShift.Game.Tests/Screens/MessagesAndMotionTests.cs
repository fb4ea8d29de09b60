/*
 * Checks the game's short-lived effects in simulated time: pop-up messages, praise words, UI
 * flights, held animations, delayed hiding and sound carriers. A test builds its own GameFixture,
 * creates the scene objects by hand, adds the component under test and steps the host with RunFor.
 * Durations are pinned by two runs, one ending just before the expected moment and one just after
 * it, so changing a component's default time breaks them. Where a component acts on being enabled,
 * its object stays inactive until the fields are filled in.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Audio;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Game.Tests.Screens;

public sealed class MessagesAndMotionTests
{
    /// <summary>
    /// Raises the task event without playing a task. A field-like event can only be invoked by its
    /// own class, so the private static delegate field behind it, which has the event's name, is
    /// read by reflection. With no subscriber the field is null and the call does nothing; renaming
    /// the event is followed by nameof, but giving it custom accessors would remove the field.
    /// </summary>
    private static void RaiseTaskCompleted()
    {
        // The task hand-over that raises it comes with the multi-stage levels.
        var field = typeof(MultiTasking).GetField(nameof(MultiTasking.OnTaskCompleted), System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic);
        (field!.GetValue(null) as MultiTasking.onTaskCompleted)?.Invoke();
    }

    /// <summary>
    /// Builds the smallest working notification tree, with the component on the root and the popup
    /// and its text below it, so hiding the popup leaves the component active.
    /// </summary>
    private static (Notifications Notifications, SceneObject Popup, TextLabel Text) Notifications(GameFixture game)
    {
        var root = game.Runtime.CreateObject("Notifications");
        var popup = game.Runtime.CreateObject("Popup", root);
        var text = game.Runtime.CreateObject("Text", popup).AddComponent<TextLabel>();
        var notifications = root.AddComponent<Notifications>();
        notifications.PopupUI = popup;
        notifications.MessageText = text;
        // The frame runs only after both fields are assigned, because start-up is what hides the
        // popup, as the caller asserts next.
        game.Host.Frame();
        return (notifications, popup, text);
    }

    [Fact]
    public void A_notification_shows_for_its_duration_and_a_new_one_replaces_the_text_at_once_and_restarts_the_full_time()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var (notifications, popup, text) = Notifications(game);
        Assert.False(popup.ActiveSelf, "an open popup is hidden at start");
        // The qualified name is needed because plain Notifications in an expression here means the
        // helper method.
        Assert.Same(notifications, Game.Screens.Notifications.instance);

        notifications.ShowNotification("Pick up the passengers");
        game.Host.RunFor(1.5);
        Assert.True(popup.ActiveSelf);
        // The second message arrives at 1.5 s. A surviving first timer would close the popup about
        // 0.5 s later, but it must still be open 1.9 s after this call and closed after 2.1 s.
        notifications.ShowNotification("Drop them at the bus stop");
        Assert.Equal("Drop them at the bus stop", text.Text);
        game.Host.RunFor(1.9);
        Assert.True(popup.ActiveSelf, "the second notification was cut short by the first one's timer");
        Assert.True(notifications.isShowing);
        game.Host.RunFor(0.2);
        Assert.False(popup.ActiveSelf);
        Assert.False(notifications.isShowing);
    }

    /// <summary>
    /// Pins the threshold from both sides: on a bonus level 499 coins give no praise and 500 do,
    /// while a normal level is praised even with 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 499, false)]
    [InlineData(true, 500, true)]
    [InlineData(true, 1500, true)]
    public void A_completed_level_shows_a_praise_word_unless_it_is_a_bonus_level_that_paid_under_500(bool bonus, int paid, bool shown)
    {
        using var game = new GameFixture(runFirstFrame: true);
        // Progress must be stored before LoadLevel reads it. Index 2 serves as the bonus level and
        // index 0 as the normal one, so these rows depend on the order of the fixture's catalogue.
        game.Runtime.Store.SetInt(ProgressKeys.CurrentLevel(0), bonus ? 2 : 0);
        game.Manager.LoadLevel();
        var ui = game.Runtime.CreateObject("Praise");
        ui.SetActive(false);
        var texts = game.Runtime.CreateObject("CompletionTexts").AddComponent<CompletionTexts>();
        texts.MessageUI = ui;
        texts.MessageText = game.Runtime.CreateObject("Text").AddComponent<TextLabel>();
        // The coins are added after the level has loaded and before it completes, so they fall
        // within the level's own play.
        CurrencyManager.Add(CurrencyType.Coin, paid);

        game.Manager.LevelComplete();

        Assert.Equal(shown, ui.ActiveSelf);
        // When no praise is due, the label must not hold a praise word either, so a text set
        // behind a hidden panel also fails.
        Assert.Equal(shown, texts.Messages.Contains(texts.MessageText.Text));
    }

    [Fact]
    public void Every_completed_task_shows_one_of_the_five_task_words_only()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var ui = game.Runtime.CreateObject("Praise");
        var texts = game.Runtime.CreateObject("CompletionTexts").AddComponent<CompletionTexts>();
        texts.MessageUI = ui;
        texts.MessageText = game.Runtime.CreateObject("Text").AddComponent<TextLabel>();
        var seen = new HashSet<string>();
        // The word varies from call to call, so the event is raised often enough to meet them all.
        // If the five are equally likely, the chance of missing one in 200 raises is about 5 ×
        // 0.8^200, which is practically nil.
        for (var i = 0; i < 200; i++)
        {
            // Hiding the panel again makes the next assertion prove that this raise opened it, not
            // an earlier one.
            ui.SetActive(false);
            RaiseTaskCompleted();
            Assert.True(ui.ActiveSelf);
            seen.Add(texts.MessageText.Text);
        }

        // The set is sorted to match the alphabetical list, and comparing the whole sequence
        // rejects a sixth word as well as a missing one.
        Assert.Equal(new[] { "Cool", "Great", "Nice", "Perfect", "Superb" }, seen.Order());
    }

    [Fact]
    public void A_message_closes_itself_after_its_show_time_and_clears_its_text()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var box = game.Runtime.CreateObject("Message");
        var handler = box.AddComponent<MessageHandler>();
        handler.Textmessage = game.Runtime.CreateObject("Text", box).AddComponent<TextLabel>();
        handler.ShowMessage("Drive to Police Station");
        // The message must be open at 2.9 s and closed at 3.1 s, which places its default show
        // time at about 3 s.
        game.Host.RunFor(2.9);
        Assert.True(box.ActiveSelf);
        Assert.Equal("Drive to Police Station", handler.Textmessage.Text);
        game.Host.RunFor(0.2);
        Assert.False(box.ActiveSelf);
        Assert.Empty(handler.Textmessage.Text);
    }

    [Fact]
    public void Flights_land_in_a_fifth_of_a_second_at_speed_5_once_per_element_and_fly_again_from_where_they_are_on_a_new_enable()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var canvas = game.Runtime.CreateObject("Canvas");
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<Canvas>();
        // Elements differ only in name and position; equal anchors, pivot and size keep their
        // screen distances comparable.
        UiRect Element(string name, Vector2 at)
        {
            var rect = game.Runtime.CreateObject(name, canvas).AddComponent<UiRect>();
            rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), at, new Vector2(50, 50));
            return rect;
        }

        var target = Element("Target", new Vector2(1000, 500));
        var stars = new[] { Element("A", new Vector2(100, 100)), Element("B", new Vector2(200, 100)), Element("C", new Vector2(300, 100)) };
        var mover = game.Runtime.CreateObject("Mover");
        // Enabling starts the flights, so the mover stays inactive until its elements, target and
        // listener are in place.
        mover.SetActive(false);
        var move = mover.AddComponent<MoveUIElement>();
        move.elementsToMove = stars;
        move.targetElement = target;
        var landed = 0;
        move.OnMoved.AddListener(() => landed++);
        mover.SetActive(true);

        // At speed 5 a flight takes 1 / 5 = 0.2 s: nothing has landed at 0.18 s, and by 0.23 s
        // OnMoved has fired once for each of the three stars.
        game.Host.RunFor(0.18);
        Assert.Equal(0, landed);
        game.Host.RunFor(0.05);
        Assert.Equal(3, landed);
        Assert.All(stars, s => Assert.True(Vector2.Distance(s.SceneObject.Position.AsVector2(), target.SceneObject.Position.AsVector2()) < 0.5f));

        // The first star is moved away from the old target, so reaching the new one shows that the
        // second flight starts from the current place. The off and on switch starts it, bringing
        // the landings from 3 to 6.
        stars[0].AnchoredPosition = new Vector2(500, 900);
        var other = Element("Other", new Vector2(1500, 200));
        move.SetTargetElement(other);
        mover.SetActive(false);
        mover.SetActive(true);
        game.Host.RunFor(0.25);
        Assert.Equal(6, landed);
        Assert.True(Vector2.Distance(stars[0].SceneObject.Position.AsVector2(), other.SceneObject.Position.AsVector2()) < 0.5f);
    }

    [Fact]
    public void An_animation_held_1_s_then_played_at_speed_2_freezes_when_its_clip_has_played_once()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var clip = PeopleClips.Get("Walk");
        var holder = game.Runtime.CreateObject("Animated");
        holder.SetActive(false);
        var animator = holder.AddComponent<Animator>();
        animator.Set = new AnimationSet { States = new[] { new AnimationState { Name = "Walk", Clip = "Walk" } } };
        var receiver = holder.AddComponent<AnimationEventReceiver>();
        receiver.DelayOnStart = 1f;
        receiver.Speed = 2f;
        receiver.DelayBefore = 0.5f;
        var relayed = 0;
        receiver.OnEventCall.AddListener(() => relayed++);
        holder.SetActive(true);

        // Speed 2 halves the playing time. The runs below add up to 1 s plus this value: a clip of
        // 1 s would be checked at 1.4 s, still playing, and at 1.5 s, frozen.
        var playing = clip.Length / 2f;
        game.Host.RunFor(0.95);
        Assert.Equal(0f, animator.Speed);
        game.Host.RunFor(0.1);
        Assert.Equal(2f, animator.Speed);
        game.Host.RunFor(playing - 0.15);
        Assert.Equal(2f, animator.Speed);
        game.Host.RunFor(0.1);
        Assert.Equal(0f, animator.Speed);

        // The relay has its own delay, DelayBefore: 0.5 s after the event, so nothing at 0.45 s
        // and one call at 0.55 s.
        receiver.OnAnimationEvent();
        game.Host.RunFor(0.45);
        Assert.Equal(0, relayed);
        game.Host.RunFor(0.1);
        Assert.Equal(1, relayed);
    }

    [Fact]
    public void A_disable_event_is_raised_at_once_and_hides_its_object_after_the_delay()
    {
        using var game = new GameFixture(runFirstFrame: true);
        var holder = game.Runtime.CreateObject("Praise");
        var disable = holder.AddComponent<DisableEvent>();
        var raised = 0;
        disable.disableEvent.AddListener(() => raised++);
        disable.DisableObject();
        Assert.Equal(1, raised);
        // The listener has already run by now, while the object stays active at 0.95 s and is
        // hidden by 1.05 s.
        game.Host.RunFor(0.95);
        Assert.True(holder.ActiveSelf);
        game.Host.RunFor(0.1);
        Assert.False(holder.ActiveSelf);
    }

    [Theory]
    [InlineData(-1f, true)]
    [InlineData(0.5f, false)]
    public void A_sound_carrier_is_named_after_its_clip_and_kept_only_when_its_lifetime_is_minus_1(float destroyAfter, bool kept)
    {
        using var game = new GameFixture(runFirstFrame: true);
        // The clip holds 44100 samples at 22050 per second, so it lasts 2 s.
        var clip = new AudioClip("Spin", 22050, new float[22050 * 2]);
        var source = AudioSourceMaker.CreateAudio(clip, true, 0.7f, true, destroyAfter, 0);
        Assert.Equal("AudioSourceSpin", source.SceneObject.Name);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.7f, source.Volume);
        // One second is longer than the 0.5 s lifetime, so that carrier is gone, while -1 means no
        // limit.
        game.Host.RunFor(1);
        Assert.Equal(kept, !source.SceneObject.IsDestroyed);

        // A bool as the fifth argument picks the overload that takes the lifetime from the clip.
        // The carrier outlives 1.9 s and is destroyed by 2.1 s even though it never started
        // playing.
        var byLength = AudioSourceMaker.CreateAudio(clip, false, 1f, false, true, 0);
        Assert.False(byLength.IsPlaying);
        game.Host.RunFor(1.9);
        Assert.False(byLength.SceneObject.IsDestroyed);
        game.Host.RunFor(0.2);
        Assert.True(byLength.SceneObject.IsDestroyed);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, so the landing checks measure distance in the canvas plane only.
    /// </summary>
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
