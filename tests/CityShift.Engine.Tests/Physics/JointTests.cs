/*
 * Tests joints by loading them with gravity, torque or a moving partner and checking how far the
 * bodies stray. A joint without a ConnectedBody holds its body to the world; with one, it ties the
 * two bodies together. Several tests change or destroy a joint between calls to Steps, so the same
 * scene shows both the held and the released state. Yaw gives door angles a sign, and Trailer
 * builds the uncoupled trailer that the truck test later hitches up.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>
    /// A Limited joint counts as not falling: it sags by at most its limit, far less than the 2 m
    /// drop that the test takes as a fall.
    /// </summary>
    public static TheoryData<ConfigurableJointMotion, ConfigurableJointMotion, bool, bool> WorldJointCases() => new()
    {
        // Motion along Y, motion of the others, whether it falls, whether it slides sideways.
        { ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked, false, false },
        { ConfigurableJointMotion.Free, ConfigurableJointMotion.Locked, true, false },
        { ConfigurableJointMotion.Free, ConfigurableJointMotion.Free, true, true },
        { ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked, false, false },
    };

    [Theory]
    [MemberData(nameof(WorldJointCases))]
    public void ConfigurableJointToWorld_HoldsOnlyItsLockedMotions(ConfigurableJointMotion y, ConfigurableJointMotion others, bool falls, bool slides)
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0f, 10f, 0f), Vector3.One, mass: 10f);
        var joint = box.SceneObject.AddComponent<ConfigurableJoint>();
        joint.XMotion = others;
        joint.ZMotion = others;
        joint.YMotion = y;
        joint.LinearLimit = 0.5f;
        joint.AngularXMotion = others;
        joint.AngularYMotion = others;
        joint.AngularZMotion = others;
        // In the one second of the run a free body slides about 2 m and falls nearly 5 m, well
        // past the thresholds of 0.5 m and 2 m.
        box.Velocity = new Vector3(2f, 0f, 0f);

        f.Steps(50);

        var p = box.SceneObject.Position;
        Assert.Equal(falls, p.Y < 8f);
        Assert.Equal(slides, p.X > 0.5f);
        if (y == ConfigurableJointMotion.Limited)
        {
            // The limit of 0.5 m below the start is 9.5, with 0.1 m of give. The upper bound shows
            // that the box did move down to it.
            Assert.InRange(p.Y, 9.4f, 9.9f);
        }
    }

    [Fact]
    public void HingeDoor_StaysWithinItsLimits()
    {
        using var f = new PhysicsFixture();
        var door = f.Object("Door", Vector3.Zero);
        var leaf = door.AddComponent<BoxCollider>();
        // Half the leaf's width puts its edge on the object's origin, where the hinge sits, so the
        // door's Position should not move as it turns.
        leaf.Center = new Vector3(0.5f, 0f, 0f);
        leaf.Size = new Vector3(1f, 2f, 0.1f);
        var body = door.AddComponent<Rigidbody>();
        body.Mass = 20f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.Axis = Vector3.UnitY;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-30f, 60f);

        var most = 0f;
        var least = 0f;
        body.AngularVelocity = new Vector3(0f, 3f, 0f);
        for (var i = 0; i < 100; i++)
        {
            f.Steps(1);
            // Torque is added after the step and acts in the next one, so the door keeps being
            // pressed against its limit instead of bouncing off and drifting.
            body.AddTorque(new Vector3(0f, 50f, 0f));
            var yaw = Yaw(door);
            most = MathF.Max(most, yaw);
            least = MathF.Min(least, yaw);
        }

        body.AngularVelocity = new Vector3(0f, -3f, 0f);
        for (var i = 0; i < 100; i++)
        {
            f.Steps(1);
            body.AddTorque(new Vector3(0f, -50f, 0f));
            // Only the lower extreme is followed here; the upper one was reached in the first
            // loop.
            least = MathF.Min(least, Yaw(door));
        }

        // The door ends pressed against the -30 degree limit, so its yaw is about 30 in size. The
        // two ranges below allow up to 5 degrees of overshoot at either end.
        Assert.InRange(Math.Abs(Yaw(door)), 25f, 35f);
        Assert.InRange(least, -35f, -29f);
        Assert.InRange(most, 59f, 65f);
        Assert.True(door.Position.Length() < 0.02f, "the hinge holds the door's edge in place");
    }

    [Fact]
    public void RemovedJoint_FreesItsBody()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0f, 10f, 0f), Vector3.One);
        var hinge = box.SceneObject.AddComponent<HingeJoint>();
        f.Steps(25);
        // Half a second of free fall would cost more than a metre, so an unchanged height shows
        // that the hinge holds.
        Assert.Equal(10f, box.SceneObject.Position.Y, 1);

        f.Runtime.Destroy(hinge);
        f.Steps(25);
        Assert.True(box.SceneObject.Position.Y < 9f, $"still held at {box.SceneObject.Position.Y}");
    }

    [Fact]
    public void HingeToMovingKinematicBody_CarriesTheLoadAndReleasesIt()
    {
        using var f = new PhysicsFixture();
        var carrier = f.Object("Carrier", new Vector3(0f, 10f, 0f));
        var carrierBody = carrier.AddComponent<Rigidbody>();
        carrierBody.IsKinematic = true;
        var load = f.DynamicBox("Load", new Vector3(0f, 7f, 0f), Vector3.One, mass: 500f);
        var cable = load.SceneObject.AddComponent<HingeJoint>();
        cable.ConnectedBody = carrierBody;

        for (var i = 0; i < 100; i++)
        {
            // The carrier goes 100 × 0.05 = 5 m, moved through its object. The load hangs 3 m
            // below and must keep that offset, ending near (5, 7).
            carrier.Position += new Vector3(0.05f, 0f, 0f);
            f.Steps(1);
        }

        Assert.InRange(load.SceneObject.Position.X, 4f, 6f);
        Assert.InRange(load.SceneObject.Position.Y, 6.8f, 7.2f);
        f.Runtime.Destroy(cable);
        f.Steps(30);
        // The 30 steps after release are 0.6 s, enough for a fall of over 1.5 m from about 7.
        Assert.True(load.SceneObject.Position.Y < 6f);
    }

    [Fact]
    public void TrailerCoupledAtRunTime_FollowsItsTruckThroughATurn()
    {
        using var f = new PhysicsFixture();
        f.Ground(2000f);
        var truck = new TestVehicle(f, Vector3.Zero);
        // The trailer's anchor is 4 m ahead of its origin, so z = -6.3 puts it at -2.3, right on
        // the truck's hitch point.
        var trailer = Trailer(f, new Vector3(0f, TestVehicle.RestHeight, -6.3f));
        var joint = trailer.SceneObject.GetComponent<ConfigurableJoint>()!;
        f.Steps(50);
        Assert.True(joint.IsFree);

        // Couple: the authored motions go in and the joint connects to the truck.
        joint.ConnectedBody = truck.Body;
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        // The first child is the stand, because Trailer creates it before the wheels. It props up
        // the front until the truck carries it, and would otherwise be dragged along.
        trailer.SceneObject.Children[0].SetActive(false);

        var travelled = 0f;
        for (var i = 0; i < 500; i++)
        {
            var before = trailer.SceneObject.Position;
            var along = Vector3.Dot(truck.Body.Velocity, truck.Root.Forward);
            // Torque is cut from 6 m/s upwards, which keeps the turn at a moderate speed. Steering
            // starts after the first 101 steps, once the pair is rolling straight.
            truck.Drive(along < 6f ? 1500f : 0f);
            truck.Steer(i > 100 ? 20f : 0f);
            f.Steps(1);
            // Path length is summed step by step, because on a curve the straight distance from
            // the start would be too short.
            travelled += Vector3.Distance(before, trailer.SceneObject.Position);
        }

        var hitchOnTruck = truck.Root.TransformPoint(new Vector3(0f, 0.3f, -2.3f));
        var hitchOnTrailer = trailer.SceneObject.TransformPoint(new Vector3(0f, 0.3f, 4f));
        Assert.True(Vector3.Distance(hitchOnTruck, hitchOnTrailer) < 0.1f, $"hitch apart by {Vector3.Distance(hitchOnTruck, hitchOnTrailer)}");
        Assert.True(travelled > 20f, $"the trailer was pulled only {travelled} m");
        // Rounding can push the dot product of two unit vectors just past 1, where Acos returns
        // NaN and the check below would fail; hence the clamp.
        var bend = MathF.Acos(Math.Clamp(Vector3.Dot(truck.Root.Forward, trailer.SceneObject.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(bend < 60f, $"jack-knifed by {bend} degrees");
        Assert.True(trailer.SceneObject.Up.Y > 0.95f, "the trailer stays upright");
    }

    private static float Yaw(SceneObject obj)
    {
        var yaw = Euler.ToEuler(obj.Rotation).Y;
        // Angles above 180 become negative, so that they compare with the hinge limits: 330 turns
        // into -30.
        return yaw > 180f ? yaw - 360f : yaw;
    }

    private static Rigidbody Trailer(PhysicsFixture f, Vector3 position)
    {
        var root = f.Object("Trailer", position);
        var stand = f.Runtime.CreateObject("Stands", root);
        stand.LocalPosition = new Vector3(0f, 0f, 3.5f);
        stand.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.9f, 0.3f);
        var bed = root.AddComponent<BoxCollider>();
        bed.Center = new Vector3(0f, 0.6f, 1f);
        bed.Size = new Vector3(2f, 0.6f, 6f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        // The mass centre is at z = 0.5 and the axle at z = -1, so the trailer leans on its front
        // and needs the stand or the truck there.
        body.CenterOfMass = new Vector3(0f, 0.3f, 0.5f);
        body.NeverSleep = true;
        foreach (var x in new[] { -0.9f, 0.9f })
        {
            var obj = f.Runtime.CreateObject(x < 0f ? "WheelL" : "WheelR", root);
            obj.LocalPosition = new Vector3(x, 0f, -1f);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = TestVehicle.WheelRadius;
            wheel.SuspensionDistance = TestVehicle.Travel;
            wheel.SuspensionSpring = new JointSpring(20000f, 2000f, 0.5f);
        }

        var joint = root.AddComponent<ConfigurableJoint>();
        joint.Anchor = new Vector3(0f, 0.3f, 4f);
        // With all motions free the joint holds nothing yet. The angular limits set below start to
        // matter when the test switches X and Z to Limited.
        joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.LowAngularXLimit = -15f;
        joint.HighAngularXLimit = 15f;
        joint.AngularZLimit = 15f;
        return body;
    }
}
