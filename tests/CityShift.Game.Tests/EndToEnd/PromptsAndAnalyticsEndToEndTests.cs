using CityShift.Engine.Platform;
using CityShift.Game.Flow;
using CityShift.Game.Tests.Flow;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>A fresh install played by the autopilot from the start scene: what it reports and what it shows the player.</summary>
public sealed class PromptsAndAnalyticsEndToEndTests
{
    [Fact]
    public void Three_easy_levels_send_the_analytics_in_order_show_each_prompt_on_time_and_ask_for_a_review_after_the_first()
    {
        using var run = new FlowRun("Start", autopilot: true);

        // The autopilot drives off at once, which cancels a prompt; here it first reads each prompt as a
        // new player does: it waits from the spawn until the hints have been on for a moment.
        var autopilot = run.Autopilot!;
        var readUntil = double.MaxValue;
        void Wait(int level, Engine.Scenes.SceneObject? spawn, Engine.Scenes.SceneObject[] cameras, bool bonus)
        {
            autopilot.Enabled = false;
            readUntil = double.MaxValue;
        }

        void Read(string title) => readUntil = run.Runtime.Clock.Time + 1.0;
        LevelsManager.OnLevelSpawned += Wait;
        Game.Missions.Tutorials.OnPopupShown += Read;
        var reader = run.Runtime.CreateObject("Reader").AddComponent<ReadThenDrive>();
        reader.Ready = () => run.Runtime.Clock.Time >= readUntil;
        reader.Autopilot = autopilot;
        run.Runtime.Scenes.DontDestroyOnLoad(reader.SceneObject);
        try
        {
            Play(run);
        }
        finally
        {
            LevelsManager.OnLevelSpawned -= Wait;
            Game.Missions.Tutorials.OnPopupShown -= Read;
        }
    }

    private static void Play(FlowRun run)
    {
        string Flow() => string.Join(", ", run.Events.Select(e => e.GetProperty("event").GetString()));
        Assert.True(run.PlayUntil(() => run.EventsNamed("LevelCompleted").Count == 3, 500), $"three levels were not won; events: {Flow()}");

        Assert.Equal(
            new[]
            {
                "Game_started_on", "First_time_started_on",
                "Level_startedBeta_000_Easy", "Level_completedBeta_000_Easy",
                "Level_startedBeta_001_Easy", "Level_completedBeta_001_Easy",
                "Level_startedBeta_002_Easy", "Level_completedBeta_002_Easy",
            },
            run.EventsNamed("Analytics").Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(new[] { "", "", "Beta_000_Easy", "Beta_000_Easy" }, run.EventsNamed("Analytics").Take(4).Select(e => e.GetProperty("label").GetString()));

        // Nothing is sent before the privacy panel is accepted.
        var accepted = run.Events.First(e => e.GetProperty("event").GetString() == "SceneLoaded" && e.GetProperty("index").GetInt32() == 1).GetProperty("t").GetDouble();
        Assert.All(run.EventsNamed("Analytics"), e => Assert.True(e.GetProperty("t").GetDouble() > 2.0));
        Assert.True(run.EventsNamed("Analytics")[0].GetProperty("t").GetDouble() <= accepted);

        // The popup of each level after its delay (the third is the bonus level), with the level's own
        // title; the first tap then took it and the hints away.
        var spawns = run.EventsNamed("LevelSpawned").Select(e => e.GetProperty("t").GetDouble()).ToList();
        var shown = run.EventsNamed("TutorialShown").ToList();
        Assert.Equal(3, shown.Count);
        Assert.Equal("Drive to Police Station", shown[0].GetProperty("title").GetString());
        var delays = shown.Select((e, i) => e.GetProperty("t").GetDouble() - spawns[i]).ToList();
        Assert.InRange(delays[0], 1.99, 2.05);
        Assert.InRange(delays[1], 1.99, 2.05);
        Assert.InRange(delays[2], 0.74, 0.80);
        var taps = run.EventsNamed("FirstTap").Select(e => e.GetProperty("t").GetDouble()).ToList();
        Assert.All(shown.Select((e, i) => (Shown: e.GetProperty("t").GetDouble(), Tap: taps[i])), p => Assert.InRange(p.Tap - p.Shown, 1.0, 1.2));

        // The review flow once, as the first won level ends, and the store's dialog answered.
        var review = Assert.Single(run.EventsNamed("ReviewPrompted"));
        Assert.Equal(run.EventsNamed("LevelCompleted")[0].GetProperty("t").GetDouble(), review.GetProperty("t").GetDouble(), 3);
        var dialog = (LocalReviewService)PlatformServices.For(run.Runtime).Review;
        Assert.Equal(1, dialog.TimesShown);
        Assert.Equal("Later", dialog.LastChoice);

        Assert.Single(run.EventsNamed("SignedIn"));
        Assert.Equal(1, run.Store.GetInt(ProgressKeys.FirstTimeStart));
        Assert.DoesNotContain(run.LogLines.Lines, l => l.Level == Engine.Diagnostics.LogLevel.Error);
    }

    /// <summary>Lets the autopilot drive once the prompt has been read.</summary>
    private sealed class ReadThenDrive : Engine.Scenes.Component
    {
        public Func<bool> Ready { get; set; } = () => true;

        public Game.Vehicle.Autopilot? Autopilot { get; set; }

        protected override void Update()
        {
            if (Autopilot is { Enabled: false } && Ready())
            {
                Autopilot.Enabled = true;
            }
        }
    }
}
