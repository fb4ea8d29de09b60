using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.City;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Flow;

/// <summary>
/// Puts the player's vehicle into each new level: places the camera rig at the level's first camera
/// point, removes the previous vehicle, and creates the level's vehicle at "SpawnPoint" (in Pro mode the
/// one chosen in the garage, once the choice is confirmed), in reverse gear when the level asks for it.
/// Until a garage screen offers the choice (<see cref="GarageOffered"/>), a Pro level starts at once
/// with the level's own vehicle and says so in the log. Once the vehicle is in, the level's traffic starts
/// from its "TrafficPoints" and "Waypoints".
/// </summary>
public sealed class SpawnManager : Component
{
    private static SpawnManager? _instance;

    /// <summary>The camera rig placed at the first camera point when a level spawns.</summary>
    public SceneObject? CameraTransform;

    /// <summary>The player has confirmed a garage choice (Pro mode).</summary>
    public bool VehicleSelected;

    /// <summary>Whether a garage screen offers the Pro-mode choice; only then does a Pro level wait for it.</summary>
    public bool GarageOffered;

    /// <summary>The level template's child that holds the pedestrian chains.</summary>
    public const string PeoplesWaypointsName = "PeoplesWaypoints";

    private SceneObject? _lastVehicle;
    private SceneObject? _lastSpawningPoint;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static SpawnManager? Instance => Singleton.Find(ref _instance);

    /// <summary>The current level's camera points, as the level announced them.</summary>
    public SceneObject[] CameraPoints { get; private set; } = System.Array.Empty<SceneObject>();

    /// <summary>The vehicle created last, or null.</summary>
    public SceneObject? LastVehicle => _lastVehicle;

    private bool WaitsForGarage => LevelsManager.CurrentGameMode == MapSystem.Modes.Pro && GarageOffered;

    private int CurrentVehicleIndex
    {
        get
        {
            if (WaitsForGarage)
            {
                return ProgressKeys.ReadInt(Engine.Hosting.Runtime.Current!.Store, ProgressKeys.SelectedVehicle);
            }

            return LevelsManager.Instance?.CurrentLevel.Vehicle ?? 0;
        }
    }

    /// <summary>Confirms the garage choice: a waiting Pro-mode spawn goes ahead.</summary>
    public void SelectCarAndPlay() => VehicleSelected = true;

    /// <summary>Removes a placeholder model left under the spawn point, and the vehicle created last.</summary>
    public void DeleteLastVehicle()
    {
        if (_lastSpawningPoint is { Children.Count: > 0 })
        {
            Runtime.Destroy(_lastSpawningPoint.Children[0]);
        }

        if (_lastVehicle is not null)
        {
            Runtime.Destroy(_lastVehicle);
            _lastVehicle = null;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() =>
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonus)
    {
        CameraPoints = cameraPoints;
        foreach (var point in cameraPoints)
        {
            // Camera points may carry preview cameras from authoring.
            Runtime.Destroy(point.GetComponent<Camera>());
        }

        _lastSpawningPoint = spawnPoint;
        if (CameraTransform is not null && cameraPoints.Length > 0)
        {
            CameraTransform.SetPositionAndRotation(cameraPoints[0].Position, cameraPoints[0].Rotation);
        }

        DeleteLastVehicle();
        if (spawnPoint is not null)
        {
            StartRoutine(Spawn(spawnPoint.Position, spawnPoint.Rotation));
        }
    }

    private IEnumerator<Wait> Spawn(Vector3 position, Quaternion rotation)
    {
        if (WaitsForGarage)
        {
            yield return Wait.Until(() => VehicleSelected);
        }
        else if (LevelsManager.CurrentGameMode == MapSystem.Modes.Pro)
        {
            Log.Info($"SpawnManager: Pro level {LevelsManager.Instance?.currentLevel} starts with its own vehicle ({CurrentVehicleIndex}): no garage screen offers a choice yet.");
        }

        var vehicles = VehiclesList.GetVehiclesList.VehiclesPrefabs;
        var index = CurrentVehicleIndex;
        if (index < 0 || index >= vehicles.Length || vehicles[index] is not { } template)
        {
            Log.Error($"SpawnManager: there is no vehicle {index} in the vehicles list.");
            yield break;
        }

        _lastVehicle = Runtime.Instantiate(template, position, rotation);
        if (LevelsManager.Instance?.GetGeneratedLevel?.GetComponentInChildren<Missions.HelicopterSpawnEffect>(includeInactive: true) is not null)
        {
            // The helicopter brings the vehicle in and activates it itself.
            _lastVehicle.SetActive(false);
        }

        if (LevelsManager.Instance?.CurrentLevel.ReverseByDefault == true)
        {
            InputManager.Instance?.ChangeGear(0);
        }

        InitializeTraffic();
        InitializePopulation();
    }

    /// <summary>Starts the level's traffic from the direct children of its "TrafficPoints" and "Waypoints", when both have some.</summary>
    private static void InitializeTraffic()
    {
        var level = LevelsManager.Instance?.GetGeneratedLevel;
        var points = level?.FindChild(TrafficSystem.TrafficPointsName);
        var chains = level?.FindChild(TrafficSystem.WaypointsName);
        if (points is null || chains is null || points.Children.Count == 0 || chains.Children.Count == 0)
        {
            return;
        }

        var traffic = TrafficSystem.Instance;
        if (traffic is not null)
        {
            traffic.InitilizeLevelTraffic(ToArray(points.Children), ToArray(chains.Children));
        }
    }

    /// <summary>
    /// Starts the level's people: every active <see cref="PeoplesSpawnPoint"/> in the level, with the
    /// chains found on or below its "PeoplesWaypoints" child (none without that child).
    /// </summary>
    private static void InitializePopulation()
    {
        var level = LevelsManager.Instance?.GetGeneratedLevel;
        if (level is null || PopulationSystem.Instance is not { } population)
        {
            return;
        }

        var points = level.GetComponentsInChildren<PeoplesSpawnPoint>().ToArray();
        var chains = level.FindChild(PeoplesWaypointsName)?.GetComponentsInChildren<TrafficWaypoints>().ToArray();
        population.InitializePopulation(points, chains);
    }

    private static SceneObject[] ToArray(IReadOnlyList<SceneObject> children)
    {
        var array = new SceneObject[children.Count];
        for (var i = 0; i < array.Length; i++)
        {
            array[i] = children[i];
        }

        return array;
    }
}
