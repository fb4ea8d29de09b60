/*
 * Runs whole levels from JSON templates to check how traffic starts, when a level is refused and
 * when a goal car completes it. Game supplies the templates, AddTraffic adds physics, the spawner
 * and the traffic system, and the first frame after that spawns the player's car and the traffic.
 * Spawn points name their chain by number, counted in the order of the children under Waypoints.
 * AddTraffic must therefore run before that first frame, or the spawner would find no traffic
 * system to start.
 */
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.City;

/// <summary>Traffic as a level brings it: the spawner starts it from the level's chains, and a level whose traffic is authored wrong is refused.</summary>
public sealed class TrafficLevelTests
{
    /// <summary>
    /// The position in "Levels" is the level number stored as progress: in the first area 0 is
    /// Traffic and 2 is Broken.
    /// </summary>
    private const string Catalogue = """
        { "asset": "MapSerializer", "MapAreas": [
          { "Levels": [ { "LevelPrefab": "Levels/Traffic" }, { "LevelPrefab": "Levels/WithFinish" }, { "LevelPrefab": "Levels/Broken" } ] },
          { "Levels": [ { "LevelPrefab": "Levels/WithFinish" } ] }, { "Levels": [ { "LevelPrefab": "Levels/WithFinish" } ] } ] }
        """;

    /// <summary>The player's car at the spawn point, 7 m in front of the goal car's spawn point, both facing north.</summary>
    private static string Level(string name, string points, string chains) => $$"""
        { "name": "{{name}}", "children": [
          { "name": "SpawnPoint", "position": [0, 0, 7] }, { "name": "CameraPoint" }, { "name": "FinishPoint", "position": [0, 0, 300] },
          { "name": "TrafficPoints", "children": [ {{points}} ] },
          { "name": "Waypoints", "children": [ {{chains}} ] } ] }
        """;

    /// <summary>
    /// Loop is chain 0 and Open is chain 1. Open has no TrafficWaypoints component in its data, yet
    /// a car must still be able to use it.
    /// </summary>
    private const string TwoChains = """
        { "name": "Loop", "components": [ { "type": "TrafficWaypoints", "ClosedTrack": true } ],
          "children": [ { "name": "a", "position": [0, 0, 100] }, { "name": "b", "position": [0, 0, 200] } ] },
        { "name": "Open", "children": [ { "name": "a", "position": [40, 0, 0] }, { "name": "b", "position": [40, 0, 50] } ] }
        """;

    /// <summary>
    /// The level text passed in becomes Levels/Traffic. Levels/Broken is the same for all tests and
    /// holds three faults: a chain without waypoints, a point whose name is not a number, and a
    /// point numbered 3 when the chains run from 0 to 2.
    /// </summary>
    private static GameFixture Game(string level) => new(Catalogue, extraFiles: new Dictionary<string, string>
    {
        ["Prefabs/Car"] = """
            { "name": "Car", "components": [ { "type": "Rigidbody", "UseGravity": false }, { "type": "BoxCollider", "Center": [0, 0.7, 0], "Size": [1.8, 1.4, 4.2] },
              { "type": "VehicleController" } ] }
            """,
        ["Prefabs/GoalCar"] = """
            { "name": "GoalCar", "tag": "traffic", "components": [
                { "type": "Rigidbody", "IsKinematic": true }, { "type": "BoxCollider", "Center": [0, 0.7, 0], "Size": [1.8, 1.4, 4.2] },
                { "type": "TrafficVehicleController", "CompleteLevel": true, "RayOriginDiff": [0, 0.7, 0], "CheckingLength": 9 } ] }
            """,
        ["Levels/Traffic"] = level,
        ["Levels/Broken"] = Level("Broken", """{ "name": "0" }, { "name": "north" }, { "name": "3" }""", TwoChains + """, { "name": "Empty" }"""),
    });

    /// <summary>
    /// No frame runs in here, so the caller can still change settings before the spawner starts.
    /// The goal car is the one traffic prefab, so every traffic car is a goal car.
    /// </summary>
    private static TrafficSystem AddTraffic(GameFixture game)
    {
        game.Runtime.Physics = new PhysicsWorld(game.Runtime);
        var spawner = game.Runtime.CreateObject("SpawnManager");
        spawner.SetActive(false);
        spawner.AddComponent<SpawnManager>();
        spawner.SetActive(true);
        var traffic = game.Runtime.CreateObject("TrafficSystem").AddComponent<TrafficSystem>();
        traffic.VehiclesPrefabs = new ObjectTemplate?[] { game.Runtime.Resources.LoadTemplate("Prefabs/GoalCar") };
        return traffic;
    }

    [Fact]
    public void The_spawner_starts_one_car_per_spawn_point_on_the_chain_its_name_numbers()
    {
        // The points are listed as 1 and then 0 on purpose. Cars follow the order of the points,
        // but their chains follow the names, giving Open first and Loop second.
        using var game = Game(Level("Traffic", """{ "name": "1", "position": [40, 0, -5] }, { "name": "0", "position": [0, 0, 0] }""", TwoChains));
        var traffic = AddTraffic(game);

        game.Host.Frame();

        Assert.Equal(2, traffic.VehicleControllers.Count);
        Assert.Equal(new[] { "Open", "Loop" }, traffic.VehicleControllers.Select(c => c.waypointsContainer!.Name));
        Assert.All(traffic.VehicleControllers, c => Assert.Null(c.SceneObject.Parent));
    }

    /// <summary>
    /// Three cases: a TrafficPoints object without chains, a chain without TrafficPoints, and
    /// neither of them.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "TrafficPoints" }""")]
    [InlineData("""{ "name": "Waypoints", "children": [ { "name": "c", "children": [ { "name": "a" } ] } ] }""")]
    [InlineData("")]
    public void A_level_without_spawn_points_or_chains_starts_no_traffic(string children)
    {
        // JSON allows no trailing comma, so the separator is left out when there is nothing to
        // append.
        var comma = children.Length > 0 ? ", " : string.Empty;
        using var game = Game($$"""{ "name": "Traffic", "children": [ { "name": "SpawnPoint" }, { "name": "CameraPoint" }{{comma}}{{children}} ] }""");
        var traffic = AddTraffic(game);

        game.Host.Frame();

        Assert.Empty(traffic.VehicleControllers);
        // The player's car is still spawned, so missing traffic does not stop the level from
        // starting.
        Assert.Single(game.Events, e => e.StartsWith("spawned", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_whose_traffic_is_authored_wrong_names_each_fault_and_is_not_loaded()
    {
        using var game = Game(Level("Traffic", """{ "name": "0" }""", TwoChains));
        AddTraffic(game);
        game.Host.Frame();
        // Selects the third level of area 0, the broken one, for the LoadLevel call below. The
        // valid level was loaded by the frame before.
        game.Runtime.Store.SetInt(ProgressKeys.CurrentLevel(0), 2);

        game.Manager.LoadLevel();

        // The same check is run directly on the template, so its messages can be compared with
        // what LoadLevel wrote to the log.
        var problems = LevelTemplateCheck.Check(game.Runtime.Resources.LoadTemplate("Levels/Broken")).Select(p => p.ToString()).ToArray();
        Assert.Equal(3, problems.Length);
        Assert.Contains(problems, p => p.StartsWith("data/Levels/Broken.json: object \"Broken/Waypoints/Empty\"", StringComparison.Ordinal) && p.Contains("no waypoints", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("data/Levels/Broken.json: object \"Broken/TrafficPoints/north\": field \"name\"", StringComparison.Ordinal) && p.Contains("(0 to 2)", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("data/Levels/Broken.json: object \"Broken/TrafficPoints/3\"", StringComparison.Ordinal));
        // The one spawn comes from the valid level. The refused level must add none and leave no
        // generated level behind.
        Assert.Single(game.Events, e => e.StartsWith("spawned", StringComparison.Ordinal));
        Assert.Null(game.Manager.GetGeneratedLevel);
        foreach (var problem in problems)
        {
            Assert.True(game.LogLines.Contains(LogLevel.Error, problem), $"the log does not say: {problem}");
        }
    }

    /// <summary>
    /// The two times lie on either side of 3 seconds: at 0.02 s a frame, about 145 frames must not
    /// be enough and about 155 must be.
    /// </summary>
    [Theory]
    [InlineData(2.9, false)]
    [InlineData(3.1, true)]
    public void A_goal_car_kept_blocked_by_the_player_completes_the_level_after_its_blocked_seconds(double seconds, bool completed)
    {
        using var game = Game(Level("Traffic", """{ "name": "0", "position": [0, 0, 0] }""", TwoChains));
        var traffic = AddTraffic(game);
        // Must equal the step of the loop below, or the seconds counted there would not match game
        // time.
        game.Host.FrameTime = 0.02f;
        game.Host.Frame();
        // The goal car's 4.2 m box ends at z = 2.1 and the player's car at z = 7 begins at 4.9.
        // The gap of 2.8 m is well within the checking length of 9.
        var goal = traffic.VehicleControllers.Single();
        Assert.NotNull(SpawnManager.Instance!.LastVehicle);

        game.Runtime.CreateObject("Wheel").AddComponent<InputManager>().SteeringFirstTap();
        for (var t = 0.0; t < seconds; t += 0.02)
        {
            game.Host.Frame();
        }

        // True in both cases, so the blocking is the same and the elapsed time alone decides
        // whether the level is completed.
        Assert.True(goal.isPlayerInFront);
        Assert.Equal(completed, game.Events.Contains("completed 0"));
        Assert.Equal(completed, goal.LevelFinish);
    }
}
