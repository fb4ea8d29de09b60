using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;

namespace CityShift.Game.Services;

/// <summary>
/// Lives for the whole run: once the privacy policy has been accepted and the analytics switch is on,
/// it asks the analytics service whether it is ready; when it is, it sends the start events and
/// follows the level events, each by its own switch. A service that is not ready is logged once and
/// nothing is sent for the rest of the run.
/// </summary>
public sealed class AnalyticsInitializer : Component
{
    private static AnalyticsInitializer? _instance;

    /// <summary>Send "Game_started_on" when the service is ready.</summary>
    public bool LogGameStart;

    /// <summary>Send "Game_quit_on" when the application quits.</summary>
    public bool LogGameQuit;

    /// <summary>Send "Level_started" and the level label for every spawned level.</summary>
    public bool LogLevelStart;

    /// <summary>Send "Level_completed" and the level label for every completed level.</summary>
    public bool LogLevelCompleted;

    /// <summary>Send "Level_failed" and the level label for every failed level.</summary>
    public bool LogLevelFailed;

    private bool _duplicate;
    private bool _asked;
    private bool _failed;
    private bool _subscribed;

    /// <summary>The registered instance, else the first in the scene, else a new object named after the class carrying one.</summary>
    public static AnalyticsInitializer Instance => Singleton.FindOrCreatePersistent(ref _instance);

    /// <summary>Whether the service answered that it is ready and the start events went out.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>True while the first-launch event has not been sent; setting it, with any value, stores 1 under "FirstTimeStart".</summary>
    public bool FirstTimeStarts
    {
        get => !Store.HasKey(ProgressKeys.FirstTimeStart);
        set
        {
            Store.SetInt(ProgressKeys.FirstTimeStart, 1);
            Runtime.RequestSave();
        }
    }

    /// <inheritdoc />
    protected override void Awake() => _duplicate = !Singleton.ClaimPersistent(this, ref _instance);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (IsInitialized)
        {
            SubscribeLevelEvents();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => _subscribed = false;

    /// <summary>Waits for consent and the switch, then asks the service once.</summary>
    protected override void Update()
    {
        if (_asked || _duplicate || !AnalyticsManager.MaySend)
        {
            return;
        }

        _asked = true;
        PlatformServices.For(Runtime).Analytics.CheckAndFixDependencies(OnDependencies);
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit()
    {
        if (_duplicate)
        {
            return;
        }

        if (IsInitialized && LogGameQuit)
        {
            AnalyticsManager.LogEvent(AnalyticsLogEvents.GameQuit);
        }

        if (PlatformServices.For(Runtime).Analytics is LocalAnalyticsService local)
        {
            local.Flush(System.TimeSpan.FromSeconds(1));
        }
    }

    private void OnDependencies(AnalyticsDependencyStatus status)
    {
        if (IsDestroyed)
        {
            return;
        }

        if (status != AnalyticsDependencyStatus.Available)
        {
            _failed = true;
            Log.Error("Could not resolve all analytics dependencies: " + status);
            return;
        }

        if (!_failed)
        {
            Initialise();
        }
    }

    private void Initialise()
    {
        IsInitialized = true;
        if (LogGameStart)
        {
            AnalyticsManager.LogEvent(AnalyticsLogEvents.GameStart);
        }

        if (IsActiveAndEnabled)
        {
            SubscribeLevelEvents();
        }

        if (FirstTimeStarts)
        {
            AnalyticsManager.LogEvent(AnalyticsLogEvents.FirstTimeStart);
            FirstTimeStarts = true;
        }
    }

    private void SubscribeLevelEvents()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        if (LogLevelCompleted)
        {
            Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        }

        if (LogLevelFailed)
        {
            Subscribe(() => LevelsManager.OnLevelFailed += OnLevelFailed, () => LevelsManager.OnLevelFailed -= OnLevelFailed);
        }

        if (LogLevelStart)
        {
            Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);
        }
    }

    private static void OnLevelCompleted(int level) => AnalyticsManager.LogEvent(AnalyticsLogEvents.LevelCompleted);

    private static void OnLevelFailed(int level) => AnalyticsManager.LogEvent(AnalyticsLogEvents.LevelFailed);

    private static void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonusLevel) =>
        AnalyticsManager.LogEvent(AnalyticsLogEvents.LevelStart);
}
