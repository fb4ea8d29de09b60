/*
 * Checks how a trailer couples to a truck, lets go and couples again, using the real physics world
 * over a flat ground box. The helpers build a kinematic truck and a jointed trailer, both with a
 * trigger sphere as hitch. A test then moves the truck by hand and runs host frames so that
 * touching hitches, or a joint already connected to the truck, can make TrailerController attach.
 * Results are read from the joint, the stands, the wheels, the log and a counter fed by the static
 * attach event.
 */
using System.Numerics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Missions;

public sealed class TrailerTests : IDisposable
{
    private readonly GameFixture _game = new();
    /// <summary>
    /// Counts attachments of any trailer, because the event is static. The test framework builds a
    /// new instance per test, so the count starts at zero.
    /// </summary>
    private int _attachedEvents;

    public TrailerTests()
    {
        // The physics world is in place before the ground, trucks and trailers add their colliders
        // and bodies.
        _game.Runtime.Physics = new PhysicsWorld(_game.Runtime);
        var ground = _game.Runtime.CreateObject("Ground");
        // The box is 1 m thick and centred at -0.5, so its top surface lies at height 0.
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        TrailerController.OnAnyAttached += CountAttached;
        _game.Host.Frame();
    }

    public void Dispose()
    {
        // The static event would otherwise keep this instance alive and go on counting attachments
        // made by later tests.
        TrailerController.OnAnyAttached -= CountAttached;
        _game.Dispose();
    }

    private void CountAttached(TrailerController trailer, VehicleController vehicle) => _attachedEvents++;

    /// <summary>A kinematic truck (moved by the test) with a hitch 3 m behind its origin.</summary>
    private VehicleController Truck(string name, Vector3 at)
    {
        var truck = _game.NewVehicle(name);
        truck.SceneObject.Position = at;
        var body = truck.SceneObject.AddComponent<Rigidbody>();
        // Kinematic, so neither gravity nor the trailer's weight moves the truck and its position
        // is exactly what the test sets.
        body.IsKinematic = true;
        truck.VehicleRigidbody = body;
        truck.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.5f, 5f);
        // The body box ends 2.5 m behind the origin, so the hitch centre sticks out half a metre
        // and can meet a trailer hitch before the bodies touch.
        Hitch(truck.SceneObject, new Vector3(0f, 0.3f, -3f));
        return truck;
    }

    private static SceneObject Hitch(SceneObject owner, Vector3 at)
    {
        var hitch = owner.Runtime.CreateObject("Hitch", owner);
        hitch.LocalPosition = at;
        var sphere = hitch.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        sphere.IsTrigger = true;
        hitch.AddComponent<TrailerAttachPoint>();
        return hitch;
    }

    /// <summary>A trailer whose hitch (4 m ahead of its origin) stands at <paramref name="hitchAt"/>, with its joint authored as a trailer's is.</summary>
    private TrailerController Trailer(Vector3 hitchAt, Rigidbody? coupledTo = null)
    {
        var root = _game.Runtime.CreateObject("Trailer");
        // Built while inactive and switched on at the end, so the controller starts with its
        // wheels, stands and joint in place. A trailer authored as coupled depends on this, since
        // it must attach from the joint's connected body at start.
        root.SetActive(false);
        // Subtracts the hitch's local offset: a hitch wanted at (0, 0.8, 5) puts the root at (0,
        // 0.3, 1). The root is not rotated, so local and world offsets agree.
        root.Position = hitchAt - new Vector3(0f, 0.5f, 4f);
        root.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.6f, 6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        body.NeverSleep = true;
        var stands = _game.Runtime.CreateObject("Stands", root);
        stands.LocalPosition = new Vector3(0f, -0.05f, 3f);
        stands.AddComponent<BoxCollider>().Size = new Vector3(1.6f, 0.5f, 0.3f);
        var wheels = new List<TrailerController.TrailerWheel>();
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            var obj = _game.Runtime.CreateObject(x < 0f ? "WheelL" : "WheelR", root);
            obj.LocalPosition = new Vector3(x, 0f, -1.5f);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = 0.4f;
            wheels.Add(new TrailerController.TrailerWheel { wheelCollider = wheel });
        }

        Hitch(root, new Vector3(0f, 0.5f, 4f));
        var joint = root.AddComponent<ConfigurableJoint>();
        // The anchor is the same local point as the hitch, so the joint pulls together the spot
        // where the spheres meet.
        joint.Anchor = new Vector3(0f, 0.5f, 4f);
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        // Null leaves the trailer uncoupled; a truck's body makes it one that was placed already
        // coupled.
        joint.ConnectedBody = coupledTo;
        var trailer = root.AddComponent<TrailerController>();
        trailer.Wheels = wheels.ToArray();
        trailer.Stands = stands;
        root.SetActive(true);
        return trailer;
    }

    /// <summary>
    /// Same order as Authored: three linear axes, then three angular ones. The two arrays are
    /// compared element by element, so they must change together.
    /// </summary>
    private static ConfigurableJointMotion[] Motions(ConfigurableJoint joint) =>
        new[] { joint.XMotion, joint.YMotion, joint.ZMotion, joint.AngularXMotion, joint.AngularYMotion, joint.AngularZMotion };

    private static readonly ConfigurableJointMotion[] Authored =
    {
        ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked,
        ConfigurableJointMotion.Limited, ConfigurableJointMotion.Free, ConfigurableJointMotion.Limited,
    };

    /// <summary>Backs the truck up to <paramref name="metres"/>, stopping once it tows a trailer.</summary>
    private void Reverse(VehicleController truck, float metres)
    {
        // Steps of 0.1 m are small against the 0.6 m at which two hitch spheres touch, so a
        // contact is not jumped over. The move is along world -Z, which is backwards just for an
        // unrotated truck.
        for (var moved = 0f; moved < metres && truck.TRAILER is null; moved += 0.1f)
        {
            truck.SceneObject.Position -= new Vector3(0f, 0f, 0.1f);
            _game.Host.Frame();
        }
    }

    [Fact]
    public void UncoupledTrailer_IsHeldByNothing_ThenCouplesWithItsAuthoredLimits_UncouplesFree_AndCouplesAgain()
    {
        // The truck's hitch is at z = 7 and the trailer's at z = 5. With two radii of 0.3 m they
        // touch after about 1.4 m, well within the 2.5 m of reversing below.
        var truck = Truck("Truck", new Vector3(0f, 0.5f, 10f));
        var trailer = Trailer(new Vector3(0f, 0.8f, 5f));
        var joint = trailer.Joint!;
        _game.Host.Frames(10);

        // The joint was authored with locked and limited axes, yet it must read as free while
        // nothing is connected.
        Assert.True(joint.IsFree);
        Assert.Null(joint.ConnectedBody);
        Assert.False(trailer.attached);
        Assert.True(trailer.Stands!.ActiveSelf);

        Reverse(truck, 2.5f);
        Assert.True(trailer.attached);
        Assert.Same(truck, trailer.attachedVehicle);
        Assert.Same(trailer, truck.TRAILER);
        Assert.Same(truck.RIGIDBODY, joint.ConnectedBody);
        Assert.Equal(Authored, Motions(joint));
        Assert.False(trailer.Stands.ActiveSelf);
        Assert.True(_game.LogLines.Contains(LogLevel.Info, "Attached"));

        trailer.Detach();
        // The truck has not moved since coupling, so these frames also show that hitches left
        // close together do not couple again at once.
        _game.Host.Frames(2);
        Assert.True(joint.IsFree);
        Assert.Null(joint.ConnectedBody);
        Assert.Null(truck.TRAILER);
        Assert.True(trailer.Stands.ActiveSelf);
        Assert.True(_game.LogLines.Contains(LogLevel.Info, "Detached"));

        // Pull away and back up again: it couples a second time with the same limits.
        truck.SceneObject.Position += new Vector3(0f, 0f, 3f);
        // With the hitches about 3 m apart, these frames let the old contact end before the next
        // approach.
        _game.Host.Frames(3);
        // Taken after the first coupling, so the check below counts the second one alone.
        var before = _attachedEvents;
        Reverse(truck, 5f);
        Assert.True(trailer.attached);
        Assert.Equal(before + 1, _attachedEvents);
        Assert.Equal(Authored, Motions(joint));
    }

    [Fact]
    public void TrailerPlacedCoupled_AttachesAtStart()
    {
        var truck = Truck("Truck", new Vector3(0f, 0.5f, 10f));
        // The truck's hitch offset turned into world space gives (0, 0.8, 7), so both hitches
        // coincide and the joint starts without strain.
        var trailer = Trailer(truck.SceneObject.TransformPoint(new Vector3(0f, 0.3f, -3f)), truck.RIGIDBODY);
        _game.Host.Frames(2);

        Assert.True(trailer.attached);
        Assert.Same(trailer, truck.TRAILER);
        Assert.False(trailer.Stands!.ActiveSelf);
        Assert.True(_attachedEvents >= 1);
        Assert.Equal(Authored, Motions(trailer.Joint!));
    }

    [Fact]
    public void CoupledTrailer_WhileTheTruckIsHeld_GetsNoTorqueAndNoBrake_AndUncoupledKeepsItsLastTorques()
    {
        var truck = Truck("Truck", new Vector3(0f, 0.5f, 10f));
        var trailer = Trailer(new Vector3(0f, 0.8f, 5f));
        foreach (var wheel in trailer.Wheels)
        {
            // A recognisable brake value: it must survive while the trailer is uncoupled and be
            // replaced by zero once it is coupled to the held truck.
            wheel.Brake(123f);
        }

        _game.Host.Frames(5);
        Assert.All(trailer.Wheels, w => Assert.Equal(123f, w.wheelCollider!.BrakeTorque));

        Reverse(truck, 2.5f);
        Assert.True(trailer.attached, $"after reversing: {trailer.Joint!.ConnectedBody} {truck.RIGIDBODY}");
        truck.SetVehicleStop(true);
        _game.Host.Frames(3);
        Assert.True(trailer.attached, $"held: {trailer.Joint!.ConnectedBody} {truck.RIGIDBODY}");
        Assert.Equal(0f, truck.ACCEL);
        Assert.All(trailer.Wheels, w => Assert.Equal((0f, 0f), (w.wheelCollider!.MotorTorque, w.wheelCollider.BrakeTorque)));
    }

    [Fact]
    public void TwoTruckHitches_TouchingEachOther_DoNothing()
    {
        var first = Truck("Truck", new Vector3(0f, 0.5f, 10f));
        var second = Truck("Other", new Vector3(0f, 0.5f, 4f));
        // Turned round, the second truck's hitch points forward to z = 4 + 3 = 7, exactly where
        // the first one's is, so the two overlap from the start.
        second.SceneObject.Rotation = Euler.ToQuaternion(0f, 180f, 0f);
        _game.Host.Frames(2);
        // No trailer is ever set, so the loop runs the whole metre and the hitches also separate.
        Reverse(first, 1f);

        Assert.Null(first.TRAILER);
        Assert.Null(second.TRAILER);
        Assert.Equal(0, _attachedEvents);
    }

    [Fact]
    public void TrafficCarsAndWalkers_StopForATrailer_ItsBodyAndItsHitch()
    {
        var trailer = Trailer(new Vector3(0f, 0.8f, 5f));
        _game.Host.Frame();
        var body = trailer.SceneObject.GetComponent<BoxCollider>()!;
        var hitch = trailer.SceneObject.GetComponentInChildren<SphereCollider>()!;

        // The hitch is a trigger, not a solid collider, so it is tested apart from the body box.
        foreach (var collider in new Collider[] { body, hitch })
        {
            Assert.True(TrafficVehicleController.IsObstacle(collider), $"a traffic car drives into the trailer's {collider.SceneObject.Name}");
            Assert.True(HumanController.StopsWalker(collider), $"a walker walks into the trailer's {collider.SceneObject.Name}");
        }
    }

    [Fact]
    public void CoupledTrailerFarFromTheOrigin_KeepsItsCentreOfMassExactly_SoItsBodyIsNotRebuiltEveryStep()
    {
        // Near 1234 a float can resolve only about 0.0001, so a centre of mass taken through world
        // space and back would differ slightly from the marker's local position.
        var far = new Vector3(1234.5f, 0.5f, -987.3f);
        var truck = Truck("Truck", far);
        var trailer = Trailer(truck.SceneObject.TransformPoint(new Vector3(0f, 0.3f, -3f)), truck.RIGIDBODY);
        var marker = _game.Runtime.CreateObject("COM", trailer.SceneObject);
        marker.LocalPosition = new Vector3(0f, 0.3f, 0.7f);
        trailer.CenterOfMass = marker;
        _game.Host.Frames(3);

        var body = trailer.SceneObject.GetComponent<Rigidbody>()!;
        for (var i = 0; i < 20; i++)
        {
            truck.SceneObject.Position += new Vector3(0.05f, 0f, 0.1f);
            _game.Host.Frame();
            // Exact equality on purpose: a tolerance would hide the tiny changes that make the
            // body be rebuilt.
            Assert.Equal(marker.LocalPosition, body.CenterOfMass);
        }
    }
}
