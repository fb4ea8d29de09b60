/*
 * Checks what happens when something touches a pedestrian or a traffic car that carries a
 * PlayerCollisionController. Person and TrafficCar build the targets at the origin, Visitor builds
 * the thing that touches them, and PassThrough moves it on and off while frames run the physics.
 * Results are read from two places: the fixture's event list for level failures, and the JSON text
 * of an event log that a recorder fills with the hits. The physics world must be set on the
 * runtime before the first frame and before the colliders are created.
 */
using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.City;

public sealed class PlayerCollisionTests : IDisposable
{
    private readonly GameFixture _game = new();
    /// <summary>
    /// Receives the event log as text, one JSON object per line, which Hits parses back.
    /// </summary>
    private readonly StringWriter _eventText = new();
    private readonly EventLog _eventLog;
    private readonly GameEventRecorder _recorder;

    public PlayerCollisionTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _eventLog = new EventLog(_eventText, () => _game.Runtime.Clock.Time);
        _recorder = new GameEventRecorder(_game.Runtime, _eventLog);
        _game.Host.Frame(); // the interface starts the level
    }

    /// <summary>
    /// Released in reverse order of creation: the recorder writes to the log and is attached to the
    /// runtime, so it goes before both.
    /// </summary>
    public void Dispose()
    {
        _recorder.Dispose();
        _eventLog.Dispose();
        _game.Dispose();
    }

    private int Failures => _game.Events.Count(e => e.StartsWith("failed", StringComparison.Ordinal));

    /// <summary>
    /// Parses the whole log again on every read, so it reflects the hits up to that moment. The
    /// "what" value tells a person from a traffic car.
    /// </summary>
    private string[] Hits => _eventText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
        .Select(line => System.Text.Json.JsonDocument.Parse(line).RootElement)
        .Where(e => e.GetProperty("event").GetString() == "PlayerHit")
        .Select(e => e.GetProperty("what").GetString()!)
        .ToArray();

    /// <summary>A person standing at the origin: a trigger capsule, an animator, a clip player, walker and passenger logic as asked.</summary>
    private PlayerCollisionController Person(bool walker = true, bool passenger = false, bool mover = false)
    {
        var person = _game.Runtime.CreateObject("Person");
        // Kept inactive until all the parts are in place, so the collision rule does not come
        // alive before the components it works with and its movingObject are set.
        person.SetActive(false);
        person.Tag = TrafficVehicleController.PeoplesTag;
        var volume = person.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = 0.4f;
        volume.Height = 1.8f;
        volume.Center = new Vector3(0, 0.9f, 0);
        person.AddComponent<Animator>().SetName = "Walk";
        person.AddComponent<AnimationPlayer>();
        if (walker)
        {
            person.AddComponent<HumanController>();
        }

        if (passenger)
        {
            person.AddComponent<PassengerController>();
        }

        var rule = person.AddComponent<PlayerCollisionController>();
        if (mover)
        {
            rule.movingObject = person.AddComponent<MoveObject>();
        }

        person.SetActive(true);
        return rule;
    }

    /// <summary>
    /// A kinematic trigger at the origin, so a visitor can overlap it without pushing it. It has no
    /// waypoints assigned.
    /// </summary>
    private PlayerCollisionController TrafficCar()
    {
        var car = _game.Runtime.CreateObject("TrafficCar");
        car.SetActive(false);
        car.Tag = TrafficVehicleController.TrafficTag;
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var volume = car.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(2f, 1.6f, 4.4f);
        car.AddComponent<TrafficVehicleController>();
        var rule = car.AddComponent<PlayerCollisionController>();
        car.SetActive(true);
        return rule;
    }

    private SceneObject Visitor(string kind, Vector3 at)
    {
        var visitor = _game.Runtime.CreateObject(kind);
        visitor.Position = at;
        var body = visitor.AddComponent<Rigidbody>();
        // Without gravity the visitor stays at the height the test gives it instead of falling
        // between frames.
        body.UseGravity = false;
        visitor.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 4f);
        switch (kind)
        {
            case "player":
                visitor.AddComponent<VehicleController>();
                break;
            case "player trailer part":
                // The VehicleController sits on the parent and the touching collider on the child,
                // so the rule has to recognise the player from a part of the vehicle.
                var cab = _game.Runtime.CreateObject("Cab");
                cab.AddComponent<VehicleController>();
                visitor.SetParent(cab);
                break;
            case "traffic car":
                visitor.Tag = TrafficVehicleController.TrafficTag;
                visitor.AddComponent<TrafficVehicleController>();
                break;
        }

        return visitor;
    }

    /// <summary>Drives <paramref name="visitor"/> onto the origin and away again.</summary>
    private void PassThrough(SceneObject visitor)
    {
        // The visitor is placed, not driven, and the three frames at each stop give physics time
        // to report the contact and its end. At z = 40 its 4 m box spans 38 to 42, well clear of
        // the origin.
        visitor.Position = new Vector3(0, 0.7f, 0);
        _game.Host.Frames(3);
        visitor.Position = new Vector3(0, 0.7f, 40);
        _game.Host.Frames(3);
    }

    /// <summary>
    /// Covers another traffic car and a plain box. Both targets must keep their trigger colliders
    /// and their controllers.
    /// </summary>
    [Theory]
    [InlineData("traffic car")]
    [InlineData("a box")]
    public void Anything_but_the_players_vehicle_does_nothing(string kind)
    {
        var person = Person();
        var car = TrafficCar();
        // Ten metres to the side, the car's 2 m wide box spans x from 9 to 11, so the visitor
        // meets the person first and the car afterwards, not both at once.
        car.SceneObject.Position = new Vector3(10, 0, 0);
        var visitor = Visitor(kind, new Vector3(0, 0.7f, -30));

        PassThrough(visitor);
        visitor.Position = new Vector3(10, 0.7f, 0);
        _game.Host.Frames(3);

        Assert.Equal(0, Failures);
        Assert.Empty(Hits);
        Assert.False(person.Failed || car.Failed);
        Assert.True(person.objectCollider!.IsTrigger && car.objectCollider!.IsTrigger);
        Assert.NotNull(person.GetComponent<HumanController>());
        Assert.NotNull(car.GetComponent<TrafficVehicleController>());
    }

    /// <summary>
    /// Runs for the vehicle itself and for a part hanging under it. The person has walker,
    /// passenger and mover logic together, so the test shows that all three are removed.
    /// </summary>
    [Theory]
    [InlineData("player")]
    [InlineData("player trailer part")]
    public void Touching_a_person_twice_fails_the_level_once_and_the_person_dies_facing_the_vehicle(string kind)
    {
        var person = Person(walker: true, passenger: true, mover: true);
        var vehicle = Visitor(kind, new Vector3(0, 0.7f, -30));
        // The 4 m box centred at z = -2 ends at z = 0, which is 0.4 m inside the capsule of radius
        // 0.4.
        vehicle.Position = new Vector3(0, 0.7f, -2f); // the front bumper just reaches the person
        _game.Host.Frames(3);
        // Read while the vehicle is still behind the person, because the later passes move it to
        // the origin and then to the far side.
        var facing = person.SceneObject.Forward;
        PassThrough(vehicle);
        PassThrough(vehicle);

        // The vehicle leaves and comes back between the passes, so the count stays at one only if
        // a person who has already failed the level ignores further contact.
        Assert.Equal(1, Failures);
        Assert.Equal(new[] { "person" }, Hits);
        Assert.True(person.Failed);
        Assert.Null(person.GetComponent<HumanController>());
        Assert.Null(person.GetComponent<PassengerController>());
        Assert.Null(person.GetComponent<MoveObject>());
        var animator = person.GetComponent<Animator>()!;
        Assert.True(animator.GetBool("die"));
        Assert.True(animator.ApplyRootMotion);
        Assert.Equal("Die", animator.CurrentState);
        Assert.Equal("Die", person.GetComponent<AnimationPlayer>()!.CurrentClip!.Name);
        Assert.False(person.objectCollider!.IsTrigger);
        // The person starts facing +Z with the vehicle at -Z. A Z below -0.9 allows about 26
        // degrees of error from facing straight back.
        Assert.True(facing.Z < -0.9f, $"the person turned to face the vehicle behind it: {facing}");
    }

    [Fact]
    public void A_traffic_car_hit_by_the_player_stops_where_it_is_turns_solid_and_fails_the_level()
    {
        var car = TrafficCar();
        var vehicle = Visitor("player", new Vector3(0, 0.7f, -30));

        PassThrough(vehicle);

        Assert.Equal(1, Failures);
        Assert.Equal(new[] { "traffic car" }, Hits);
        Assert.Null(car.GetComponent<TrafficVehicleController>());
        Assert.False(car.objectCollider!.IsTrigger);
        // The car has become solid by now, and an unchanged position shows that the vehicle did
        // not push it away.
        Assert.Equal(Vector3.Zero, car.SceneObject.Position);
    }
}
