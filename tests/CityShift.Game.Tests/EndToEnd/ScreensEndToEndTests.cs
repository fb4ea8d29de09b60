/*
 * Plays Easy levels to their end and checks the order, timing and payments of the screens that
 * follow. Most tests attach an event log and a recorder to the run, which write JSON lines stamped
 * with the run's own clock; the helpers parse that text and pick events by name. The log is
 * attached once the run exists, so the first scene load is missing from it, while the first level
 * spawn, which comes with the played frames, is in it. The last test leaves the log out and
 * measures memory allocation instead.
 */
using System.Text.Json;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>The game's own levels with the interface's screens, played headless, the autopilot answering the screens by pointer.</summary>
public sealed class ScreensEndToEndTests
{
    /// <summary>
    /// Parses the whole log afresh on each call, so a list taken earlier does not show events
    /// written later. The documents are left undisposed because their root elements read from them
    /// and would throw after disposal.
    /// </summary>
    private static List<JsonElement> Lines(StringWriter lines) =>
        lines.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    private static IEnumerable<JsonElement> Named(List<JsonElement> events, string name) => events.Where(e => e.GetProperty("event").GetString() == name);

    private static bool SpawnedLevel(StringWriter lines, int level) => Named(Lines(lines), "LevelSpawned").Any(e => e.GetProperty("level").GetInt32() == level);

    /// <summary>
    /// Steps the game frame by frame until the condition holds or the given game seconds have
    /// passed. A condition that is already true plays no frame. The limit is on the run's clock, so
    /// a slow machine does not use it up. The condition is evaluated once more at the end, so it
    /// must still be true then.
    /// </summary>
    private static void RunUntil(LevelRun run, Func<bool> condition, double seconds)
    {
        var end = run.Runtime.Clock.Time + seconds;
        while (!condition() && run.Runtime.Clock.Time < end)
        {
            run.Host.Frame();
            // The loop drives the host directly, so it has to call the hook itself for per-frame
            // watchers to go on recording.
            run.AfterFrame?.Invoke();
        }

        Assert.True(condition(), $"not reached within {seconds} s");
    }

    [Fact]
    public void EasyLevel0_ByTheAutopilot_ShowsTheWonScreen_Pays100ThroughTheEffect_AndGoesOnToLevel1()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);
        var counter = run.Runtime.FindByName("CoinCounter")!.GetComponentInChildren<TextLabel>()!;
        var texts = new List<string>();
        // Keeps a text only when it differs from the last one kept: "5", "5", "6" is stored as
        // "5", "6". The list then shows the steps the counter went through.
        run.AfterFrame = () =>
        {
            if (texts.Count == 0 || texts[^1] != counter.Text)
            {
                texts.Add(counter.Text);
            }
        };

        run.Play(120);
        Assert.True(run.Completed);
        // Read after completion but before the payment, so coins collected while driving are
        // already in this balance and the reward shows as exactly 100 more.
        var beforeReward = CurrencyManager.Get(CurrencyType.Coin);
        RunUntil(run, () => SpawnedLevel(lines, 1), 30);

        var events = Lines(lines);
        var shown = Named(events, "ScreenShown").Select(e => e.GetProperty("screen").GetString()).ToList();
        Assert.Equal(new[] { "DoubleReward", "LevelCompleted", "VehicleUnlocked" }, shown);
        var completedAt = Named(events, "LevelCompleted").Single().GetProperty("t").GetDouble();
        var wonAt = Named(events, "ScreenShown").First(e => e.GetProperty("screen").GetString() == "LevelCompleted").GetProperty("t").GetDouble();
        // The won screen is due 4 seconds after completion; the 0.01 on either side leaves room
        // for rounding.
        Assert.InRange(wonAt - completedAt, 3.99, 4.01);

        // The reward: one payment of 100 after the won screen, counted up on the counter, logged and stored.
        var reward = Named(events, "CoinsAdded").Single(e => e.GetProperty("t").GetDouble() > wonAt);
        // The event was picked with Single among those after the won screen, so a second payment
        // would already have thrown.
        Assert.Equal((100, beforeReward + 100), (reward.GetProperty("amount").GetInt32(), reward.GetProperty("balance").GetInt32()));
        Assert.Equal(beforeReward + 100, run.Runtime.Store.GetInt(ProgressKeys.Coin));
        Assert.Equal(CurrencyUIText.Format(beforeReward + 100, "F5C542"), counter.Text);
        // Proves a gradual count: with 300 coins before, some text such as "347" must have
        // appeared. The bounds exclude both end values, and texts that are not plain integers are
        // passed over.
        Assert.Contains(texts, t => int.TryParse(t, out var n) && n > beforeReward && n < beforeReward + 100);
        // The expected vehicle is read from the catalogue, so the check follows the catalogue's
        // choice for level 1.
        var nextVehicle = MapSystem.Instance!.CurrentMap!.MapAreas[0].Levels[1].Vehicle;
        Assert.Equal(1, run.Runtime.Store.GetInt(ProgressKeys.VehicleUnlocked(nextVehicle)));
        Assert.Equal(1, LevelsManager.Instance!.currentLevel);
        // Shows that the autopilot pressed the button to go on, and the screen did not leave by
        // itself.
        Assert.Contains(run.LogLines.Lines, l => l.Line.Contains("Autopilot: pressing Screens/Won/Window/NextButton", StringComparison.Ordinal));
    }

    [Fact]
    public void ARunWithEnoughHearts_GoesThroughTheSlotMachine_AndOnByItself()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        run.Runtime.Store.SetInt(ProgressKeys.Hearts, 2); // the level's own heart makes the third
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);

        run.Play(120);
        Assert.True(run.Completed);
        RunUntil(run, () => SpawnedLevel(lines, 1), 60);

        var events = Lines(lines);
        // Only the first two screens are compared; what is shown after them is left open.
        Assert.Equal(new[] { "SlotMachine", "LevelCompleted" }, Named(events, "ScreenShown").Select(e => e.GetProperty("screen").GetString()).Take(2));
        Assert.Single(Named(events, "SlotSpin"));
        // Two stored hearts and the one from the level make three, and the spin uses them all.
        Assert.Equal(0, run.Runtime.Store.GetInt(ProgressKeys.Hearts));
        // A press by the autopilot would leave such a line, as in the test above, so its absence
        // shows that the sequence went on without one.
        Assert.DoesNotContain(run.LogLines.Lines, l => l.Line.Contains("NextButton", StringComparison.Ordinal));
    }

    [Fact]
    public void ALostLevel_ShowsTheLostScreenAfterTwoSeconds_AndTheAutopilotTriesAgain()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);
        // Gives the level time to spawn and get under way before it is failed by a direct call.
        run.Play(3);
        LevelsManager.Instance!.LevelFailed();
        // The first spawn is the level's own start, so the second one is the retry.
        RunUntil(run, () => Named(Lines(lines), "LevelSpawned").Count() == 2, 10);

        var events = Lines(lines);
        var failedAt = Named(events, "LevelFailed").Single().GetProperty("t").GetDouble();
        var lost = Named(events, "ScreenShown").Single();
        Assert.Equal("LevelFailed", lost.GetProperty("screen").GetString());
        Assert.InRange(lost.GetProperty("t").GetDouble() - failedAt, 1.99, 2.01);
        // The retry must be the same level, not the next one.
        Assert.Equal(0, Named(events, "LevelSpawned").Last().GetProperty("level").GetInt32());
    }

    [Fact]
    public void TheTimedBonusLevel_CompletesAt0_WithoutTheEarlyFinishPayment()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 2, autopilot: false);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);
        var keys = new ScriptedInput();
        run.Runtime.InputSource = keys;
        run.Play(0.5);
        var ui = UIManager.Instance!;
        var seconds = LevelsManager.Instance!.CurrentLevel.BonusLevelTime;
        Assert.True(seconds > 0, "Easy level 2 is a timed bonus level");
        var timer = ui.BonusLevelTimer!;
        Assert.Equal(ui.formatedtime, timer.Text);
        // Half a second has been played and the full time is still there, so the countdown is
        // waiting for the first input.
        Assert.Equal(seconds, ui.BonusLevelTime);

        keys.Press(Key.Up); // the first touch of the controls starts the clock
        run.Play(0.1);
        keys.Release(Key.Up);
        // The 5 seconds on top let the countdown reach zero even though it started after the run
        // did.
        run.Play(seconds + 5);

        Assert.True(run.Completed);
        Assert.Equal("00:00", timer.Text);
        var events = Lines(lines);
        var completedAt = Named(events, "LevelCompleted").Single().GetProperty("t").GetDouble();
        // For a level of 60 seconds the window is 60.5 to 61.7 on the run's clock.
        Assert.InRange(completedAt, seconds + 0.5, seconds + 1.7); // from the tap at 0.5 s, a tick a second
        Assert.False(CashEffect.Instance!.IsRunning);
        // Plays on so that a late payment would have time to appear, then reads the log again,
        // because the earlier list stops at completion.
        run.Host.Frames(300);
        Assert.DoesNotContain(Named(Lines(lines), "CoinsAdded"), e => e.GetProperty("t").GetDouble() >= completedAt);
    }

    [Fact]
    public void TheAutopilot_PlaysEasyLevels0To2_ThroughTheBonusQuestionTheSlotMachineAndTheMap_OnToLevel3()
    {
        var lines = new StringWriter();
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: true);
        using var log = new EventLog(lines, () => run.Runtime.Clock.Time);
        using var recorder = new GameEventRecorder(run.Runtime, log);

        // Counts the spawns of levels 0, 1, 2 and 3, so the run stops as soon as level 3 is there.
        RunUntil(run, () => Named(Lines(lines), "LevelSpawned").Count() == 4, 400);

        var events = Lines(lines);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Named(events, "LevelSpawned").Select(e => e.GetProperty("level").GetInt32()));
        Assert.Equal(new[] { 0, 1, 2 }, Named(events, "LevelCompleted").Select(e => e.GetProperty("level").GetInt32()));
        var shown = Named(events, "ScreenShown").Select(e => e.GetProperty("screen").GetString()).ToList();
        Assert.Contains("BonusQuestion", shown);
        Assert.Contains("SlotMachine", shown); // the hearts of levels 0 to 2 pay for a run
        Assert.Single(Named(events, "SlotSpin"));

        // After the bonus level the map comes (the first load was before the log): it opens area 1 (level 2 opens it) and pays the bonus reward.
        Assert.Equal(new[] { 2, 2, 1, 2 }, Named(events, "SceneLoaded").Select(e => e.GetProperty("index").GetInt32()));
        // Single also proves that the area was unlocked just once on the way.
        Assert.Equal(1, Named(events, "MapAreaUnlocked").Single().GetProperty("area").GetInt32());
        Assert.Contains(Named(events, "CoinsAdded"), e => e.GetProperty("amount").GetInt32() == 1000);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void TheResultScreens_AllocateNothingPerFrame_OnceShown(string outcome)
    {
        using var run = new LevelRun(MapSystem.Modes.Easy, 0, autopilot: false);
        run.Play(2);
        if (outcome == "won")
        {
            LevelsManager.Instance!.LevelComplete();
        }
        else
        {
            LevelsManager.Instance!.LevelFailed();
        }

        var ui = UIManager.Instance!;
        var screen = outcome == "won" ? ui.LevelCompletedUI! : ui.LevelFailedUI!;
        RunUntil(run, () => screen.ActiveInHierarchy, 10);
        // One-off work has to be over before measuring, since whatever it allocates would be
        // counted against the resting screen.
        run.Host.Frames(240); // the entrance animations, the star flight and the vehicle popup it brings
        while (run.Runtime.Clock.Time < 11)
        {
            run.Host.Frame(); // and the level's crossing pedestrian reaching the far pavement, whose trigger fires once
        }

        var perFrame = new List<long>();
        for (var i = 0; i < 120; i++)
        {
            // The counter covers this thread only, so work on other threads is not measured. The
            // difference is taken before Add runs, so growth of the list falls between two
            // measurements and is not counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Frame();
            perFrame.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Every one of the 120 frames must be at zero; an average would hide a single allocating
        // frame. The message lists only the frames that did allocate.
        Assert.True(perFrame.All(b => b == 0), $"allocations per frame: {string.Join(",", perFrame.Where(b => b != 0))}");
    }
}
