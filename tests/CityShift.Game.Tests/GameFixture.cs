/*
 * Builds a complete data folder on disk, starts a headless host on it and loads the gameplay
 * scene, so that tests run the real loading path. The constructor writes the files, subscribes to
 * the static events of LevelsManager and loads the scene; tests then advance the game through Host
 * and read Events and LogLines. Mode, events and vehicle list are static and shared by all
 * fixtures, so the constructor resets them where needed and Dispose undoes the changes. A fixture
 * has to be disposed before the next one is made.
 */
using System.Collections.Generic;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests;

/// <summary>
/// A small gameplay scene over a throwaway data folder: the level manager, the catalogue (Easy: three
/// levels, the last a bonus level; Hard: two; Pro: one), the interface, the cash effect and the review
/// prompt (the interface is left out for tests of what it would call itself). Records the level
/// events while it lives.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    /// <summary>
    /// The new GUID gives each fixture its own folder, so no files are left over from another one.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cityshift-game-" + Guid.NewGuid().ToString("N"));

    public GameFixture(string? catalogue = null, bool runFirstFrame = false, IReadOnlyDictionary<string, string>? extraFiles = null, KeyValueStore? store = null, Engine.Randomness.IRandom? random = null, bool withInterface = true, Func<DateTime>? clock = null)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        // The loaded list is static, so without this a fixture could meet the vehicles of an
        // earlier data folder.
        VehiclesList.ForgetLoadedList();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        Write("Scenes/SceneList", """{ "asset": "SceneList", "Scenes": [ "Scenes/Start", "Scenes/Map", "Scenes/Gameplay" ] }""");
        Write("Scenes/Start", """{ "scene": "Start", "objects": [] }""");
        Write("Scenes/Map", """{ "scene": "Map", "objects": [] }""");
        // The comma belongs to this fragment, so the scene stays valid JSON when the interface is
        // left out.
        var ui = withInterface ? """{ "name": "UIManager", "components": [ { "type": "UIManager" } ] },""" : string.Empty;
        Write("Scenes/Gameplay", $$"""
            { "scene": "Gameplay", "objects": [
              { "name": "LevelsManager", "components": [ { "type": "LevelsManager", "FinishPointPrefab": "Prefabs/Finish" } ] },
              { "name": "MapSystem", "components": [ { "type": "MapSystem", "vehiclesList": "VehiclesData/VehiclesList", "CurrentMap": "Levels/Catalogue" } ] },
              {{ui}}
              { "name": "CashEffect", "components": [ { "type": "CashEffect" } ] },
              { "name": "AppReviewManager", "components": [ { "type": "AppReviewManager" } ] }
            ] }
            """);
        Write("Prefabs/Finish", """{ "name": "Finish", "components": [ { "type": "LevelFinishPoint" } ] }""");
        Write("Prefabs/Car", """{ "name": "Car", "components": [ { "type": "VehicleController" } ] }""");
        Write("VehiclesData/VehiclesList", """{ "asset": "VehiclesList", "VehiclesPrefabs": [ "Prefabs/Car" ] }""");
        // CameraPoint2 is missing on purpose of the tests that count camera points: only the first
        // two of these three are expected there.
        Write("Levels/WithFinish", """
            { "name": "WithFinish", "components": [ { "type": "LevelLabel", "levelTitle": { "stringValue": "Drive to Hospital" } } ],
              "children": [ { "name": "SpawnPoint", "position": [1, 0, 2] }, { "name": "CameraPoint" }, { "name": "CameraPoint1" },
                            { "name": "CameraPoint3" }, { "name": "FinishPoint", "position": [0, 0, 50] } ] }
            """);
        // This level is inactive at its root and has neither a FinishPoint nor numbered camera
        // points.
        Write("Levels/NoFinish", """
            { "name": "NoFinish", "active": false, "children": [ { "name": "SpawnPoint" }, { "name": "CameraPoint" } ] }
            """);
        Write("Levels/Catalogue", catalogue ?? """
            { "asset": "MapSerializer", "MapAreas": [
              { "ID": "Easy", "Levels": [ { "LevelPrefab": "Levels/WithFinish" }, { "LevelPrefab": "Levels/NoFinish" },
                                          { "LevelPrefab": "Levels/WithFinish", "BonusLevel": true, "DisableFinishPoint": true, "TaskIndex": 2 } ] },
              { "ID": "Hard", "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Mode": "Hard" }, { "LevelPrefab": "Levels/NoFinish", "Mode": "Hard" } ] },
              { "ID": "Pro", "Levels": [ { "LevelPrefab": "Levels/WithFinish", "Mode": "Pro" } ] }
            ] }
            """);

        // Written last, so an extra file replaces a default of the same path.
        foreach (var (path, json) in extraFiles ?? new Dictionary<string, string>())
        {
            Write(path, json);
        }

        // Exceptions from components are rethrown, so they fail the test that caused them. A null
        // store, random source or clock is passed on as it is.
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = _root, Log = new Log(null, LogLines), RethrowComponentExceptions = true, Store = store, Random = random, UtcNow = clock });
        // The handlers are attached before the scene is loaded, so that events raised from the
        // load onwards are recorded.
        LevelsManager.OnLevelSpawned += RecordSpawned;
        LevelsManager.OnLevelCompleted += RecordCompleted;
        LevelsManager.OnLevelFailed += RecordFailed;
        LevelsManager.OnVehicleChanged += RecordVehicle;
        Runtime.Scenes.LoadScene("Gameplay");
        // By default no frame is run, which lets a test change the mode, the store or the scene
        // before the first level is loaded.
        if (runFirstFrame)
        {
            Host.Frame();
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public MemoryLogSink LogLines { get; } = new();

    public List<string> Events { get; } = new();

    /// <summary>
    /// Gets one entry for each "spawned" line in Events, in the same order.
    /// </summary>
    public List<SceneObject[]> CameraPointsSeen { get; } = new();

    /// <summary>
    /// Valid only while a LevelsManager is alive in the loaded scene; the null check is waived
    /// here.
    /// </summary>
    public LevelsManager Manager => LevelsManager.Instance!;

    /// <summary>
    /// Takes the path as the game names it, without the extension: "Levels/NoFinish" becomes
    /// Levels/NoFinish.json under the root. Missing folders are created and an existing file is
    /// overwritten.
    /// </summary>
    public void Write(string resourcePath, string json)
    {
        var file = Path.Combine(_root, resourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>A bare vehicle that waits parked (as in a multi-stage level), so that it does not register itself as the player's vehicle.</summary>
    public VehicleController NewVehicle(string name)
    {
        var obj = Runtime.CreateObject(name);
        // Kept inactive until DeactiveOnStart is set, because the flag must be in place when the
        // vehicle starts.
        obj.SetActive(false);
        var vehicle = obj.AddComponent<VehicleController>();
        vehicle.DeactiveOnStart = true;
        obj.SetActive(true);
        return vehicle;
    }

    /// <summary>
    /// The host goes first, so that the runtime has ended before its files are deleted. Removing a
    /// handler that is no longer attached does nothing, so it does not matter whether the ending
    /// runtime has already emptied the events.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        LevelsManager.OnLevelSpawned -= RecordSpawned;
        LevelsManager.OnLevelCompleted -= RecordCompleted;
        LevelsManager.OnLevelFailed -= RecordFailed;
        LevelsManager.OnVehicleChanged -= RecordVehicle;
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
        Directory.Delete(_root, recursive: true);
    }

    private void RecordSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonus)
    {
        // The first Easy level gives "spawned 0 at SpawnPoint bonus=False"; a level without a
        // spawn point gives "none".
        Events.Add($"spawned {level} at {spawnPoint?.Name ?? "none"} bonus={bonus}");
        CameraPointsSeen.Add(cameraPoints);
    }

    private void RecordCompleted(int level) => Events.Add($"completed {level}");

    private void RecordFailed(int level) => Events.Add($"failed {level}");

    private void RecordVehicle(VehicleController vehicle) => Events.Add($"vehicle {vehicle.SceneObject.Name}");
}
