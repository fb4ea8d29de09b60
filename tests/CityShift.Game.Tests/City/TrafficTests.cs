/*
 * Drives traffic cars through a real game runtime and checks how they spawn, follow waypoints,
 * stop for obstacles, finish a level and leave the road. The constructor gives the runtime a
 * physics world and a TrafficSystem with three templates, then runs one frame. Tests lay out
 * waypoints with Chain, spawn a car with Car and put obstacles in its way with Box. They then move
 * time in one of two ways: Steps advances a single car directly, while host frames run the whole
 * game.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.City;

public sealed class TrafficTests : IDisposable
{
    /// <summary>
    /// Serves both as the length of a direct car step and as the host's frame time, so 50 steps or
    /// 50 frames both make one second.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// The collider reaches 2.1 ahead of the car's origin and the rays start inside it, so a car
    /// must not count its own box, which carries the traffic tag, as an obstacle. The one entry in
    /// allWheels names the child object below.
    /// </summary>
    private const string CarTemplate = """
        { "name": "TrafficCar", "tag": "traffic", "components": [
            { "type": "Rigidbody", "IsKinematic": true },
            { "type": "BoxCollider", "Center": [0, 0.7, 0], "Size": [1.8, 1.4, 4.2] },
            { "type": "TrafficVehicleController", "RayOriginDiff": [0, 0.7, 0], "CheckingLength": 8, "allWheels": [ "Wheel" ] } ],
          "children": [ { "name": "Wheel", "position": [0.8, 0.3, 1.3] } ] }
        """;

    /// <summary>
    /// The three templates differ only in name, which lets the deck test tell the cars apart while
    /// every random pick behaves the same.
    /// </summary>
    private readonly GameFixture _game = new(extraFiles: new Dictionary<string, string>
    {
        ["Prefabs/TrafficCar"] = CarTemplate,
        ["Prefabs/TrafficVan"] = CarTemplate.Replace("\"TrafficCar\"", "\"TrafficVan\"", StringComparison.Ordinal),
        ["Prefabs/TrafficBus"] = CarTemplate.Replace("\"TrafficCar\"", "\"TrafficBus\"", StringComparison.Ordinal),
    });

    private readonly TrafficSystem _traffic;

    public TrafficTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.FrameTime = Step;
        var holder = _game.Runtime.CreateObject("TrafficSystem");
        _traffic = holder.AddComponent<TrafficSystem>();
        _traffic.VehiclesPrefabs = new[] { "Prefabs/TrafficCar", "Prefabs/TrafficVan", "Prefabs/TrafficBus" }
            .Select(path => (ObjectTemplate?)_game.Runtime.Resources.LoadTemplate(path)).ToArray();
        _game.Host.Frame(); // the interface starts the level
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Names the children "0", "1", "2" in the order of the points, so the waypoint indexes in the
    /// tests follow the argument order. Without points the chain has no children.
    /// </summary>
    private SceneObject Chain(bool closed, params Vector3[] points)
    {
        var chain = _game.Runtime.CreateObject("Chain");
        chain.AddComponent<TrafficWaypoints>().ClosedTrack = closed;
        for (var i = 0; i < points.Length; i++)
        {
            _game.Runtime.CreateObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture), chain).Position = points[i];
        }

        return chain;
    }

    /// <summary>
    /// Spawns through the traffic system, so the car is also listed in VehicleControllers. Clearing
    /// Stop stands in for the player's first touch; with started false the car keeps waiting for
    /// it.
    /// </summary>
    private TrafficVehicleController Car(Vector3 at, SceneObject chain, bool started = true, float yaw = 0f)
    {
        var point = _game.Runtime.CreateObject("0");
        point.SetPositionAndRotation(at, Euler.ToQuaternion(0, yaw, 0));
        var car = _traffic.SpawnRandomVehicle(point, chain)!;
        car.Stop = !started;
        return car;
    }

    /// <summary>
    /// A player's vehicle is marked by its VehicleController and not by a tag. Gravity is off so
    /// that the box stays at the height it was given when frames run. Size is the full extent: a
    /// length of 4.2 centred at z = 7 starts at 4.9.
    /// </summary>
    private SceneObject Box(string name, Vector3 at, Vector3 size, string tag = Tags.Untagged, bool trigger = false, bool player = false)
    {
        var box = _game.Runtime.CreateObject(name);
        box.Position = at;
        box.Tag = tag;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        if (player)
        {
            box.AddComponent<Rigidbody>().UseGravity = false;
            box.AddComponent<VehicleController>();
        }

        return box;
    }

    /// <summary>
    /// Runs no host frame, so nothing but this car is advanced.
    /// </summary>
    private static void Steps(TrafficVehicleController car, int count)
    {
        for (var i = 0; i < count; i++)
        {
            car.Step(Step);
        }
    }

    /// <summary>
    /// Heading in degrees, with 0 along +Z and 90 along +X, hence X before Z in the arc tangent.
    /// </summary>
    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    /// <summary>
    /// The expected yaw is the angle divided by 3 with the fraction dropped: 2.9 gives 0, 8.9 gives
    /// 2 and 30 gives 10. Ray 0 points straight ahead, ray 1 turns towards +X and ray 2 mirrors it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2.9f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(8.9f, 2f)]
    [InlineData(30f, 10f)]
    public void The_side_rays_stand_a_whole_third_of_the_spread_either_side(float raycastAngle, float expected)
    {
        var car = Car(Vector3.Zero, Chain(true, new Vector3(0, 0, 50), new Vector3(0, 0, 100)));
        car.raycastAngle = raycastAngle;

        car.CheckObstacles();

        Assert.Equal(0f, Yaw(car.RayDirections[0]), 3);
        Assert.Equal(expected, Yaw(car.RayDirections[1]), 3);
        Assert.Equal(-expected, Yaw(car.RayDirections[2]), 3);
    }

    /// <summary>What stands in front of a car decides whether it stops; a wall stops nothing and hides what is behind it.</summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("wall", false)]
    [InlineData("person", true)]
    [InlineData("person's trigger volume", true)]
    [InlineData("traffic car", true)]
    [InlineData("player's vehicle", true)]
    [InlineData("wall, then a person behind it", false)]
    [InlineData("camera switch volume, then a person", true)]
    [InlineData("person beyond the rays", false)]
    [InlineData("person off to the side", false)]
    public void What_the_rays_see_decides_whether_the_car_stops(string scene, bool blocked)
    {
        // The waypoints lie far ahead, so an unblocked car has a reason to move in each scene.
        var car = Car(Vector3.Zero, Chain(true, new Vector3(0, 0, 50), new Vector3(0, 0, 100)));
        var person = new Vector3(0.2f, 0.9f, 6f);
        var size = new Vector3(0.6f, 1.8f, 0.6f);
        switch (scene)
        {
            case "wall":
                Box("Wall", new Vector3(0, 2, 5), new Vector3(10, 4, 0.5f));
                break;
            case "person":
                Box("Person", person, size, TrafficVehicleController.PeoplesTag);
                break;
            case "person's trigger volume":
                Box("Person", person, size, TrafficVehicleController.PeoplesTag, trigger: true);
                break;
            case "traffic car":
                // The rear face is at 7 − 2.1 = 4.9, well inside the checking length of 8.
                Box("Other car", new Vector3(0, 0.7f, 7f), new Vector3(1.8f, 1.4f, 4.2f), TrafficVehicleController.TrafficTag);
                break;
            case "player's vehicle":
                Box("Player", new Vector3(0, 0.7f, 7f), new Vector3(1.8f, 1.4f, 4.2f), player: true);
                break;
            case "wall, then a person behind it":
                // The wall's far face is at 4.25 and the person starts at 5.7, so a ray meets the
                // wall first and ends there.
                Box("Wall", new Vector3(0, 2, 4), new Vector3(10, 4, 0.5f));
                Box("Person", person, size, TrafficVehicleController.PeoplesTag);
                break;
            case "camera switch volume, then a person":
                // Unlike the wall, this untagged trigger must let the rays through to the person.
                // A person's own trigger volume still counts, so triggers cannot simply be left
                // out of the search.
                Box("CameraSwitch", new Vector3(0, 1.5f, 4), new Vector3(12, 3, 1), trigger: true);
                Box("Person", person, size, TrafficVehicleController.PeoplesTag);
                break;
            case "person beyond the rays":
                // The near face is at 8.2, just past the rays' 8. Ten steps are 0.2 s, too short
                // for a car pulling away from rest to close that gap.
                Box("Person", new Vector3(0, 0.9f, 8.5f), size, TrafficVehicleController.PeoplesTag);
                break;
            case "person off to the side":
                // The box starts at x = 2.7, so a ray would have to lean about 27 degrees to touch
                // it.
                Box("Person", new Vector3(3f, 0.9f, 5f), size, TrafficVehicleController.PeoplesTag);
                break;
        }

        var start = car.SceneObject.Position;
        Steps(car, 10);

        Assert.Equal(blocked, car.isPlayerInFront);
        // Positions are compared exactly: a blocked car may not creep even in its first step, so
        // it has to look before it moves.
        Assert.Equal(blocked, car.SceneObject.Position == start);
    }

    /// <summary>
    /// 165 steps of 0.02 s make 3.3 s, and 0.63 is about 1 − 1/e, the share an exponential approach
    /// reaches after one time constant. The first waypoint is 500 away, so no turn or arrival
    /// disturbs the ramp.
    /// </summary>
    [Fact]
    public void A_car_waits_for_the_first_touch_then_ramps_up_to_about_63_percent_of_its_speed_in_3_3_seconds()
    {
        var car = Car(Vector3.Zero, Chain(true, new Vector3(0, 0, 500), new Vector3(0, 0, 1000)), started: false);
        Assert.True(car.Stop);
        _game.Host.Frames(20);
        Assert.Equal(Vector3.Zero, car.SceneObject.Position);

        // The tap is raised on a separate object that holds no reference to the car, yet it must
        // clear the car's Stop.
        _game.Runtime.CreateObject("Wheel").AddComponent<InputManager>().SteeringFirstTap();
        Steps(car, 165);

        Assert.False(car.Stop);
        Assert.InRange(car.currentSpeed / car.moveSpeed, 0.61f, 0.65f);
        Assert.True(car.SceneObject.Position.Z > 10f);
    }

    [Theory]
    [InlineData(2.9f, true, false)] // blocked 2.9 s, freed for one step, blocked again: counts from 0
    [InlineData(2.9f, false, true)] // blocked 2.9 s and on without a break: done at 3 s
    public void A_goal_car_completes_the_level_after_its_blocked_seconds_without_a_break(float firstBlock, bool freeStep, bool completedAt3)
    {
        var car = Car(Vector3.Zero, Chain(true, new Vector3(0, 0, 500), new Vector3(0, 0, 1000)));
        // Makes this a goal car, one that completes the level by being blocked for long enough.
        car.CompleteLevel = true;
        var completions = 0;
        car.OnStopped.AddListener(() => completions++);
        var player = Box("Player", new Vector3(0, 0.7f, 6f), new Vector3(1.8f, 1.4f, 4.2f), player: true);

        // Rounds before the cast, because 2.9 / 0.02 in floats can land just under 145 and a plain
        // cast would then lose a step.
        Steps(car, (int)MathF.Round(firstBlock / Step));
        if (freeStep)
        {
            // An inactive box is not seen by the rays, so a single step without it is enough to
            // break the blocked time.
            player.SetActive(false);
            Steps(car, 1);
            player.SetActive(true);
        }

        // Adds 5 + 1 steps. Without a break that makes 151 blocked steps, or 3.02 s, just past the
        // limit; after a free step only 6 steps, or 0.12 s, have been counted.
        Steps(car, (int)MathF.Round((3f - firstBlock) / Step) + 1);
        Assert.Equal(completedAt3 ? 1 : 0, completions);

        // Four more seconds let the interrupted car reach its limit. They take the other one to
        // about 7 s, beyond twice the limit, so a count that started over would complete the level
        // a second time.
        Steps(car, 200);
        Assert.Equal(1, completions);
        Assert.Equal(1, _game.Events.Count(e => e.StartsWith("completed", StringComparison.Ordinal)));
        Assert.True(car.LevelFinish);
        // The counter rests exactly at its limit and does not run on while the car stays blocked.
        Assert.Equal(car.StoppedForSeconds, car.StoppedTime);

        player.SetActive(false);
        var at = car.SceneObject.Position;
        Steps(car, 10);
        Assert.True(car.SceneObject.Position.Z > at.Z, "a finished goal car drives on when freed");
    }

    /// <summary>
    /// From z = 2 the waypoints are 42, 22 and 8 away, so the car starts with index 2, the last of
    /// an open chain.
    /// </summary>
    [Fact]
    public void A_car_spawned_nearest_the_end_of_an_open_chain_is_on_its_last_leg_at_once_and_removed_at_the_end()
    {
        var chain = Chain(false, new Vector3(0, 0, -40), new Vector3(0, 0, -20), new Vector3(0, 0, 10));
        var car = Car(new Vector3(0, 0, 2), chain);
        Assert.Equal(2, car.currentWaypointIndex);
        Assert.Contains(car, _traffic.VehicleControllers);

        car.Step(Step);
        // Stopped means here that the car is on its last leg, not that it stands still: it goes on
        // to drive from z = 2 to about z = 10.
        Assert.True(car.Stopped);

        // Allows at most 12 s. Whole frames are run here so that the runtime can also carry out
        // the removal.
        for (var i = 0; i < 600 && !car.SceneObject.IsDestroying; i++)
        {
            _game.Host.Frame();
        }

        Assert.True(car.SceneObject.IsDestroying || car.SceneObject.IsDestroyed, $"the car is still at {car.SceneObject.Position}");
        Assert.DoesNotContain(car, _traffic.VehicleControllers);
        Assert.InRange(car.SceneObject.Position.Z, 9f, 11f);
    }

    /// <summary>
    /// The centres are 7 apart and each box reaches 2.1 forward, which leaves a gap of 2.8, within
    /// both cars' rays. Neither gives way, so after 10 s both still stand exactly where they were
    /// spawned.
    /// </summary>
    [Fact]
    public void Two_cars_that_see_each_other_both_wait_for_as_long_as_they_do()
    {
        var a = Car(new Vector3(0, 0, 0), Chain(true, new Vector3(0, 0, 50), new Vector3(0, 0, 60)));
        var b = Car(new Vector3(0, 0, 7), Chain(true, new Vector3(0, 0, -50), new Vector3(0, 0, -60)), yaw: 180f);

        for (var i = 0; i < 500; i++)
        {
            _game.Host.Frame();
        }

        Assert.True(a.isPlayerInFront && b.isPlayerInFront);
        Assert.Equal(Vector3.Zero, a.SceneObject.Position);
        Assert.Equal(new Vector3(0, 0, 7), b.SceneObject.Position);
    }

    /// <summary>
    /// The car starts 1 away from waypoint 3, so seeing indexes 0 to 2 as well proves that a closed
    /// chain wraps from its last point to its first. The 3000 steps give it 60 s for the square
    /// with sides of 20.
    /// </summary>
    [Fact]
    public void A_loop_car_drives_its_chain_round_and_spins_its_wheels_only_while_moving()
    {
        var chain = Chain(true, new Vector3(0, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, 0), new Vector3(0, 0, 0));
        var car = Car(new Vector3(0, 0, 1), chain);
        var wheel = car.allWheels[0]!;
        var visited = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            car.Step(Step);
            visited.Add(car.currentWaypointIndex);
        }

        Assert.Equal(new[] { 0, 1, 2, 3 }, visited.Order());
        Assert.False(car.Stopped);
        Assert.NotEqual(Quaternion.Identity, wheel.LocalRotation);

        // One step turns a wheel about its own right axis by wheelRotationSpeed × step degrees.
        var before = wheel.LocalRotation;
        car.Step(Step);
        // Taking out the earlier rotation leaves the turn in the wheel's own frame, whatever the
        // car's heading. Its angle is 2·acos(W); the clamp keeps a W rounded past 1 from giving
        // NaN.
        var turn = Quaternion.Inverse(before) * wheel.LocalRotation;
        Assert.Equal(car.wheelRotationSpeed * Step, 2f * MathF.Acos(Math.Clamp(turn.W, -1f, 1f)) * (180f / MathF.PI), 2);
        Assert.True(MathF.Abs(turn.Y) + MathF.Abs(turn.Z) < 1e-5f, "the turn is about the wheel's own right axis");

        // Placed 4 ahead along the car's present heading, since after the laps it may face any
        // way.
        Box("Person", car.SceneObject.Position + (car.SceneObject.Forward * 4f) + new Vector3(0, 0.9f, 0), new Vector3(0.6f, 1.8f, 0.6f), TrafficVehicleController.PeoplesTag);
        var spin = wheel.LocalRotation;
        Steps(car, 5);
        Assert.Equal(spin, wheel.LocalRotation);
    }

    /// <summary>
    /// The index moves on before each deal and wraps at three cards: from 0 it deals 1, 2, 0, 1.
    /// The next set-up continues from there, so one more car leaves it at 2.
    /// </summary>
    [Fact]
    public void The_deck_deals_from_position_1_of_a_fresh_system_and_carries_on_across_set_ups()
    {
        var chains = new[] { Chain(true, new Vector3(0, 0, 10), new Vector3(5, 0, 0), new Vector3(5, 0, 10)), Chain(false, new Vector3(50, 0, 0)) };
        // A point's name is the index of the chain its car follows, so "1" puts the second car on
        // the open chain.
        var points = new[] { "0", "1", "0", "1" }.Select((name, i) =>
        {
            var point = _game.Runtime.CreateObject(name);
            point.Position = new Vector3(i * 10, 0, 0);
            return point;
        }).ToArray();
        var spawned = new List<int>();
        // The event is static, so the handler has to come off in the finally block or it would
        // outlive this test.
        TrafficSystem.OnTrafficSpawned += spawned.Add;
        try
        {
            _traffic.InitilizeLevelTraffic(points, chains);
            var deck = _traffic.ShuffeledVehicles.Select(t => t!.Name).ToArray();
            var names = _traffic.VehicleControllers.Select(c => c.SceneObject.Name).ToArray();
            Assert.Equal(new[] { deck[1], deck[2], deck[0], deck[1] }, names);
            Assert.Equal(1, _traffic.lastIndex);
            Assert.All(_traffic.VehicleControllers, c => Assert.Null(c.SceneObject.Parent));
            Assert.Same(chains[1], _traffic.VehicleControllers[1].waypointsContainer);
            Assert.False(_traffic.VehicleControllers[1].IsLoopTrack);
            Assert.True(_traffic.VehicleControllers[0].IsLoopTrack);

            // The first car stands at the origin: its nearest waypoint is (5, 0, 0), and it faces it.
            Assert.Equal(1, _traffic.VehicleControllers[0].currentWaypointIndex);
            Assert.Equal(90f, Yaw(_traffic.VehicleControllers[0].SceneObject.Forward), 2);

            _traffic.InitilizeLevelTraffic(points[..1], chains);
            Assert.Equal(2, _traffic.lastIndex);
            // The event reports once per set-up, with the number of cars that set-up spawned.
            Assert.Equal(new[] { 4, 1 }, spawned);
        }
        finally
        {
            TrafficSystem.OnTrafficSpawned -= spawned.Add;
        }
    }

    /// <summary>
    /// The car stands at the origin, so the distances are 9, 5 and 5, and a later tie must not
    /// replace index 1. Since an empty chain also gives 0, the result alone does not show that a
    /// waypoint exists.
    /// </summary>
    [Fact]
    public void The_nearest_waypoint_is_the_first_of_equals_and_0_for_an_empty_chain()
    {
        var car = _game.Runtime.CreateObject("Car");
        Assert.Equal(1, TrafficSystem.FindNearestWaypoint(car, Chain(true, new Vector3(0, 0, 9), new Vector3(5, 0, 0), new Vector3(-5, 0, 0))));
        Assert.Equal(0, TrafficSystem.FindNearestWaypoint(car, Chain(true)));
    }

    [Fact]
    public void The_shuffle_keeps_every_template_once_and_leaves_short_decks_as_they_are()
    {
        // Sorting both sides by name compares contents without depending on the random order. The
        // separate array matters because shuffling in place would reorder the configured
        // templates.
        var deck = _traffic.GetVehiclesShuffled;
        Assert.Equal(_traffic.VehiclesPrefabs.OrderBy(t => t!.Name), deck.OrderBy(t => t!.Name));
        Assert.NotSame(_traffic.VehiclesPrefabs, deck);

        _traffic.VehiclesPrefabs = _traffic.VehiclesPrefabs[..1];
        Assert.Equal(_traffic.VehiclesPrefabs, _traffic.GetVehiclesShuffled);
    }

    /// <summary>
    /// No frame runs between the call and the checks, so a destroy put off to the end of the frame
    /// would fail here. The list is a copied array because destroying the points changes Children.
    /// </summary>
    [Fact]
    public void DeleteAllPoints_destroys_the_listed_points_at_once_and_empties_the_list()
    {
        var chain = Chain(false, new Vector3(0, 0, 1), new Vector3(0, 0, 2));
        var waypoints = chain.GetComponent<TrafficWaypoints>()!;
        waypoints.trafficWaypoints = chain.Children.ToArray();

        waypoints.DeleteAllPoints();

        Assert.Empty(chain.Children);
        Assert.Empty(waypoints.trafficWaypoints);
    }
}
