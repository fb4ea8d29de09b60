/*
 * Checks how the levels manager picks, builds, ends and advances levels, and how it keeps the
 * player's vehicle, the mode locks and the analytics label. Each test gets a fresh GameFixture,
 * sets up saved values or static state, calls the manager directly and reads the outcome from the
 * store, the log lines or the fixture's ordered event list. Frames are not run except in the last
 * test, so the other results must be there as soon as the call returns. Handlers put on static
 * events are taken off again within their test.
 */
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Storage;
using CityShift.Game.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Screens;

namespace CityShift.Game.Tests.Flow;

public sealed class LevelsManagerTests : IDisposable
{
    private readonly GameFixture _game = new();

    public void Dispose() => _game.Dispose();

    private LevelsManager Manager => _game.Manager;

    [Fact]
    public void LoadLevel_CreatesTheSavedLevel_PlacesTheFinishMarker_AndAnnouncesIt()
    {
        // Index 2 is the bonus level of this catalogue, which the tests on paying rely on too.
        _game.Runtime.Store.SetInt("CurrentLevel_0", 2);

        Manager.LoadLevel();

        Assert.Equal(2, Manager.currentLevel);
        Assert.Equal(new[] { "spawned 2 at SpawnPoint bonus=True" }, _game.Events);
        Assert.Equal(new[] { "CameraPoint", "CameraPoint1" }, _game.CameraPointsSeen[0].Select(p => p.Name));
        var marker = Manager.GetGeneratedLevel!.FindChild("FinishPoint")!.Children.Single();
        Assert.Equal(new Vector3(0, -1, 0), marker.LocalPosition);
        // The marker hangs one unit below its parent, so a local (0, -1, 0) under a FinishPoint at
        // (0, 0, 50) gives (0, -1, 50) in the world.
        Assert.Equal(new Vector3(0, -1, 50), marker.Position);
        var finish = marker.GetComponent<LevelFinishPoint>()!;
        Assert.Equal((true, 2), (finish.MultiTaskingPoint, finish.TaskIndex));
        Assert.Equal("Drive to Hospital", Manager.GetCurrentLevelTitle);
        Assert.False(Manager.IsLevelCompleted);
    }

    [Fact]
    public void LoadLevel_AgainReplacesTheLevel_ActivatesAnInactiveTemplate_AndSkipsAMissingFinishPoint()
    {
        Manager.LoadLevel();
        var first = Manager.GetGeneratedLevel!;
        _game.Runtime.Store.SetInt("CurrentLevel_0", 1);

        Manager.LoadLevel();

        // No frame has run between the two loads, so the old level must be destroyed during the
        // second LoadLevel call itself.
        Assert.True(first.IsDestroyed);
        var second = Manager.GetGeneratedLevel!;
        Assert.True(second.ActiveInHierarchy);
        Assert.Null(second.FindChild("FinishPoint"));
        Assert.Equal(string.Empty, Manager.GetCurrentLevelTitle);
        Assert.Equal(new[] { "CameraPoint" }, _game.CameraPointsSeen[1].Select(p => p.Name));
    }

    /// <summary>
    /// The easy mode has levels 0 to 2, so 5 lies past the end and -2 before the start. Both fall
    /// back to level 0, and the logged error quotes the saved number.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(-2)]
    public void LoadLevel_WithASavedIndexTheCatalogueDoesNotHave_PlaysLevelZeroAndLogsIt(int saved)
    {
        _game.Runtime.Store.SetInt("CurrentLevel_0", saved);

        Manager.LoadLevel();

        Assert.Equal(0, Manager.currentLevel);
        Assert.True(_game.LogLines.Contains(LogLevel.Error, $"saved level {saved}"));
    }

    [Fact]
    public void TestLevel_IsPlayedInsteadOfTheCatalogue_AndNextLevelThenChangesNothing()
    {
        // While a test prefab is set it takes precedence over index 1. NextLevel then leaves the
        // index alone and stores nothing, so trying out a level does not touch saved progress.
        Manager.TestLevel.LevelPrefab = _game.Runtime.Resources.LoadTemplate("Levels/NoFinish");
        Manager.currentLevel = 1;

        Manager.LoadLevel();
        Manager.NextLevel();

        Assert.Equal("NoFinish", Manager.GetGeneratedLevel!.Name);
        Assert.Equal(1, Manager.currentLevel);
        Assert.False(_game.Runtime.Store.HasKey("CurrentLevel_0"));
        Assert.Same(Manager.TestLevel, Manager.CurrentLevel);
    }

    /// <summary>
    /// The rows show where each mode wraps: easy after index 2, hard after 1 and pro after 0. The
    /// mode's number, 0 to 2, ends the key, so each mode keeps its own progress.
    /// </summary>
    [Theory]
    [InlineData(MapSystem.Modes.Easy, 0, 1, "CurrentLevel_0")]
    [InlineData(MapSystem.Modes.Easy, 2, 0, "CurrentLevel_0")]
    [InlineData(MapSystem.Modes.Hard, 1, 0, "CurrentLevel_1")]
    [InlineData(MapSystem.Modes.Pro, 0, 0, "CurrentLevel_2")]
    public void NextLevel_AdvancesAndSaves_WrappingAfterTheModesLastLevel(MapSystem.Modes mode, int from, int expected, string key)
    {
        LevelsManager.CurrentGameMode = mode;
        Manager.currentLevel = from;

        Manager.NextLevel();

        Assert.Equal(expected, Manager.currentLevel);
        // The default of -99 is no possible index, so a key that was not written cannot pass for a
        // stored 0.
        Assert.Equal(expected, _game.Runtime.Store.GetInt(key, -99));
        Assert.Equal(key, Manager.LEVEL_KEY);
    }

    [Fact]
    public void Failing_AfterCompleting_RaisesNothing_ButCompleting_AfterFailing_Does()
    {
        var passes = 0;
        var fails = 0;
        Manager.OnPass.AddListener(() => passes++);
        Manager.OnFailed.AddListener(() => fails++);
        Manager.LoadLevel();

        // Two failures in a row both count. The third comes after a completion and is dropped,
        // while completing again still raises, which leaves two of each.
        Manager.LevelFailed();
        Manager.LevelFailed();
        Manager.LevelComplete();
        Manager.LevelFailed();
        Manager.LevelComplete();

        Assert.Equal(new[] { "spawned 0 at SpawnPoint bonus=False", "failed 0", "failed 0", "completed 0", "completed 0" }, _game.Events);
        Assert.Equal((2, 2), (passes, fails));
        Assert.True(Manager.IsLevelCompleted);
    }

    /// <summary>
    /// Just a countdown of exactly 0 withholds the reward. Both -1 and a positive remainder pay, so
    /// the test for zero must not become "zero or less".
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(12, true)]
    [InlineData(0, false)]
    public void CompletingABonusLevel_PaysTheEffect_UnlessItsCountdownRanOut(int remaining, bool pays)
    {
        _game.Runtime.Store.SetInt("CurrentLevel_0", 2);
        Manager.LoadLevel();
        UIManager.Instance!.BonusLevelTime = remaining;

        Manager.LevelComplete();

        Assert.Equal(pays, CashEffect.Instance!.IsRunning);
        Assert.Equal(pays ? 100 : 0, CashEffect.Instance.IsRunning ? CashEffect.Instance.CashToAdd : 0);
    }

    [Fact]
    public void CompletingAnOrdinaryLevel_PaysNothing_AndAsksForAReviewOnlyAfterTheFirstLevelStart()
    {
        var reviews = 0;
        void Count() => reviews++;
        Game.Services.AppReviewManager.OnReviewPrompted += Count;
        try
        {
            Manager.LoadLevel();
            // Loading does not prompt by itself; completion reads this counter. At 0 it asks for
            // no review, and at 1 it asks once.
            _game.Runtime.Store.SetInt(LevelsManager.ALL_LEVELS_COUNT_KEY, 0); // as before the interface counted any start
            Manager.LevelComplete();
            Assert.False(_game.LogLines.Contains(LogLevel.Info, "coins"));
            Assert.Equal(0, reviews);

            _game.Runtime.Store.SetInt(LevelsManager.ALL_LEVELS_COUNT_KEY, 1);
            Manager.LevelComplete();
            Assert.Equal(1, reviews);
        }
        finally
        {
            Game.Services.AppReviewManager.OnReviewPrompted -= Count;
        }
    }

    [Fact]
    public void DefaultVehicle_IsSetOnce_RaisingOnce_AndBecomesCurrentWhenThereIsNone()
    {
        var first = _game.NewVehicle("Taxi");
        var second = _game.NewVehicle("Bus");

        Manager.DefaultPlayerVehicle = first;
        Manager.DefaultPlayerVehicle = second;

        Assert.Same(first, Manager.DefaultPlayerVehicle);
        Assert.Same(first, Manager.CurrentPlayerVehicle);
        // The accepted assignment makes two entries, as it fills the empty current vehicle as well
        // as the default. The refused Bus makes none.
        Assert.Equal(new[] { "vehicle Taxi", "vehicle Taxi" }, _game.Events);

        Manager.CurrentPlayerVehicle = second;
        Assert.Same(second, Manager.CurrentPlayerVehicle);
        Assert.Equal("vehicle Bus", _game.Events[^1]);
    }

    /// <summary>
    /// The getter searches the scene when nothing is stored and gives null if that finds nothing.
    /// Finding a vehicle this way raises no event, unlike setting one.
    /// </summary>
    [Fact]
    public void CurrentVehicle_WhenNoneIsStored_IsTheFirstInTheScene()
    {
        Assert.Null(Manager.CurrentPlayerVehicle);
        var found = _game.NewVehicle("Car");
        Assert.Same(found, Manager.CurrentPlayerVehicle);
        Assert.Empty(_game.Events);
    }

    /// <summary>
    /// Three digits are a minimum width: 4 becomes 004, while 1234 keeps all four digits.
    /// </summary>
    [Theory]
    [InlineData(4, MapSystem.Modes.Easy, "Beta_004_Easy")]
    [InlineData(12, MapSystem.Modes.Hard, "Beta_012_Hard")]
    [InlineData(0, MapSystem.Modes.Pro, "Beta_000_Pro")]
    [InlineData(1234, MapSystem.Modes.Easy, "Beta_1234_Easy")]
    public void AnalyticsLabel_PadsTheIndexToThreeDigits(int level, MapSystem.Modes mode, string expected)
    {
        LevelsManager.CurrentGameMode = mode;
        Manager.currentLevel = level;
        Assert.Equal(expected, Manager.AnalyticsEventLevel);
    }

    /// <summary>
    /// A missing key (null) reads as locked, just like a stored 0. The value 2 shows that unlocking
    /// does not depend on the value being exactly 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void ModeLocks_AreLockedOnlyWhileTheirKeyHoldsZero(int? stored, bool locked)
    {
        if (stored is { } value)
        {
            _game.Runtime.Store.SetInt("sdaefejksjd", value);
            _game.Runtime.Store.SetInt("assfaeffvsdf", value);
        }

        Assert.Equal((locked, locked), (LevelsManager.MODE_HARD_LOCK, LevelsManager.MODE_PRO_LOCK));
    }

    [Fact]
    public void UnlockingHardMode_StoresOne()
    {
        LevelsManager.MODE_HARD_LOCK = false;
        // The defaults here and below differ from the expected values, so a key that was not
        // written would fail the check.
        Assert.Equal(1, _game.Runtime.Store.GetInt("sdaefejksjd", 0));
        Assert.True(LevelsManager.MODE_PRO_LOCK);
        LevelsManager.MODE_HARD_LOCK = true;
        Assert.Equal(0, _game.Runtime.Store.GetInt("sdaefejksjd", 9));
    }

    [Fact]
    public void AListenerThatRemovesItselfDuringARaise_LeavesThatRaiseUnchanged()
    {
        var calls = new List<string>();
        // Declared before it is assigned because the lambda names itself in order to unsubscribe.
        Action<int>? selfRemoving = null;
        selfRemoving = level =>
        {
            calls.Add("self-removing");
            LevelsManager.OnLevelCompleted -= selfRemoving;
        };
        Action<int> later = _ => calls.Add("later");
        LevelsManager.OnLevelCompleted += selfRemoving;
        LevelsManager.OnLevelCompleted += later;
        try
        {
            Manager.LoadLevel();
            Manager.LevelComplete();
            Manager.LevelComplete();
        }
        finally
        {
            LevelsManager.OnLevelCompleted -= later;
        }

        // Delegate lists are immutable, so a raise in progress goes on with the list it began
        // with. The first completion reaches both handlers and the second reaches the remaining
        // one.
        Assert.Equal(new[] { "self-removing", "later", "later" }, calls);
    }

    [Fact]
    public void StartingTheGameplayScene_LoadsTheLevelAndSetsTimeRunning()
    {
        // Stopped time is the state the scene's start has to undo; one frame is enough to load the
        // level and set the scale back to 1.
        _game.Runtime.Clock.TimeScale = 0f;
        _game.Host.Frame();

        Assert.Equal(new[] { "spawned 0 at SpawnPoint bonus=False" }, _game.Events);
        Assert.Equal(1f, _game.Runtime.Clock.TimeScale);
    }
}
