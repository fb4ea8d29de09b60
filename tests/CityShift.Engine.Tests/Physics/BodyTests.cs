/*
 * Builds small scenes in a PhysicsFixture, advances them with Steps and checks where rigid bodies
 * end up. The cases cover falling and resting, kinematic movers, mass centres, teleports,
 * interpolation, repeatability and removal. Steps runs frames of 0.02 s, which equals the fixed
 * step, so 50 steps are one second; the interpolation test halves the frame time and there counts
 * frames instead. Poses are read from the SceneObject after stepping, since that is where the
 * simulation writes its results. The bounds test needs no physics world and makes a bare
 * HeadlessHost.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void DynamicBox_FallsAndRestsOnGround()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0f, 3f, 0f), Vector3.One);
        f.Steps(150);
        // The ground's top is at height 0, so a unit cube rests with its centre at 0.5; the 5 cm
        // either way leaves room for contact softness.
        Assert.InRange(box.SceneObject.Position.Y, 0.45f, 0.55f);
        Assert.True(box.Speed < 0.05f, $"speed {box.Speed}");
    }
}

public sealed class BodyBehaviourTests
{
    /// <summary>
    /// Moves its object by writing Position in the fixed update, so the body has to pick up the
    /// motion from the object rather than from MovePosition.
    /// </summary>
    private sealed class Conveyor : Component
    {
        public Vector3 Step { get; set; }

        protected internal override void FixedUpdate() => SceneObject.Position += Step;
    }

    [Fact]
    public void KinematicPlatformMovedByItsObject_CarriesWhatRestsOnIt()
    {
        using var f = new PhysicsFixture();
        var platform = f.StaticBox("Platform", Vector3.Zero, new Vector3(6f, 0.5f, 6f));
        var body = platform.SceneObject.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        // The platform's top is at 0.25 and the rider is 0.5 high, so it rests at 0.5 and first
        // drops 0.26 m. The 20 steps let it land before the platform starts to move.
        var rider = f.DynamicBox("Rider", new Vector3(0f, 0.76f, 0f), new Vector3(0.5f), mass: 5f);
        f.Steps(20);

        platform.SceneObject.AddComponent<Conveyor>().Step = new Vector3(0.02f, 0f, 0f);
        f.Steps(100);

        // 100 steps of 0.02 m make 2 m. The rider is dragged along by friction alone, so its range
        // allows it to lag a little.
        Assert.Equal(2f, platform.SceneObject.Position.X, 3);
        Assert.InRange(rider.SceneObject.Position.X, 1.8f, 2.1f);
        // The test never sets this velocity: it follows from the motion, 0.02 m in a 0.02 s step
        // being 1 m/s.
        Assert.InRange(body.Velocity.X, 0.99f, 1.01f);
    }

    /// <summary>Where a kinematic mover stands when it is turned dynamic.</summary>
    public enum KinematicRelease
    {
        /// <summary>Resting on a box ground since it was made.</summary>
        OnBoxGround,

        /// <summary>Resting on a mesh road.</summary>
        OnMeshRoad,

        /// <summary>Moved across the ground by MovePosition, then released at once.</summary>
        MovedThenReleased,

        /// <summary>Resting on a box that is itself resting on the ground, and asleep.</summary>
        OnASleepingBox,
    }

    [Theory]
    [InlineData(KinematicRelease.OnBoxGround)]
    [InlineData(KinematicRelease.OnMeshRoad)]
    [InlineData(KinematicRelease.MovedThenReleased)]
    [InlineData(KinematicRelease.OnASleepingBox)]
    public void KinematicMoverTurnedDynamic_RestsOnWhatIsUnderItInsteadOfFallingThrough(KinematicRelease where)
    {
        using var f = new PhysicsFixture();
        // Height of the surface under the mover; the start height and the final check are both
        // measured from it.
        var floor = 0f;
        if (where == KinematicRelease.OnMeshRoad)
        {
            f.GridMesh(20, 1f);
        }
        else
        {
            f.Ground();
        }

        if (where == KinematicRelease.OnASleepingBox)
        {
            f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 50f);
            // The crate is 1 m high and centred at 0.5, so its top, the mover's floor, is at 1.
            floor = 1f;
        }

        var mover = f.DynamicBox("Walker", new Vector3(0f, floor + 0.5f, 0f), Vector3.One, mass: 70f);
        // Made kinematic before the first step, so the body does not fall or settle as a dynamic
        // one beforehand.
        mover.IsKinematic = true;
        if (where == KinematicRelease.MovedThenReleased)
        {
            for (var i = 1; i <= 50; i++)
            {
                // Fifty moves of 0.04 m end at x = 2. The height of 0.5 fits because floor is 0 in
                // this case.
                mover.MovePosition(new Vector3(0.04f * i, 0.5f, 0f));
                f.Steps(1);
            }
        }
        else
        {
            // Long enough for everything around it to fall asleep.
            f.Steps(200);
        }

        mover.IsKinematic = false;
        f.Steps(150);

        Assert.False(mover.IsKinematic);
        // Three seconds after release, a body that found no contact beneath it would be far below
        // this range.
        Assert.InRange(mover.SceneObject.Position.Y, floor + 0.45f, floor + 0.55f);
        Assert.True(mover.Speed < 0.05f, $"speed {mover.Speed}");
    }

    [Fact]
    public void KinematicMovers_PassThroughEachOtherAndStaticGeometry_WithoutContactsToSolve()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.StaticBox("Wall", new Vector3(0f, 1f, 0f), new Vector3(0.5f, 2f, 6f));
        // The box is 1.5 m high and centred at 0.75, so its underside lies exactly on the ground
        // for the whole run.
        var a = f.DynamicBox("CarA", new Vector3(-4f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f), mass: 1200f);
        var b = f.DynamicBox("CarB", new Vector3(4f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f), mass: 1200f);
        a.IsKinematic = true;
        b.IsKinematic = true;

        // Head on through each other, through the wall and along the ground.
        var contacts = 0;
        // Each car covers 40 × 0.2 = 8 m. At i = 20 both are at x = 0, inside the wall and each
        // other.
        for (var i = 1; i <= 40; i++)
        {
            a.MovePosition(new Vector3(-4f + (0.2f * i), 0.75f, 0f));
            b.MovePosition(new Vector3(4f - (0.2f * i), 0.75f, 0f));
            f.Steps(1);
            // Summed after each step, because a contact that came and went midway would not show
            // in a count taken at the end.
            contacts += f.World.JitterWorld.RawData.ActiveContacts.Length;
        }

        Assert.Equal(0, contacts);
        Assert.Equal(4f, a.SceneObject.Position.X, 3);
        Assert.Equal(-4f, b.SceneObject.Position.X, 3);
    }

    [Fact]
    public void MovePosition_DrivesAKinematicBodyAndItsObject()
    {
        using var f = new PhysicsFixture();
        var body = f.DynamicBox("Lift", Vector3.Zero, Vector3.One);
        body.IsKinematic = true;
        for (var i = 1; i <= 10; i++)
        {
            body.MovePosition(new Vector3(0f, 0.1f * i, 0f));
            f.Steps(1);
        }

        Assert.Equal(1f, body.SceneObject.Position.Y, 3);
        // Without further MovePosition calls the body must stop. Had it kept the 0.1 m per step of
        // the drive, it would have gone on at 5 m/s.
        f.Steps(5);
        Assert.Equal(1f, body.SceneObject.Position.Y, 3);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void CenterOfMassSetAtRunTime_KeepsThePoseAndChangesTheBalance()
    {
        using var f = new PhysicsFixture();
        var plank = f.DynamicBox("Plank", new Vector3(0f, 5f, 0f), new Vector3(4f, 0.2f, 0.4f), mass: 10f);
        var pivot = plank.SceneObject.AddComponent<HingeJoint>();
        // The anchor is local to the plank, so the pivot is its left end, at (-2, 5, 0) in the
        // world.
        pivot.Anchor = new Vector3(-2f, 0f, 0f);
        pivot.Axis = Vector3.UnitZ;

        // Weight at the pivot: the plank stays level.
        plank.CenterOfMass = new Vector3(-2f, 0f, 0f);
        f.Steps(1);
        // Compared exactly: a new mass centre must not shift the object, though the world mass
        // centre moves to 0 - 2 = -2.
        Assert.Equal(new Vector3(0f, 5f, 0f), plank.SceneObject.Position);
        Assert.Equal(new Vector3(-2f, 5f, 0f), plank.WorldCenterOfMass);
        f.Steps(50);
        Assert.True(MathF.Abs(plank.SceneObject.Right.Y) < 0.01f, "balanced on the pivot");

        // Weight in the middle: it swings down.
        plank.CenterOfMass = Vector3.Zero;
        f.Steps(50);
        // Right points from the pivot to the free end; its Y is 0 when the plank is level and -1
        // when it hangs straight down.
        Assert.True(plank.SceneObject.Right.Y < -0.5f, $"should hang, right is {plank.SceneObject.Right}");
    }

    [Fact]
    public void AutomaticCenterOfMass_IsTheMiddleOfTheColliders()
    {
        using var f = new PhysicsFixture();
        var obj = f.Object("Offset", new Vector3(0f, 5f, 0f));
        var box = obj.AddComponent<BoxCollider>();
        box.Center = new Vector3(1f, 0f, 0f);
        var body = obj.AddComponent<Rigidbody>();
        f.Steps(1);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.CenterOfMass);
        // Only X is compared in the world, since the body has already begun to fall during the
        // step.
        Assert.Equal(1f, body.WorldCenterOfMass.X, 4);
    }

    [Fact]
    public void WritingThePoseOfADynamicBody_TeleportsIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var box = f.DynamicBox("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        f.Steps(10);
        box.SceneObject.Position = new Vector3(10f, 3f, 0f);
        box.SceneObject.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        f.Steps(1);
        Assert.Equal(10f, box.SceneObject.Position.X, 3);
        // Below 3 shows that gravity still acts after the teleport; above 2.9 shows that one
        // step's fall is all that was added.
        Assert.True(box.SceneObject.Position.Y is < 3f and > 2.9f);
        Assert.Equal(90f, box.SceneObject.EulerAngles.Y, 1);
    }

    [Fact]
    public void Interpolation_BlendsTheDrawnPoseBetweenTheLastTwoSteps()
    {
        using var f = new PhysicsFixture();
        // Frames now last half a fixed step, so a step runs on every second frame. Four frames
        // make two whole steps and leave fraction 0; the fifth leaves 0.01 / 0.02 = 0.5.
        f.Host.FrameTime = 0.01f;
        var box = f.DynamicBox("Box", Vector3.Zero, Vector3.One);
        box.UseGravity = false;
        box.Velocity = new Vector3(10f, 0f, 0f);
        box.Interpolate = true;
        var child = f.Runtime.CreateObject("Child", box.SceneObject);
        child.LocalPosition = new Vector3(0f, 1f, 0f);

        f.Steps(4);
        var fraction = f.Runtime.Clock.FixedStepFraction;
        Assert.Equal(0f, fraction, 3);
        f.Steps(1);
        fraction = f.Runtime.Clock.FixedStepFraction;
        Assert.Equal(0.5f, fraction, 3);

        var x = box.SceneObject.Position.X;
        var (drawn, _) = box.GetDrawPose(fraction);
        // At 10 m/s a step covers 0.2 m, so halfway between the last two steps the body is drawn
        // 0.1 m behind its current position.
        Assert.Equal(x - 0.1f, drawn.X, 3);
        // The child has no body of its own; it must follow its parent's blended pose and keep its
        // local offset of 1 m in Y.
        var childMatrix = PhysicsWorld.GetDrawMatrix(child, fraction);
        Assert.Equal(x - 0.1f, childMatrix.Translation.X, 3);
        Assert.Equal(1f, childMatrix.Translation.Y, 3);

        box.Interpolate = false;
        Assert.Equal(x, box.GetDrawPose(fraction).Position.X, 4);
    }

    [Fact]
    public void SameInputs_GiveTheSameRun()
    {
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var f = new PhysicsFixture();
            f.Ground();
            var car = new TestVehicle(f, Vector3.Zero);
            var boxes = new List<Rigidbody>();
            for (var i = 0; i < 6; i++)
            {
                // The 0.8 m boxes start 1.1 m apart in height and shifted by 0.3 m, so they do not
                // drop as a straight stack and their contacts feed into the compared result.
                boxes.Add(f.DynamicBox("Box" + i, new Vector3(i * 0.3f, 2f + (i * 1.1f), 8f), new Vector3(0.8f)));
            }

            car.Drive(1500f);
            car.Steer(10f);
            f.Steps(300);
            // Poses are compared as text, so a difference in any printed digit of the car or a box
            // fails the test.
            var text = car.Position + " " + car.Root.Rotation;
            foreach (var box in boxes)
            {
                text += " " + box.SceneObject.Position + box.SceneObject.Rotation;
            }

            return text;
        }
    }

    [Fact]
    public void DisabledBody_LeavesItsCollidersAsStaticGeometryAndDestroyedObjectsLeave()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Box", new Vector3(0f, 5f, 0f), Vector3.One);
        f.Steps(5);
        // Taken in mid-fall, so an unchanged height afterwards can only mean that disabling the
        // body stopped it.
        var y = box.SceneObject.Position.Y;
        Assert.True(y < 5f);

        box.Enabled = false;
        f.Steps(10);
        Assert.Equal(y, box.SceneObject.Position.Y);
        Assert.True(f.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(box.SceneObject, hit.SceneObject);
        // The ray still finds the collider, but with the body disabled the hit names no rigidbody.
        Assert.Null(hit.Rigidbody);

        f.Runtime.Destroy(box.SceneObject);
        f.Steps(1);
        Assert.Equal(0, f.World.BodyCount);
        Assert.Equal(0, f.World.ColliderCount);
        Assert.False(f.World.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out _, 20f));
    }

    [Fact]
    public void Bounds_ComeFromTheShapeAndPoseWithoutAWorld()
    {
        var host = new CityShift.Engine.Hosting.HeadlessHost();
        var obj = host.Runtime.CreateObject("Crate");
        obj.Position = new Vector3(1f, 2f, 3f);
        obj.Rotation = Euler.ToQuaternion(0f, 90f, 0f);
        obj.LocalScale = new Vector3(2f, 1f, 1f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 2f, 3f);

        var bounds = box.Bounds;
        Assert.Equal(new Vector3(1f, 2f, 3f), bounds.Center);
        // Scale turns the size (1, 2, 3) into (2, 2, 3), and the 90 degree yaw swaps X and Z,
        // giving (3, 2, 2).
        Assert.Equal(3f, bounds.Size.X, 4);
        Assert.Equal(2f, bounds.Size.Y, 4);
        Assert.Equal(2f, bounds.Size.Z, 4);

        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        // The sphere takes the largest axis scale, 2: the radius becomes 1 and the bounds 2 on
        // each axis.
        Assert.Equal(new Vector3(2f), sphere.Bounds.Size);
    }
}
