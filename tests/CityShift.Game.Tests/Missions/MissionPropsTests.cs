/*
 * Tests smaller mission props: a configurable trigger, a stop point, a parking barrier and a mesh
 * that bends along a curve. For the first three, a helper builds an inactive trigger volume at the
 * origin, the test sets its options and activates it, and a visitor is moved in and out with
 * frames run after each move. Results are read from the props' own events, their state and the
 * level events the fixture records. The bending test needs no visitor and compares vertices with
 * the source mesh.
 */
using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class MissionPropsTests : IDisposable
{
    private readonly GameFixture _game = new();

    public MissionPropsTests()
    {
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        _game.Host.Frame();
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Matches on the start of the event text, so a call names the kind of event and ignores what
    /// follows it.
    /// </summary>
    private int Count(string prefix) => _game.Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>
    /// Returned still inactive: the caller sets the options first and then activates it, otherwise
    /// the prop would start with its defaults.
    /// </summary>
    private T Volume<T>(string name) where T : Component, new()
    {
        var volume = _game.Runtime.CreateObject(name);
        volume.SetActive(false);
        var box = volume.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 3, 4);
        var component = volume.AddComponent<T>();
        return component;
    }

    /// <summary>
    /// The kind picks the components: names starting with player get a vehicle controller, traffic
    /// gets its tag and controller, and any other text becomes the tag itself, as with peoples. The
    /// body is kinematic, so it moves only when a test places it.
    /// </summary>
    private SceneObject Visitor(string kind, Vector3 at)
    {
        var visitor = _game.Runtime.CreateObject(kind);
        visitor.Position = at;
        visitor.AddComponent<Rigidbody>().IsKinematic = true;
        visitor.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.4f, 3f);
        if (kind.StartsWith("player", StringComparison.Ordinal))
        {
            visitor.AddComponent<VehicleController>();
        }
        else if (kind == "traffic")
        {
            visitor.Tag = TrafficVehicleController.TrafficTag;
            visitor.AddComponent<TrafficVehicleController>();
        }
        else
        {
            visitor.Tag = kind;
        }

        return visitor;
    }

    /// <summary>
    /// The middle of the volume, where the overlap is certain; two frames let physics report it.
    /// </summary>
    private void Enter(SceneObject visitor)
    {
        visitor.Position = new Vector3(0, 1, 0);
        _game.Host.Frames(2);
    }

    private void Leave(SceneObject visitor)
    {
        // Sixty metres off, far beyond the volume's 2 m reach.
        visitor.Position = new Vector3(0, 1, 60);
        _game.Host.Frames(2);
    }

    [Theory]
    // tags listed: only they count, whatever the flags say
    [InlineData("peoples", true, true, "peoples", true)]
    [InlineData("peoples", true, true, "player", false)]
    [InlineData("peoples", true, true, "traffic", false)]
    // no tags: the flags choose
    [InlineData("", true, false, "player", true)]
    [InlineData("", true, false, "traffic", false)]
    [InlineData("", false, true, "traffic", true)]
    [InlineData("", false, true, "player", false)]
    [InlineData("", false, false, "player", false)]
    public void A_trigger_fires_for_what_it_is_set_for(string tag, bool player, bool traffic, string visitor, bool fires)
    {
        var trigger = Volume<SimpleTriggerEvent>("Trigger");
        // An empty string in the test data stands for no tags, and the list is then left empty,
        // not given an empty tag.
        if (tag.Length > 0)
        {
            trigger.TagsList.Add(tag);
        }

        trigger.PlayerVehicle = player;
        trigger.TrafficVehicle = traffic;
        trigger.LevelFail = true;
        var fired = 0;
        trigger.OnTriggered.AddListener(() => fired++);
        trigger.SceneObject.SetActive(true);

        Enter(Visitor(visitor, new Vector3(0, 1, -30)));

        Assert.Equal(fires ? 1 : 0, fired);
        Assert.Equal(fires ? 1 : 0, Count("failed"));
        // A trigger that fired switches itself off, while one that ignored its visitor stays
        // active for the next.
        Assert.Equal(!fires, trigger.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_trigger_with_both_flags_fires_for_the_first_vehicle_once_and_completing_wins()
    {
        var trigger = Volume<SimpleTriggerEvent>("Trigger");
        trigger.PlayerVehicle = trigger.TrafficVehicle = true;
        // Asking for both outcomes is settled in favour of completing: the fail flag is false
        // afterwards and no failure is recorded.
        trigger.LevelComplete = trigger.LevelFail = true;
        trigger.SceneObject.SetActive(true);
        var car = Visitor("traffic", new Vector3(0, 1, -30));
        var player = Visitor("player", new Vector3(0, 1, -30));

        Enter(car);
        Leave(car);
        // The player also matches the flags, but the traffic car has already used up the trigger,
        // so the completed count stays at one.
        Enter(player);

        Assert.False(trigger.LevelFail);
        Assert.Equal(1, Count("completed"));
        Assert.Equal(0, Count("failed"));
    }

    [Fact]
    public void A_stop_point_holds_whichever_player_vehicle_entered_it()
    {
        var stop = Volume<SimpleStopPoint>("Stop");
        stop.CompleteTheLevel = true;
        stop.SceneObject.SetActive(true);
        // Creating a vehicle can make it the current one, so the earlier value is put back. The
        // visitor is then not the current vehicle, and a stop point that simply held the current
        // one would fail. The value may be null.
        var current = _game.Manager.CurrentPlayerVehicle;
        var other = Visitor("player other", new Vector3(0, 1, -30)).GetComponent<VehicleController>()!;
        _game.Manager.CurrentPlayerVehicle = current;

        Enter(other.SceneObject);

        Assert.True(other.StopVehicle);
        Assert.False(current?.StopVehicle ?? false);
        Assert.False(stop.SceneObject.ActiveSelf);
        Assert.Equal(1, Count("completed"));
    }

    private ParkingLotEntryBarrier Barrier(bool allowPlayer)
    {
        var barrier = Volume<ParkingLotEntryBarrier>("Barrier");
        barrier.barrierShaft = _game.Runtime.CreateObject("Shaft", barrier.SceneObject);
        // One degree about Z is not the open angle itself: the test with two cars finds the shaft
        // at 90° about Z.
        barrier.targetDirection = Euler.ToQuaternion(0, 0, 1);
        barrier.AllowPlayer = allowPlayer;
        barrier.SceneObject.SetActive(true);
        return barrier;
    }

    [Fact]
    public void A_barrier_stays_open_until_the_last_of_two_cars_has_left_and_closes_once()
    {
        var barrier = Barrier(allowPlayer: true);
        var (opened, closed) = (0, 0);
        barrier.OnOpen.AddListener(() => opened++);
        barrier.OnClose.AddListener(() => closed++);
        var first = Visitor("traffic", new Vector3(0, 1, -30));
        var second = Visitor("player", new Vector3(0, 1, -30));

        Enter(first);
        Enter(second);
        // Gives the shaft time to swing fully before its angle is read; the same wait follows the
        // closing.
        _game.Host.Frames(120);
        var open = barrier.barrierShaft!.EulerAngles;
        Leave(first);
        // One car is still inside, so the barrier must not start closing over it.
        Assert.True(barrier.isTriggered);
        Leave(second);
        _game.Host.Frames(120);

        // Opening is reported for each car that enters, closing only when the last one has left.
        Assert.Equal((2, 1), (opened, closed));
        Assert.Equal(90f, open.Z, 1);
        // A dot product this close to 1 means the shaft is within about 1.6° of where it started.
        Assert.True(Quaternion.Dot(barrier.barrierShaft.Rotation, barrier.defaultRotation) > 0.9999f);
        Assert.Empty(barrier.Entered);
    }

    [Fact]
    public void A_barrier_that_does_not_allow_the_player_ignores_the_players_vehicle()
    {
        var barrier = Barrier(allowPlayer: false);
        var player = Visitor("player", new Vector3(0, 1, -30));

        Enter(player);
        _game.Host.Frames(30);

        Assert.False(barrier.isTriggered);
        Assert.Empty(barrier.Entered);
        Assert.Equal(Quaternion.Identity, barrier.barrierShaft!.Rotation);
        var car = Visitor("traffic", new Vector3(0, 1, -30));
        Enter(car);
        // The player was never counted on entering, so its leaving must not count either; the
        // traffic car still inside keeps the barrier open.
        Leave(player);
        Assert.True(barrier.isTriggered);
    }

    [Fact]
    public void A_plane_bender_bends_its_own_copy_of_the_mesh_sideways()
    {
        var flag = _game.Runtime.CreateObject("Flag");
        flag.AddComponent<Engine.Rendering.MeshFilter>().Primitive = Engine.Rendering.PrimitiveType.Banner;
        var bender = flag.AddComponent<PlaneBender>();
        // A straight line from -1 to 1, so the curve returns its input and the expected bend can
        // be worked out by hand.
        bender.curve = Engine.Tweening.AnimationCurve.Linear(-1, -1, 1, 1);
        bender.curveScale = 2f;
        _game.Host.Frames(2);

        var source = Engine.Rendering.Primitives.Get(Engine.Rendering.PrimitiveType.Banner);
        var bent = bender.BentMesh!;
        Assert.Same(bent, flag.GetComponent<Engine.Rendering.MeshFilter>()!.Mesh);
        Assert.NotSame(source, bent);
        for (var i = 0; i < source.VertexCount; i++)
        {
            var v = source.Vertices[i];
            // Z is scaled by 2, held to the curve's ends and added to X: a Z of 0.25 shifts by
            // 0.5, while 0.8 gives 1.6 and is held at 1.
            Assert.Equal(v.X + Math.Clamp(v.Z * 2f, -1f, 1f), bent.Vertices[i].X, 4);
            Assert.Equal(v.Z, bent.Vertices[i].Z);
        }

        Assert.Equal(source.Triangles.Length, bent.Triangles.Length);
        // The source mesh must come through unbent, as other users of the same primitive would
        // otherwise see the change.
        Assert.Equal(0f, source.Vertices[0].X);
    }
}
