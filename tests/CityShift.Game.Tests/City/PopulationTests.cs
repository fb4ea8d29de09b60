/*
 * Checks how spawn markers become people and how those people and other movers behave afterwards.
 * The constructor gives the population system one template per character pool and a different
 * animation set per activity, so a person's name reveals the pool and the animator's set label
 * reveals the activity. Tests build markers and waypoint chains, pass them to InitializePopulation
 * and read the result from People. Walkers stand until the first steering tap, which Tap sends and
 * follows with a frame. The physics world is installed first because waiting for the player's
 * vehicle depends on its collider.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.City;

public sealed class PopulationTests : IDisposable
{
    /// <summary>
    /// Shared body of the four character templates. Replacing the quoted name is case-sensitive and
    /// leaves the "peoples" tag as it is.
    /// </summary>
    private static readonly string Person = """
        { "name": "Person", "tag": "peoples", "components": [ { "type": "Animator", "SetName": "Idle" },
          { "type": "CapsuleCollider", "IsTrigger": true, "Radius": 0.35, "Height": 1.8, "Center": [0, 0.9, 0] } ],
          "children": [ { "name": "Hips", "position": [0, 0.95, 0] } ] }
        """;

    private readonly GameFixture _game = new(extraFiles: new Dictionary<string, string>
    {
        ["Test/Citizen"] = Person.Replace("\"Person\"", "\"Citizen\"", StringComparison.Ordinal),
        ["Test/Worker"] = Person.Replace("\"Person\"", "\"Worker\"", StringComparison.Ordinal),
        ["Test/Student"] = Person.Replace("\"Person\"", "\"Student\"", StringComparison.Ordinal),
        ["Test/Guard"] = Person.Replace("\"Person\"", "\"Guard\"", StringComparison.Ordinal),
    });

    private readonly PopulationSystem _population;

    public PopulationTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame();
        var holder = _game.Runtime.CreateObject("PopulationSystem");
        _population = holder.AddComponent<PopulationSystem>();
        var resources = _game.Runtime.Resources;
        // One template per pool, each with its own name, so a test can tell from Name which pool a
        // person was drawn from.
        _population.RandomCharacters = [resources.LoadTemplate("Test/Citizen")];
        _population.WorkersCharacters = [resources.LoadTemplate("Test/Worker")];
        _population.StudentsCharacters = [resources.LoadTemplate("Test/Student")];
        _population.SecurityCharacters = [resources.LoadTemplate("Test/Guard")];
        // Every activity gets a different set. If two shared one, the label checks could not tell
        // a wrong choice from a right one.
        _population.Activities = new PopulationSystem.ActivitiesControllersList
        {
            IdleController = AnimationSets.Get("Idle"),
            IdleSittingController = AnimationSets.Get("SitIdle"),
            WalkController = AnimationSets.Get("Walk"),
            TalkStandController = AnimationSets.Get("Talk"),
            TalkPhoneController = AnimationSets.Get("Phone"),
            TalkSittingController = AnimationSets.Get("SitTalk"),
            WorkingController = AnimationSets.Get("Work"),
        };
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The chain number is an index into the array of chains handed to InitializePopulation. The
    /// default 0 means the first chain.
    /// </summary>
    private PeoplesSpawnPoint Marker(PopulationSystem.CharacterType type, PopulationSystem.HumanActivity activity, Vector3 at, int chain = 0)
    {
        var marker = _game.Runtime.CreateObject("Marker").AddComponent<PeoplesSpawnPoint>();
        marker.characterType = type;
        marker.CurrentActivity = activity;
        marker.WaypointIndex = chain;
        marker.SceneObject.Position = at;
        return marker;
    }

    /// <summary>
    /// Waypoints are the child objects of the chain, created in the order of the arguments, so P0
    /// is waypoint 0. With no arguments the chain has no children.
    /// </summary>
    private TrafficWaypoints Chain(params Vector3[] points)
    {
        var chain = _game.Runtime.CreateObject("Chain").AddComponent<TrafficWaypoints>();
        for (var i = 0; i < points.Length; i++)
        {
            _game.Runtime.CreateObject($"P{i}", chain.SceneObject).Position = points[i];
        }

        return chain;
    }

    /// <summary>
    /// Uses the InputManager already present, or creates one if there is none, then runs a frame so
    /// that listeners can react to the tap.
    /// </summary>
    private void Tap()
    {
        (InputManager.Instance ?? _game.Runtime.CreateObject("Input").AddComponent<InputManager>()).SteeringFirstTap();
        _game.Host.Frame();
    }

    /// <summary>
    /// The markers ask for Talking, yet the person must come out with the Walk set: for passenger
    /// types the marker's activity does not choose the animation.
    /// </summary>
    [Theory]
    [InlineData(PopulationSystem.CharacterType.Passengers, false)]
    [InlineData(PopulationSystem.CharacterType.PassengersStudents, true)]
    public void Passenger_markers_make_waiting_passengers_of_the_level(PopulationSystem.CharacterType type, bool student)
    {
        var seen = new HashSet<string>();
        // Characters are drawn at random, so many draws are needed to see all four pools. If the
        // pools are equally likely, the chance of missing a given one in 40 draws is 0.75 to the
        // power 40, about 1 in 100,000.
        for (var i = 0; i < 40; i++)
        {
            _population.InitializePopulation([Marker(type, PopulationSystem.HumanActivity.Talking, Vector3.Zero)], null);
            // Index 0 must hold the newest person after each call. If earlier people stayed in
            // front, the loop would look at the same one 40 times.
            var person = _population.People[0];
            seen.Add(person.Name);
            Assert.Same(_game.Manager.GetGeneratedLevel, person.Parent);
            Assert.Equal(student, person.GetComponent<PassengerController>()!.IsStudent);
            Assert.Equal("Walk", person.GetComponent<Animator>()!.Set!.Label);
            Assert.False(person.GetComponent<Animator>()!.ApplyRootMotion);
        }

        // A hash set promises no order, so the names are sorted to match the alphabetical list.
        // The student type must draw from the student pool alone.
        Assert.Equal(student ? ["Student"] : new[] { "Citizen", "Guard", "Student", "Worker" }, seen.Order().ToArray());
    }

    /// <summary>
    /// No chains are passed at all, so even the Walking case has nothing to follow and must not
    /// receive a HumanController.
    /// </summary>
    [Theory]
    [InlineData(PopulationSystem.HumanActivity.Idle, "Idle")]
    [InlineData(PopulationSystem.HumanActivity.Talking, "Talk")]
    [InlineData(PopulationSystem.HumanActivity.TalkingOnPhone, "Phone")]
    [InlineData(PopulationSystem.HumanActivity.SittingIdle, "SitIdle")]
    [InlineData(PopulationSystem.HumanActivity.SittingTalking, "SitTalk")]
    [InlineData(PopulationSystem.HumanActivity.Working, "Work")]
    [InlineData(PopulationSystem.HumanActivity.Walking, "Walk")] // a walker in a level without pedestrian chains stands in its walk set
    public void Stationary_people_stand_in_the_scene_root_with_their_activity_set(PopulationSystem.HumanActivity activity, string set)
    {
        _population.InitializePopulation([Marker(PopulationSystem.CharacterType.Workers, activity, new Vector3(3, 0, 4))], null);

        var person = _population.People[0];
        // Unlike passengers, who are children of the generated level, these people have no parent.
        Assert.Null(person.Parent);
        Assert.Equal("Worker", person.Name);
        Assert.Equal(new Vector3(3, 0, 4), person.Position);
        Assert.Equal(set, person.GetComponent<Animator>()!.Set!.Label);
        Assert.Null(person.GetComponent<HumanController>());
    }

    /// <summary>
    /// The loop is a triangle: straight ahead along x = 0, then right, then diagonally back to the
    /// start.
    /// </summary>
    [Fact]
    public void A_walker_waits_for_the_first_tap_then_walks_its_loop()
    {
        var chain = Chain(new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(10, 0, 10));
        _population.InitializePopulation([Marker(PopulationSystem.CharacterType.Random, PopulationSystem.HumanActivity.Walking, Vector3.Zero)], [chain]);
        var walker = _population.People[0].GetComponent<HumanController>()!;
        // Frames run before the tap to show that time alone does not set the walker off. It keeps
        // its exact position and its idle flag.
        _game.Host.Frames(30);
        Assert.Equal(Vector3.Zero, walker.SceneObject.Position);
        Assert.True(walker.GetComponent<Animator>()!.GetBool("idle"));

        Tap();
        _game.Host.Frames(60 * 12);

        Assert.False(walker.GetComponent<Animator>()!.GetBool("idle"));
        // With three waypoints, the index moves from 2 back to 0. Either value is accepted, since
        // the exact progress depends on speed and turning, but 1 would mean the first corner was
        // not passed.
        Assert.True(walker.currentWaypointIndex == 2 || walker.currentWaypointIndex == 0, $"index {walker.currentWaypointIndex}");
        // The first leg has x = 0, so an x above 2 can only be reached after turning the corner.
        Assert.True(walker.SceneObject.Position.X > 2f, $"walked round the corner: {walker.SceneObject.Position}");
    }

    [Theory]
    [InlineData(1)] // walks to its one waypoint and keeps walking round it, the index staying 0
    [InlineData(0)] // a chain without waypoints leaves its walker standing in its walk set
    public void A_walker_on_a_short_chain(int points)
    {
        var chain = Chain(points == 1 ? [new Vector3(0, 0, 6)] : []);
        _population.InitializePopulation([Marker(PopulationSystem.CharacterType.Random, PopulationSystem.HumanActivity.Walking, Vector3.Zero)], [chain]);
        var walker = _population.People[0].GetComponent<HumanController>()!;
        Tap();
        var far = 0f;
        for (var i = 0; i < 60 * 10; i++)
        {
            _game.Host.Frame();
            far = Math.Max(far, Vector3.Distance(walker.SceneObject.Position, new Vector3(0, 0, 6)));
            // Checked on every frame, because stepping past the end of a chain with one or no
            // waypoints would show up as another index, perhaps for a moment only.
            Assert.Equal(0, walker.currentWaypointIndex);
        }

        if (points == 1)
        {
            // A second sample ten frames later shows that the walker is still moving and has not
            // stopped at its waypoint, while the 3 m limit shows that it stays close.
            var before = walker.SceneObject.Position;
            _game.Host.Frames(10);
            Assert.NotEqual(before, walker.SceneObject.Position);
            Assert.True(Vector3.Distance(walker.SceneObject.Position, new Vector3(0, 0, 6)) < 3f, "keeps circling its waypoint");
        }
        else
        {
            Assert.Equal(Vector3.Zero, walker.SceneObject.Position);
            Assert.Equal("Walk", walker.GetComponent<Animator>()!.Set!.Label);
        }
    }

    /// <summary>
    /// The same rule is tested on two kinds of pedestrian: a MoveObject marked as a pedestrian, and
    /// a walker with a HumanController.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_walker_or_mover_waits_while_the_players_vehicle_is_in_front(bool mover)
    {
        SceneObject person;
        if (mover)
        {
            person = _game.Runtime.CreateObject("Mover");
            person.AddComponent<AnimationPlayer>();
            var move = person.AddComponent<MoveObject>();
            move.IsPedestrian = true;
            move.speed = 1.4f;
        }
        else
        {
            // Both waypoints lie far ahead on +Z, so the walker heads straight for the vehicle
            // placed later and reaches no corner during the test.
            _population.InitializePopulation([Marker(PopulationSystem.CharacterType.Random, PopulationSystem.HumanActivity.Walking, Vector3.Zero)], [Chain(new Vector3(0, 0, 50), new Vector3(0, 0, 60))]);
            person = _population.People[0];
        }

        Tap();
        var vehicle = _game.Runtime.CreateObject("Vehicle");
        vehicle.AddComponent<Rigidbody>().IsKinematic = true;
        vehicle.AddComponent<VehicleController>();
        vehicle.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
        // The box is 4 m long, so its near face is at z = 2, in the path of the person at the
        // origin.
        vehicle.Position = new Vector3(0, 0.8f, 4);
        _game.Host.Frames(30);
        // The first 30 frames let the person notice the vehicle and halt. The next 30 must then
        // bring no movement beyond rounding.
        var waiting = person.Position;
        _game.Host.Frames(30);
        Assert.True(Vector3.Distance(waiting, person.Position) < 1e-4f, $"{waiting} then {person.Position}, vehicle {vehicle.Position} active {vehicle.ActiveInHierarchy}");
        Assert.True(waiting.Z < 0.5f);

        // Moving the vehicle 20 m aside clears the path, so the same person must set off again
        // without another tap.
        vehicle.Position = new Vector3(20, 0.8f, 4);
        _game.Host.Frames(30);
        Assert.True(person.Position.Z > waiting.Z + 0.3f, $"walks on once the way is clear: {person.Position}");
        if (mover)
        {
            Assert.Equal("Walk", person.GetComponent<AnimationPlayer>()!.CurrentClip!.Name);
        }
    }

    /// <summary>
    /// The clip player is optional: without one the object still moves along its direction, but
    /// IsWalking stays false even while it does.
    /// </summary>
    [Fact]
    public void A_mover_without_a_clip_player_moves_and_never_changes_IsWalking()
    {
        var move = _game.Runtime.CreateObject("Box").AddComponent<MoveObject>();
        move.IsPedestrian = true;
        move.direction = Vector3.UnitX;
        _game.Host.Frames(60);

        Assert.True(move.SceneObject.Position.X > 4f);
        Assert.False(move.IsWalking);
    }

    /// <summary>
    /// The newcomer must destroy its whole scene object, not just the component, and Instance must
    /// go on pointing at the system made in the constructor.
    /// </summary>
    [Fact]
    public void A_second_system_removes_itself()
    {
        var second = _game.Runtime.CreateObject("Second").AddComponent<PopulationSystem>();
        _game.Host.Frame();

        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(_population, PopulationSystem.Instance);
    }
}
