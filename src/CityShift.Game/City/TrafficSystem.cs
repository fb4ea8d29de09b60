using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// The scene's traffic spawner. For each of a level's traffic spawn points (named by the index of
/// their chain among the level's waypoint chains) it creates a traffic car in the scene root, dealt
/// from a shuffled deck of templates or picked at random, and points it at the nearest waypoint of its
/// chain. The cars live until their open chain ends or the scene is reloaded.
/// </summary>
public sealed class TrafficSystem : Component
{
    /// <summary>The name of a level template's child that holds the traffic spawn points.</summary>
    public const string TrafficPointsName = "TrafficPoints";

    /// <summary>The name of a level template's child that holds the traffic chains.</summary>
    public const string WaypointsName = "Waypoints";

    private static TrafficSystem? _instance;

    /// <summary>True: each spawn point gets an independently random template; false: templates are dealt from a shuffled deck.</summary>
    public bool SpawnRandomVehicles;

    /// <summary>The traffic car templates (each with a <see cref="TrafficVehicleController"/> on its root).</summary>
    public ObjectTemplate?[] VehiclesPrefabs = System.Array.Empty<ObjectTemplate?>();

    /// <summary>The current level's spawn points.</summary>
    public SceneObject[] SpawnPoints = System.Array.Empty<SceneObject>();

    /// <summary>The current level's chain containers.</summary>
    public SceneObject[] WaypointsContainers = System.Array.Empty<SceneObject>();

    /// <summary>The deck: a shuffled copy of <see cref="VehiclesPrefabs"/>, made at each set-up.</summary>
    public ObjectTemplate?[] ShuffeledVehicles = System.Array.Empty<ObjectTemplate?>();

    /// <summary>The deck position dealt last; carries over from one set-up to the next.</summary>
    public int lastIndex;

    /// <summary>Every traffic car spawned and not yet removed.</summary>
    public List<TrafficVehicleController> VehicleControllers { get; } = new();

    /// <summary>Raised after a level's traffic is spawned, with the number of cars.</summary>
    public static event System.Action<int>? OnTrafficSpawned;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static TrafficSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>A new shuffled copy of <see cref="VehiclesPrefabs"/> (Fisher–Yates with a fresh time-seeded generator).</summary>
    public ObjectTemplate?[] GetVehiclesShuffled
    {
        get
        {
            var deck = (ObjectTemplate?[])VehiclesPrefabs.Clone();
            if (deck.Length < 2)
            {
                return deck;
            }

            var random = Random.CreateTimeSeeded();
            for (var m = deck.Length; m >= 2; m--)
            {
                var k = random.Range(0, m);
                (deck[k], deck[m - 1]) = (deck[m - 1], deck[k]);
            }

            return deck;
        }
    }

    /// <summary>
    /// Spawns a level's traffic: one car per spawn point in <paramref name="points"/>, on the chain of
    /// <paramref name="waypoints"/> that the point's name numbers.
    /// </summary>
    public void InitilizeLevelTraffic(SceneObject[] points, SceneObject[] waypoints)
    {
        System.ArgumentNullException.ThrowIfNull(points);
        System.ArgumentNullException.ThrowIfNull(waypoints);
        ShuffeledVehicles = GetVehiclesShuffled;
        SpawnPoints = points;
        WaypointsContainers = waypoints;
        var before = VehicleControllers.Count;
        foreach (var point in points)
        {
            if (!int.TryParse(point.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var chain) || chain >= waypoints.Length)
            {
                Log.Error($"TrafficSystem: the spawn point \"{point.Path}\" is not named by the index of a chain (0 to {waypoints.Length - 1}); no car there.");
                continue;
            }

            if (SpawnRandomVehicles)
            {
                SpawnRandomVehicle(point, waypoints[chain]);
            }
            else if (VehiclesPrefabs.Length > 0)
            {
                lastIndex = (lastIndex + 1) % VehiclesPrefabs.Length;
                SpawnVehicle(lastIndex, point, waypoints[chain]);
            }
        }

        OnTrafficSpawned?.Invoke(VehicleControllers.Count - before);
    }

    /// <summary>Spawns deck entry <paramref name="index"/> at <paramref name="spawnPoint"/> on <paramref name="waypoints"/>, turned to its first waypoint.</summary>
    public TrafficVehicleController? SpawnVehicle(int index, SceneObject spawnPoint, SceneObject waypoints)
    {
        var deck = ShuffeledVehicles.Length == VehiclesPrefabs.Length ? ShuffeledVehicles : VehiclesPrefabs;
        if (index < 0 || index >= deck.Length)
        {
            return null;
        }

        var car = Spawn(deck[index], spawnPoint, waypoints);
        if (car is not null && waypoints.Children.Count > 0)
        {
            FaceVehicleTowards(car.SceneObject, waypoints.Children[car.currentWaypointIndex].Position);
        }

        return car;
    }

    /// <summary>Spawns a template drawn at random at <paramref name="spawnPoint"/> on <paramref name="waypoints"/>, keeping the spawn point's heading.</summary>
    public TrafficVehicleController? SpawnRandomVehicle(SceneObject spawnPoint, SceneObject waypoints) =>
        VehiclesPrefabs.Length == 0 ? null : Spawn(VehiclesPrefabs[Random.Range(0, VehiclesPrefabs.Length)], spawnPoint, waypoints);

    /// <summary>The child index of the child of <paramref name="_waypointsContainer"/> nearest to <paramref name="_vehicle"/> (the first of equals; 0 when there is none).</summary>
    public static int FindNearestWaypoint(SceneObject _vehicle, SceneObject _waypointsContainer)
    {
        System.ArgumentNullException.ThrowIfNull(_vehicle);
        System.ArgumentNullException.ThrowIfNull(_waypointsContainer);
        var nearest = 0;
        var best = float.MaxValue;
        var at = _vehicle.Position;
        for (var i = 0; i < _waypointsContainer.Children.Count; i++)
        {
            var distance = Vector3.Distance(at, _waypointsContainer.Children[i].Position);
            if (distance < best)
            {
                best = distance;
                nearest = i;
            }
        }

        return nearest;
    }

    /// <summary>Turns <paramref name="_vehicle"/> to look at <paramref name="nearestWaypoint"/>.</summary>
    public static void FaceVehicleTowards(SceneObject _vehicle, Vector3 nearestWaypoint)
    {
        System.ArgumentNullException.ThrowIfNull(_vehicle);
        if (Vector3.DistanceSquared(_vehicle.Position, nearestWaypoint) > 1e-8f)
        {
            _vehicle.LookAt(nearestWaypoint);
        }
    }

    private TrafficVehicleController? Spawn(ObjectTemplate? template, SceneObject spawnPoint, SceneObject waypoints)
    {
        if (template is null)
        {
            return null;
        }

        var instance = Runtime.Instantiate(template, spawnPoint.Position, spawnPoint.Rotation);
        var car = instance.GetComponent<TrafficVehicleController>();
        if (car is null)
        {
            Log.Error($"TrafficSystem: the template \"{template.ResourcePath}\" has no TrafficVehicleController on its root.");
            Runtime.Destroy(instance);
            return null;
        }

        car.waypointsContainer = waypoints;
        car.currentWaypointIndex = FindNearestWaypoint(instance, waypoints);
        car.IsLoopTrack = waypoints.GetComponent<TrafficWaypoints>()?.ClosedTrack ?? false;
        VehicleControllers.Add(car);
        return car;
    }
}
