/*
 * Plays pick-ups and drops frame by frame and checks who moves, when, and where they end up.
 * Helpers build the passengers, the points and the vehicle; Arrive or Watch then runs the clock.
 * Points need GatherDelay to find their passengers, so most tests wait that long before moving the
 * vehicle in. For a drop the passengers are made inactive first, which is how being inside the
 * vehicle is expressed. Listeners and Watch write timed entries into one list, and the tests
 * compare those times with the first movement.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Tests.Economy;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

/// <summary>
/// A stop and a drop point in a small level: passengers on the pavement at x = 6, the pick-up point on
/// the lane at the origin, the drop point 100 m on. The random numbers always choose the first person
/// of the list, and put every further person who gets out along +Z.
/// </summary>
public sealed class PassengerTests : IDisposable
{
    private readonly GameFixture _game = new(random: new ScriptedRandom(integers: [0], points: [new Vector2(0f, 0.5f)]),
        extraFiles: new Dictionary<string, string> { ["Prefabs/InOutEffect"] = """{ "name": "InOutEffect" }""" });

    private readonly SceneObject _level;
    private readonly List<(string What, double At)> _events = new();

    public PassengerTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame(); // the interface loads the level
        _level = _game.Manager.GetGeneratedLevel!;
    }

    public void Dispose() => _game.Dispose();

    private double Now => _game.Runtime.Clock.Time;

    /// <summary>
    /// Leaves out effects already marked for destruction, which may still be listed among the
    /// scene's roots.
    /// </summary>
    private int Effects => _game.Runtime.Scenes.ActiveScene!.Roots.Count(o => o.Name.StartsWith("InOutEffect", StringComparison.Ordinal) && !o.IsDestroying);

    private List<PassengerController> Passengers(int count, bool students = false)
    {
        var people = new List<PassengerController>();
        for (var i = 0; i < count; i++)
        {
            var person = _game.Runtime.CreateObject($"Passenger{i}");
            person.SetParent(_level);
            // One metre apart along Z, so the first passenger stands level with the pick-up point
            // and 6 m from its centre.
            person.Position = new Vector3(6f, 0f, i);
            person.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2f, 0f, 0f); // facing +X
            var capsule = person.AddComponent<CapsuleCollider>();
            capsule.IsTrigger = true;
            var passenger = person.AddComponent<PassengerController>();
            passenger.IsStudent = students;
            people.Add(passenger);
        }

        return people;
    }

    private PassengerPoint Point(PassengerPoint.Points type, Vector3 at)
    {
        var volume = _game.Runtime.CreateObject(type.ToString());
        // The point stays off until its collider, type and listeners are set, so that it never
        // runs half configured.
        volume.SetActive(false);
        volume.SetParent(_level);
        volume.Position = at;
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(3.5f, 2.8f, 8f);
        var point = volume.AddComponent<PassengerPoint>();
        point.TypeOfPoint = type;
        point.OnPicked.AddListener(() => _events.Add(("picked", Now)));
        point.OnDropped.AddListener(() => _events.Add(("dropped", Now)));
        volume.SetActive(true);
        return point;
    }

    /// <summary>The player's vehicle (or, with <paramref name="player"/> false, a traffic car) 50 m short of the stop.</summary>
    private SceneObject Vehicle(string name, bool player = true)
    {
        var vehicle = _game.Runtime.CreateObject(name);
        vehicle.Position = new Vector3(0f, 0f, -50f);
        // Kinematic, so that the vehicle stays where the test puts it and physics does not push it
        // about.
        vehicle.AddComponent<Rigidbody>().IsKinematic = true;
        vehicle.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 4f);
        if (player)
        {
            vehicle.AddComponent<VehicleController>();
        }

        return vehicle;
    }

    private void Seconds(float seconds) => _game.Host.Frames((int)MathF.Round(seconds * 60f));

    /// <summary>Lets the points gather the passengers, then puts <paramref name="vehicle"/> into the point at <paramref name="at"/>.</summary>
    private void Arrive(SceneObject vehicle, Vector3 at, bool gather = true, IEnumerable<PassengerController>? aboard = null)
    {
        if (gather)
        {
            Seconds(PassengerPoint.GatherDelay + 0.1f);
        }

        foreach (var person in aboard ?? [])
        {
            person.SceneObject.SetActive(false); // inside the vehicle
        }

        vehicle.Position = at;
        // Gives physics time to notice the overlap and the point time to answer it.
        _game.Host.Frames(2);
    }

    /// <summary>Runs <paramref name="seconds"/>, noting the first frame each passenger boards (or gets out) and when the vehicle is let go.</summary>
    private void Watch(List<PassengerController> people, VehicleController vehicle, float seconds)
    {
        var seen = new HashSet<PassengerController>();
        for (var frame = 0; frame < seconds * 60f; frame++)
        {
            // The state is read before the next frame runs, so a change is stamped with the time
            // of the frame that caused it.
            foreach (var person in people)
            {
                // Add returns true only the first time, so a passenger who walks for many frames
                // gives one entry.
                if ((person.isMovingToSittingPoint || person.isMovingForward) && seen.Add(person))
                {
                    _events.Add(("moves", Now));
                }
            }

            // Requires that somebody has moved, because before the stop the vehicle is also free
            // and would be noted as released at once.
            if (seen.Count > 0 && !vehicle.StopVehicle && !_events.Exists(e => e.What == "released"))
            {
                _events.Add(("released", Now));
            }

            _game.Host.Frame();
        }
    }

    /// <summary>
    /// Rounding to a tenth hides the length of a frame: an entry 0.317 s after the start counts as
    /// 0.3.
    /// </summary>
    private double[] Times(string what, double from) => _events.Where(e => e.What == what).Select(e => Math.Round(e.At - from, 1)).ToArray();

    /// <summary>
    /// The cases show that capitals do not matter, that "Taxi" wins when a name holds both words,
    /// and that a name with neither gets 1 m.
    /// </summary>
    [Theory]
    [InlineData("Bus", 2.5f)]
    [InlineData("SCHOOLBUS", 2.5f)]
    [InlineData("Taxi", 1.6f)]
    [InlineData("BusTaxi", 1.6f)]
    [InlineData("Car", 1f)]
    public void TheBoardingDistance_GoesByTheVehiclesName(string name, float expected)
    {
        Vehicle(name);
        var passenger = Passengers(1)[0];
        _game.Host.Frame();

        Assert.Equal(expected, passenger.GetDistanceToSit);
    }

    /// <summary>
    /// Five ordinary passengers board as two and five students as four. The vehicle is held 1.5 s
    /// for each one boarding: 2 gives 3.0 s, 4 gives 6.0 s and 1 gives 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(5, false, 2, 3.0)]
    [InlineData(5, true, 4, 6.0)]
    [InlineData(1, false, 1, 1.5)]
    public void APickUp_BoardsItsNumber_ThreeTenthsApart_AndReleasesTheVehicleOnSchedule(int waiting, bool students, int boarding, double release)
    {
        var people = Passengers(waiting, students);
        var point = Point(PassengerPoint.Points.Pickup, Vector3.Zero);
        var bus = Vehicle("Bus");
        var vehicle = bus.GetComponent<VehicleController>()!;
        Seconds(PassengerPoint.GatherDelay + 0.1f);
        bus.Position = Vector3.Zero;

        Watch(people, vehicle, 8f);

        // The first entry is the first passenger setting off, since the picked entry follows at
        // least one gap later.
        var start = _events[0].At;
        Assert.Equal(Enumerable.Range(0, boarding).Select(i => Math.Round(i * 0.3, 1)), Times("moves", start));
        Assert.Equal([release], Times("released", start));
        // The event comes one gap after the last passenger starts: with two, they start at 0 and
        // 0.3 s and it is raised at 0.6 s.
        Assert.Equal([0.3 * boarding], Times("picked", start));
        // Those who boarded have become inactive by now, so the active ones are those left behind,
        // for example 5 - 2 = 3.
        Assert.Equal(waiting - boarding, people.Count(p => p.SceneObject.ActiveSelf));
        Assert.False(point.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABoardingPassenger_WalksAtItsSpeed_VanishesAtTheBoardingDistance_AndDoesNotFollowTheVehicle()
    {
        var person = Passengers(1)[0];
        Point(PassengerPoint.Points.Pickup, Vector3.Zero);
        var bus = Vehicle("Bus");
        Arrive(bus, Vector3.Zero);
        // Kept before the bus moves, to show that the passenger goes on to the place fixed on
        // arrival.
        var sitting = person.sittingPoint;
        bus.Position += new Vector3(0f, 0f, 20f); // the vehicle moves off

        _game.Host.Frames(30);
        // About 6 m at the start less 1 m in 30 frames leaves 5 m, and slightly less for the
        // frames already run in Arrive.
        Assert.InRange(Vector3.Distance(person.SceneObject.Position, sitting), 4.85f, 5f); // 2 m a second
        Assert.True(person.isMovingToSittingPoint);
        Assert.Equal(0, Effects);

        // Covering the 3.5 m down to the bus's boarding distance of 2.5 m takes 1.75 s, or 105
        // frames, and 30 + 80 is just past that. One step is 0.033 m, which is why the lower bound
        // can be as tight as 2.45.
        _game.Host.Frames(80);
        Assert.False(person.SceneObject.ActiveSelf);
        Assert.InRange(Vector3.Distance(person.SceneObject.Position, sitting), 2.45f, 2.5f);
        Assert.Equal(1, Effects);
        _game.Host.Frames(61);
        Assert.Equal(0, Effects); // an effect lives a second
    }

    [Fact]
    public void APickUpReachedBeforeItHasPassengers_DoesNothing_AndStaysArmed()
    {
        Passengers(2);
        var point = Point(PassengerPoint.Points.Pickup, Vector3.Zero);
        var bus = Vehicle("Bus");
        var vehicle = bus.GetComponent<VehicleController>()!;

        // No wait for GatherDelay here, so the point has no passengers yet.
        bus.Position = Vector3.Zero;
        _game.Host.Frames(2);
        Assert.False(vehicle.StopVehicle);

        // The bus must leave first, because only a new entry makes the point look again.
        bus.Position = new Vector3(0f, 0f, -50f);
        Arrive(bus, Vector3.Zero);
        Assert.True(point.Picking);
        Assert.True(vehicle.StopVehicle);
    }

    [Theory]
    [InlineData(PassengerPoint.GetOutSides.Right, 0f, 1f)]
    [InlineData(PassengerPoint.GetOutSides.Right, 90f, 1f)]
    [InlineData(PassengerPoint.GetOutSides.Left, 180f, -1f)]
    public void ADrop_PutsTheFirstPersonOnAWorldSide_WhateverTheVehiclesHeading_AndTheOthersAroundThem(PassengerPoint.GetOutSides side, float heading, float x)
    {
        var people = Passengers(3);
        var drop = Point(PassengerPoint.Points.Drop, new Vector3(0f, 0f, 100f));
        drop.GettingOutSide = side;
        var bus = Vehicle("Bus");
        bus.Rotation = Quaternion.CreateFromYawPitchRoll(heading * MathF.PI / 180f, 0f, 0f);
        Seconds(PassengerPoint.GatherDelay + 0.1f);
        people.ForEach(p => p.SceneObject.SetActive(false)); // inside the vehicle

        Arrive(bus, drop.SceneObject.Position, gather: false);

        var first = people[0].SceneObject.Position; // a frame or two of walking along +X since
        Assert.Equal(100f, first.Z, 1);
        // The offset is exitRadius + 2.5 m along world X, negative for Left. Walking adds up to
        // 0.1 m towards +X in all cases, so the range is never below zero.
        Assert.InRange(first.X - (x * (drop.exitRadius + 2.5f)), 0f, 0.1f);
        Assert.True(people[1].SceneObject.ActiveSelf);
        // The scripted direction has length 0.5, yet the person stands a full exitRadius away, so
        // only its direction counts.
        Assert.Equal(first.Z + drop.exitRadius, people[1].exitPoint.Z, 1);
        Assert.False(people[2].SceneObject.ActiveSelf); // half a second behind the second

        Seconds(PassengerPoint.ExitGap);
        Assert.True(people[2].SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void ADrop_IsDoneHalfASecondAfterTheLastPerson(int count)
    {
        var people = Passengers(count);
        Point(PassengerPoint.Points.Drop, new Vector3(0f, 0f, 100f));
        var bus = Vehicle("Bus");
        Seconds(PassengerPoint.GatherDelay + 0.1f);
        people.ForEach(p => p.SceneObject.SetActive(false)); // inside the vehicle
        bus.Position = new Vector3(0f, 0f, 100f);

        Watch(people, bus.GetComponent<VehicleController>()!, 3f);

        // Searched by name, because a lone person's "dropped" can be listed ahead of the movement:
        // the listener writes during the frame and Watch only after it.
        var start = _events.First(e => e.What == "moves").At;
        // The second person leaves with the first and the others follow at half-second gaps. Four
        // people get out at 0, 0, 0.5 and 1.0 s and the drop ends at 1.5 s; with one it ends at 0.
        Assert.Equal([0.5 * (count - 1)], Times("dropped", start));
    }

    [Fact]
    public void ADropPoint_AnswersAnyVisitor_EveryTime_WhileAPickUpAnswersOnlyThePlayer()
    {
        var people = Passengers(2);
        var pickup = Point(PassengerPoint.Points.Pickup, Vector3.Zero);
        Point(PassengerPoint.Points.Drop, new Vector3(0f, 0f, 100f));
        Vehicle("Bus");
        var traffic = Vehicle("TrafficCar", player: false);

        Arrive(traffic, Vector3.Zero);
        Assert.False(pickup.Picking);

        people.ForEach(p => p.SceneObject.SetActive(false)); // inside the vehicle
        traffic.Position = new Vector3(0f, 0f, 100f);
        // Long enough for both to get out, walk for two seconds and vanish. Being inactive again,
        // they count as aboard for the second visit.
        Seconds(3f);
        traffic.Position = new Vector3(0f, 0f, -50f);
        _game.Host.Frames(2);
        traffic.Position = new Vector3(0f, 0f, 100f);
        Seconds(3f);

        Assert.Equal(2, _events.Count(e => e.What == "dropped"));
        Assert.All(people, p => Assert.False(p.SceneObject.ActiveSelf)); // out, walked and gone
    }

    [Fact]
    public void APersonWhoGotOut_WalksAlongTheirFacing_AndVanishesTwoSecondsLater()
    {
        var person = Passengers(1)[0];
        Point(PassengerPoint.Points.Drop, new Vector3(0f, 0f, 100f));
        Arrive(Vehicle("Bus"), new Vector3(0f, 0f, 100f), aboard: [person]);
        // Taken after Arrive has run its frames, so the distance below is measured from here and
        // not from the exit point.
        var outAt = person.SceneObject.Position;
        Assert.False(person.GetComponent<Collider>()!.Enabled);

        Seconds(1f);
        Assert.Equal(outAt.X + 2f, person.SceneObject.Position.X, 1); // facing +X, 2 m a second
        Assert.Equal(outAt.Z, person.SceneObject.Position.Z, 3);

        // Together with the second above this makes 2.05 s, just past the two seconds of walking.
        Seconds(1.05f);
        Assert.False(person.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ADrop_LetsOutOnlyThoseInTheVehicle_APassengerStillAtTheStopStaysThere()
    {
        var people = Passengers(2);
        Point(PassengerPoint.Points.Drop, new Vector3(0f, 0f, 100f));
        var waiting = people[1].SceneObject.Position;
        // Only the first passenger is hidden. The second is still active, which marks them as not
        // aboard, although the drop point could have gathered both.
        Arrive(Vehicle("Bus"), new Vector3(0f, 0f, 100f), aboard: [people[0]]);
        Seconds(1f);

        Assert.True(people[0].SceneObject.ActiveSelf); // got out beside the bus
        Assert.Equal(100f, people[0].SceneObject.Position.Z, 0);
        Assert.Equal(waiting, people[1].SceneObject.Position); // never boarded: still at the stop
        // The drop still finishes, so the passenger left at the stop does not hold it up.
        Assert.Equal(1, _events.Count(e => e.What == "dropped"));
    }
}
