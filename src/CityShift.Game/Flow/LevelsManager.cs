using System.Collections.Generic;
using System.Globalization;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Game.Economy;
using CityShift.Game.Missions;
using CityShift.Game.Screens;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

using CityShift.Game.City;

namespace CityShift.Game.Flow;

/// <summary>
/// The hub of a running level: creates the current level from the catalogue, announces it, takes its
/// completion or failure from missions and hazards, and remembers which vehicle the player drives.
/// One per gameplay scene; the game mode and the four events outlive scene loads.
/// </summary>
public sealed class LevelsManager : Component
{
    /// <summary>Key of the count of level starts.</summary>
    public const string ALL_LEVELS_COUNT_KEY = ProgressKeys.AllLevelsCount;

    /// <summary>Key of the Hard mode lock.</summary>
    public const string MODE_HARD_LOCK_KEY = ProgressKeys.ModeHardLock;

    /// <summary>Key of the Pro mode lock.</summary>
    public const string MODE_PRO_LOCK_KEY = ProgressKeys.ModeProLock;

    internal const string SpawnPointName = "SpawnPoint";
    internal const string CameraPointName = "CameraPoint";
    internal const string FinishPointName = "FinishPoint";

    private static LevelsManager? _instance;

    /// <summary>How long the interface waits after completion before it shows the level-complete screen.</summary>
    public float WaitForLevelPassUI = 4f;

    /// <summary>A level played instead of the catalogue level while authoring, when its template is set.</summary>
    public MapSystem.Level TestLevel = new();

    /// <summary>The finish marker placed under the level's "FinishPoint".</summary>
    public ObjectTemplate? FinishPointPrefab;

    /// <summary>Fired on every completion, after <see cref="OnLevelCompleted"/>.</summary>
    public DesignerEvent OnPass = new();

    /// <summary>Fired on every failure, after <see cref="OnLevelFailed"/>.</summary>
    public DesignerEvent OnFailed = new();

    /// <summary>Index of the current level inside the current mode's map area.</summary>
    public int currentLevel;

    /// <summary>The instantiated content of the current level; null before the first load.</summary>
    internal SceneObject? _lastGeneratedPrefab;

    private MultiTasking? _multiTaskingReference;
    private LevelLabel? levelLabelScript;
    private VehicleController? _CurrentVehicle;
    private VehicleController? _DefaultPlayerVehicle;

    /// <summary>Raised once per <see cref="LoadLevel"/>: level index, spawn point, camera points (possibly empty), bonus flag.</summary>
    public static event LevelSpawnedHandler? OnLevelSpawned;

    /// <summary>Raised by <see cref="LevelComplete"/> with the level index.</summary>
    public static event System.Action<int>? OnLevelCompleted;

    /// <summary>Raised by <see cref="LevelFailed"/> with the level index.</summary>
    public static event System.Action<int>? OnLevelFailed;

    /// <summary>Raised when the player's current or default vehicle is set.</summary>
    public static event System.Action<VehicleController>? OnVehicleChanged;

    /// <summary>The game mode being played; starts at Easy.</summary>
    public static MapSystem.Modes CurrentGameMode { get; set; } = MapSystem.Modes.Easy;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static LevelsManager? Instance => Singleton.Find(ref _instance);

    /// <summary>True (locked) while the integer under the Hard lock key is 0; setting false stores 1.</summary>
    public static bool MODE_HARD_LOCK
    {
        get => ProgressKeys.ReadInt(CurrentStore, MODE_HARD_LOCK_KEY) == 0;
        set => CurrentStore.SetInt(MODE_HARD_LOCK_KEY, (value ? 0 : 1) & 1);
    }

    /// <summary>The same over the Pro lock key.</summary>
    public static bool MODE_PRO_LOCK
    {
        get => ProgressKeys.ReadInt(CurrentStore, MODE_PRO_LOCK_KEY) == 0;
        set => CurrentStore.SetInt(MODE_PRO_LOCK_KEY, (value ? 0 : 1) & 1);
    }

    /// <summary>Set by <see cref="LevelComplete"/>, cleared by <see cref="LoadLevel"/>; blocks <see cref="LevelFailed"/>.</summary>
    public bool IsLevelCompleted { get; private set; }

    /// <summary>The current level record: the test level when its template is set, else the catalogue entry.</summary>
    public MapSystem.Level CurrentLevel => TestLevel.LevelPrefab is not null ? TestLevel : CatalogueLevel;

    /// <summary>The current level instance.</summary>
    public SceneObject? GetGeneratedLevel => _lastGeneratedPrefab;

    /// <summary>The level's multi-stage task controller (looked up among the level's objects when not cached).</summary>
    public MultiTasking? GetMultitasking => _multiTaskingReference ??= _lastGeneratedPrefab?.GetComponentInChildren<MultiTasking>();

    /// <summary>The instruction text of the level's label.</summary>
    public string GetCurrentLevelTitle
    {
        get
        {
            levelLabelScript ??= _lastGeneratedPrefab?.GetComponent<LevelLabel>();
            return levelLabelScript?.levelTitle.stringValue ?? string.Empty;
        }
    }

    private VehicleController? FirstDrivable()
    {
        var first = Runtime.FindFirst<VehicleController>();
        if (first is null || !first.IsGarageCopy)
        {
            return first;
        }

        foreach (var vehicle in Runtime.FindAll<VehicleController>())
        {
            if (!vehicle.IsGarageCopy)
            {
                return vehicle;
            }
        }

        return null;
    }

    /// <summary>The vehicle the player drives now: the stored one, else the first in the scene that is not a garage display copy (not stored). Setting it raises <see cref="OnVehicleChanged"/>.</summary>
    public VehicleController? CurrentPlayerVehicle
    {
        get => _CurrentVehicle ?? FirstDrivable();
        set
        {
            _CurrentVehicle = value;
            if (value is not null)
            {
                OnVehicleChanged?.Invoke(value);
            }
        }
    }

    /// <summary>The first player vehicle that became active in this scene. Only the first set counts; it also becomes the current vehicle when there is none.</summary>
    public VehicleController? DefaultPlayerVehicle
    {
        get => _DefaultPlayerVehicle;
        set
        {
            if (_DefaultPlayerVehicle is not null || value is null)
            {
                return;
            }

            _DefaultPlayerVehicle = value;
            OnVehicleChanged?.Invoke(value);
            if (_CurrentVehicle is null)
            {
                CurrentPlayerVehicle = value;
            }
        }
    }

    /// <summary>The current game mode as a number.</summary>
    public int currentMap => (int)CurrentGameMode;

    /// <summary>"CurrentLevel_" and the current mode's number.</summary>
    public string LEVEL_KEY => ProgressKeys.CurrentLevel((int)CurrentGameMode);

    /// <summary>The analytics level label: "Beta_", the level index padded to three digits, "_", the mode name.</summary>
    public string AnalyticsEventLevel => "Beta_" + currentLevel.ToString(CultureInfo.InvariantCulture).PadLeft(3, '0') + "_" + CurrentGameMode;

    private static KeyValueStore CurrentStore => (Runtime.Current ?? throw new System.InvalidOperationException("No running game.")).Store;

    private MapSystem.Level CatalogueLevel => Areas[(int)CurrentGameMode].Levels[currentLevel];

    private static MapSystem.MapArea[] Areas => (MapSystem.Instance ?? throw new System.InvalidOperationException("The gameplay scene has no MapSystem."))
        .CurrentMap?.MapAreas ?? throw new System.InvalidOperationException("The MapSystem has no catalogue (CurrentMap).");

    private ObjectTemplate? CurrentLevelPrefab => TestLevel.LevelPrefab ?? CatalogueLevel.LevelPrefab;

    private SceneObject? SpawnPoint => _lastGeneratedPrefab?.FindChild(SpawnPointName);

    private SceneObject? FinishPoint => _lastGeneratedPrefab?.FindChild(FinishPointName);

    private SceneObject[] CameraPoints
    {
        get
        {
            if (_lastGeneratedPrefab is null)
            {
                return System.Array.Empty<SceneObject>();
            }

            var points = new List<SceneObject>();
            var point = _lastGeneratedPrefab.FindChild(CameraPointName);
            for (var number = 1; point is not null; number++)
            {
                points.Add(point);
                point = _lastGeneratedPrefab.FindChild(CameraPointName + number.ToString(CultureInfo.InvariantCulture));
            }

            return points.ToArray();
        }
    }

    /// <summary>Creates the current level of the current mode and raises <see cref="OnLevelSpawned"/>.</summary>
    public void LoadLevel()
    {
        IsLevelCompleted = false;
        var areas = Areas;
        if (TestLevel.LevelPrefab is null)
        {
            currentLevel = ProgressKeys.ReadInt(Store, LEVEL_KEY);
            var count = areas[(int)CurrentGameMode].Levels.Length;
            if (currentLevel < 0 || currentLevel >= count)
            {
                // A save from a catalogue with more levels: start the mode again rather than fail.
                Log.Error($"LevelsManager: saved level {currentLevel} is not in the {CurrentGameMode} map area ({count} levels); playing level 0.");
                currentLevel = 0;
            }
        }

        DeleteLevel();
        DeleteTestLevel();

        var prefab = CurrentLevelPrefab ?? throw new System.InvalidOperationException($"Level {currentLevel} of {CurrentGameMode} has no template.");
        var problems = LevelTemplateCheck.Check(prefab, PopulationSystem.Instance is { } population ? population.PoolSize : null);
        if (problems.Count > 0)
        {
            // A level that would play half set up is not played at all.
            foreach (var problem in problems)
            {
                Log.Error($"LevelsManager: level {currentLevel} of {CurrentGameMode} is not loaded: {problem}");
            }

            return;
        }

        _lastGeneratedPrefab = Runtime.Instantiate(prefab);
        levelLabelScript = _lastGeneratedPrefab.GetComponent<LevelLabel>();
        _multiTaskingReference = _lastGeneratedPrefab.GetComponentInChildren<MultiTasking>(includeInactive: true);
        if (!_lastGeneratedPrefab.ActiveSelf)
        {
            _lastGeneratedPrefab.SetActive(true);
        }

        var level = CatalogueLevel;
        var finishPoint = FinishPoint;
        if (finishPoint is not null && FinishPointPrefab is not null)
        {
            var marker = Runtime.Instantiate(FinishPointPrefab, finishPoint);
            marker.LocalPosition = new System.Numerics.Vector3(0f, -1f, 0f);
            marker.LocalRotation = System.Numerics.Quaternion.Identity;
            var finish = marker.GetComponent<LevelFinishPoint>();
            if (finish is not null)
            {
                finish.MultiTaskingPoint = level.DisableFinishPoint;
                finish.TaskIndex = level.TaskIndex;
            }
        }

        OnLevelSpawned?.Invoke(currentLevel, SpawnPoint, CameraPoints, level.BonusLevel);
    }

    /// <summary>Marks the level completed, raises the completion events (again on a second call) and has the progress saved at the end of the frame.</summary>
    public void LevelComplete()
    {
        IsLevelCompleted = true;
        OnLevelCompleted?.Invoke(currentLevel);
        OnPass.Invoke();
        if (CurrentLevel.BonusLevel && UIManager.Instance is { } ui && ui.BonusLevelTime != 0)
        {
            CashEffect.Instance?.StartEffect(100);
        }

        if (ProgressKeys.ReadInt(Store, ALL_LEVELS_COUNT_KEY) == 1)
        {
            Runtime.FindFirst<AppReviewManager>()?.RequestReview();
        }

        Runtime.RequestSave();
    }

    /// <summary>Raises the failure events unless the level is completed, and has the progress saved at the end of the frame.</summary>
    public void LevelFailed()
    {
        if (IsLevelCompleted)
        {
            return;
        }

        OnLevelFailed?.Invoke(currentLevel);
        OnFailed.Invoke();
        Runtime.RequestSave();
    }

    /// <summary>Advances and saves the current level index, wrapping to 0 after the mode's last level. Loads nothing.</summary>
    public void NextLevel()
    {
        if (TestLevel.LevelPrefab is not null)
        {
            return;
        }

        currentLevel++;
        if (currentLevel > MapSystem.Instance!.GetTotalLevelsInMap((int)CurrentGameMode))
        {
            currentLevel = 0;
        }

        Store.SetInt(LEVEL_KEY, currentLevel);
    }

    /// <summary>Reloads the active scene.</summary>
    public void RestartLevel() => Scenes.LoadScene(Scenes.ActiveScene.BuildIndex);

    /// <summary>Destroys the current level instance, if any.</summary>
    public void DeleteLevel()
    {
        if (_lastGeneratedPrefab is not null)
        {
            Runtime.Destroy(_lastGeneratedPrefab);
            _lastGeneratedPrefab = null;
        }
    }

    /// <summary>When a test level is set, destroys the scene object named like its template (the copy placed while authoring).</summary>
    public void DeleteTestLevel()
    {
        if (TestLevel.LevelPrefab is { } prefab)
        {
            Runtime.Destroy(Runtime.FindByName(prefab.Name));
        }
    }
}

/// <summary>The arguments of <see cref="LevelsManager.OnLevelSpawned"/>.</summary>
public delegate void LevelSpawnedHandler(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool BonusLevel);
