/*
 * Checks which analytics events leave the game, under what names and under which conditions. A
 * recording service replaces the platform's, so each test reads back the exact names and
 * parameters sent. Some tests call AnalyticsManager directly; others add an AnalyticsInitializer,
 * whose switches turn level-flow calls on the game manager into events. Sending depends on privacy
 * consent, the analytics setting and a service that reports itself available.
 */
using System.Collections.Generic;
using CityShift.Engine.Platform;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Tests.Services;

public sealed class AnalyticsTests
{
    /// <summary>Records what is sent; the readiness check answers with <see cref="Status"/> in the frame that asked.</summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public AnalyticsDependencyStatus Status { get; set; } = AnalyticsDependencyStatus.Available;

        public int Checks { get; private set; }

        public List<(string Name, Dictionary<string, string> Parameters)> Sent { get; } = new();

        public List<string> Names => Sent.ConvertAll(e => e.Name);

        public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answered)
        {
            // Counted before the answer is given, and the answer arrives before this call returns,
            // so callers must cope with a callback that runs inside their own call.
            Checks++;
            answered(Status);
        }

        /// <summary>
        /// The parameters are copied into a new dictionary, so a list the caller reuses later
        /// cannot alter the record. A repeated key would throw here and fail the test.
        /// </summary>
        public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters) =>
            Sent.Add((name, new Dictionary<string, string>(parameters)));
    }

    /// <summary>
    /// The fixture's first frame runs before the recording service is installed, and consent is
    /// stored last. The caller owns the returned game and has to dispose it.
    /// </summary>
    private static (GameFixture Game, RecordingAnalytics Service) Game(bool consent = true)
    {
        var game = new GameFixture(runFirstFrame: true);
        var service = new RecordingAnalytics();
        PlatformServices.For(game.Runtime).Analytics = service;
        if (consent)
        {
            game.Runtime.Store.SetInt(ProgressKeys.Gdpr, 1);
        }

        return (game, service);
    }

    /// <summary>
    /// Switches are found as substrings, so no word may contain another: "spawn" stands for level
    /// start because "start" already means game start. The flags are set before the frame that lets
    /// the component run.
    /// </summary>
    private static AnalyticsInitializer AddInitializer(GameFixture game, string switches)
    {
        var initializer = game.Runtime.CreateObject("AnalyticsInitializer").AddComponent<AnalyticsInitializer>();
        initializer.LogGameStart = switches.Contains("start", StringComparison.Ordinal);
        initializer.LogLevelStart = switches.Contains("spawn", StringComparison.Ordinal);
        initializer.LogLevelCompleted = switches.Contains("complete", StringComparison.Ordinal);
        initializer.LogLevelFailed = switches.Contains("fail", StringComparison.Ordinal);
        game.Host.Frame();
        return initializer;
    }

    /// <summary>
    /// The index is padded to at least three digits and never cut: 4 gives 004, 125 stays as it is,
    /// and 1000 keeps its four digits.
    /// </summary>
    [Theory]
    [InlineData(MapSystem.Modes.Easy, 4, AnalyticsLogEvents.LevelStart, "Level_startedBeta_004_Easy")]
    [InlineData(MapSystem.Modes.Easy, 0, AnalyticsLogEvents.LevelCompleted, "Level_completedBeta_000_Easy")]
    [InlineData(MapSystem.Modes.Hard, 12, AnalyticsLogEvents.LevelFailed, "Level_failedBeta_012_Hard")]
    [InlineData(MapSystem.Modes.Pro, 125, AnalyticsLogEvents.LevelStart, "Level_startedBeta_125_Pro")]
    [InlineData(MapSystem.Modes.Pro, 1000, AnalyticsLogEvents.LevelCompleted, "Level_completedBeta_1000_Pro")]
    public void A_level_event_carries_the_mode_and_padded_index_in_its_name_and_no_parameters(MapSystem.Modes mode, int index, AnalyticsLogEvents kind, string name)
    {
        var (game, service) = Game();
        using var _ = game;
        LevelsManager.CurrentGameMode = mode;
        game.Manager.currentLevel = index;

        AnalyticsManager.LogEvent(kind);

        var sent = Assert.Single(service.Sent);
        Assert.Equal(name, sent.Name);
        Assert.Empty(sent.Parameters);
    }

    [Fact]
    public void The_dated_events_carry_the_local_time_in_the_general_short_pattern_and_the_cancel_event_the_label_as_a_parameter()
    {
        var (game, service) = Game();
        using var _ = game;
        game.Manager.currentLevel = 7;

        // Enum.GetValues returns the members in order of value, so the expected names and the
        // positions used below depend on the numbering of the enum. Inserting a member shifts
        // them.
        foreach (var kind in Enum.GetValues<AnalyticsLogEvents>())
        {
            AnalyticsManager.LogEvent(kind);
        }

        Assert.Equal(new[] { "Game_started_on", "Game_quit_on", "Level_startedBeta_007_Easy", "Level_completedBeta_007_Easy", "Level_failedBeta_007_Easy", "Level_cancelled", "First_time_started_on" }, service.Names);
        // The expected text is built from the runtime's clock rather than the machine's. The "g"
        // pattern stops at minutes, so seconds do not affect the comparison.
        var date = game.Runtime.Clock.UtcNow.ToLocalTime().ToString("g", System.Globalization.CultureInfo.CurrentCulture);
        Assert.All(new[] { 0, 1, 6 }, i => Assert.Equal(date, Assert.Single(service.Sent[i].Parameters, p => p.Key == "Date").Value));
        Assert.Equal("Beta_007_Easy", Assert.Single(service.Sent[5].Parameters, p => p.Key == "level_number").Value);
    }

    /// <summary>
    /// The first-launch event follows no switch: it is sent even when the switch list is empty. The
    /// expected order comes from the calls below, which fail the level before completing it, not
    /// from the order of words in the switch text.
    /// </summary>
    [Theory]
    [InlineData("start", true, "Game_started_on First_time_started_on")]
    [InlineData("start", false, "Game_started_on")]
    [InlineData("", true, "First_time_started_on")]
    [InlineData("", false, "")]
    [InlineData("spawn complete fail", false, "Level_startedBeta_000_Easy Level_failedBeta_000_Easy Level_completedBeta_000_Easy")]
    [InlineData("fail", false, "Level_failedBeta_000_Easy")]
    [InlineData("complete", false, "Level_completedBeta_000_Easy")]
    public void Each_switch_sends_only_its_own_events_and_the_first_launch_is_sent_once_per_installation(string switches, bool firstLaunch, string expected)
    {
        var (game, service) = Game();
        using var _ = game;
        if (!firstLaunch)
        {
            game.Runtime.Store.SetInt(ProgressKeys.FirstTimeStart, 1);
        }

        var initializer = AddInitializer(game, switches);
        Assert.True(initializer.IsInitialized);
        // False in both cases, either because the store already marked the first launch or because
        // the event went out during the initializer's first frame.
        Assert.False(initializer.FirstTimeStarts);

        game.Manager.LoadLevel();
        game.Manager.LevelFailed();
        game.Manager.LevelComplete();

        Assert.Equal(expected, string.Join(' ', service.Names));
    }

    [Fact]
    public void Nothing_is_sent_or_checked_before_the_privacy_policy_is_accepted_nor_while_the_switch_is_off()
    {
        var (game, service) = Game(consent: false);
        using var _ = game;
        var initializer = AddInitializer(game, "start spawn");
        game.Host.Frames(5);
        AnalyticsManager.LogEvent(AnalyticsLogEvents.GameStart);
        // Without consent the service is not even asked whether it is ready, and a direct LogEvent
        // call is dropped as well.
        Assert.Equal(0, service.Checks);
        Assert.Empty(service.Sent);
        Assert.True(initializer.FirstTimeStarts, "the first launch waits for the consent");

        // Consent alone is not enough: with the setting off, five more frames still bring no
        // check.
        game.Runtime.Store.SetInt(ProgressKeys.Gdpr, 1);
        SettingsManager.IsAnalyticsOn = false;
        game.Host.Frames(5);
        Assert.Equal(0, service.Checks);

        SettingsManager.IsAnalyticsOn = true;
        // With both conditions met, one frame covers the check, its answer and the two start
        // events that had been held back.
        game.Host.Frame();
        Assert.Equal(new[] { "Game_started_on", "First_time_started_on" }, service.Names);

        SettingsManager.IsAnalyticsOn = false;
        game.Manager.LoadLevel();
        // The spawn switch is on, so this load would have added a third event if the setting were
        // read only at initialisation.
        Assert.Equal(2, service.Sent.Count);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, game.Runtime.Store.GetInt(ProgressKeys.Analytics, -1));
    }

    [Fact]
    public void A_service_that_is_not_ready_is_logged_once_and_the_run_stays_silent()
    {
        var (game, service) = Game();
        using var _ = game;
        service.Status = AnalyticsDependencyStatus.UnavailableOther;

        var initializer = AddInitializer(game, "start spawn complete fail");
        // Further frames would reveal a retry; the check count has to stay at 1.
        game.Host.Frames(3);
        game.Manager.LoadLevel();
        game.Manager.LevelComplete();

        Assert.False(initializer.IsInitialized);
        Assert.Equal(1, service.Checks);
        Assert.Empty(service.Sent);
        // A failed check does not use up the first launch.
        Assert.True(initializer.FirstTimeStarts);
        Assert.Single(game.LogLines.Lines, l => l.Line.Contains("analytics dependencies", StringComparison.Ordinal) && l.Line.Contains("UnavailableOther", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_initializer_destroys_itself_and_the_level_events_are_sent_once()
    {
        var (game, service) = Game();
        using var _ = game;
        AddInitializer(game, "spawn");
        AddInitializer(game, "spawn");
        // The extra frame gives the second copy time to be gone before the count. Had both stayed
        // subscribed, the level start would appear twice.
        game.Host.Frame();

        game.Manager.LoadLevel();

        Assert.Single(game.Runtime.FindAll<AnalyticsInitializer>());
        Assert.Equal(new[] { "First_time_started_on", "Level_startedBeta_000_Easy" }, service.Names);
    }
}
