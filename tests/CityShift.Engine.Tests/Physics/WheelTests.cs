/*
 * Tests wheel colliders through a whole car: rest height and load, drive, brakes, steering,
 * cornering, collisions, and the reuse of wheel ray hits while parked. A typical test lays a road
 * at height 0, places a TestVehicle on it and runs some steps to let it settle. It then sets a
 * velocity or a wheel input and compares the motion with a simple formula. A step lasts 0.02 s,
 * which is how step counts turn into seconds here. RearAxle and CircleRadius turn a recorded path
 * into a turning radius.
 */
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

public sealed class WheelTests
{
    public enum Road
    {
        Box,
        Mesh,
    }

    [Theory]
    [InlineData(Road.Box)]
    [InlineData(Road.Mesh)]
    public void Vehicle_RestsAtTargetCompression(Road road)
    {
        using var f = new PhysicsFixture();
        MakeRoad(f, road);
        var car = new TestVehicle(f, Vector3.Zero);

        f.Steps(200);

        Assert.Equal(TestVehicle.RestHeight, car.Position.Y, 2);
        foreach (var wheel in car.Wheels)
        {
            Assert.True(wheel.IsGrounded);
            wheel.GetWorldPose(out var centre, out _);
            Assert.Equal(TestVehicle.WheelRadius, centre.Y, 2);
            Assert.True(wheel.GetGroundHit(out var hit));
            // Each wheel carries a quarter of the weight, 2500 * 9.81 / 4 or about 6131 N, give or
            // take 5 percent.
            Assert.Equal(TestVehicle.Mass * 9.81f / 4f, hit.Force, 0.05f * TestVehicle.Mass * 9.81f / 4f);
        }

        Assert.True(car.Speed < 0.01f);
    }

    [Theory]
    [InlineData(200f)]
    [InlineData(400f)]
    [InlineData(-400f)]
    public void MotorTorque_AcceleratesAtTwoTorquesOverRadiusAndMass(float torque)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new TestVehicle(f, Vector3.Zero);
        // The car settles first, so that movement from finding its rest height is not measured as
        // drive.
        f.Steps(100);

        car.Drive(torque);
        var start = Vector3.Dot(car.Body.Velocity, car.Root.Forward);
        f.Steps(100);
        var end = Vector3.Dot(car.Body.Velocity, car.Root.Forward);

        // Torque over radius gives the push of one wheel, and two wheels are driven. For 400 the
        // result is 800 / (0.35 * 2500), about 0.91 m/s². The change in speed is divided by 2
        // because 100 steps last 2 s.
        var expected = 2f * torque / (TestVehicle.WheelRadius * TestVehicle.Mass);
        var measured = (end - start) / 2f;
        // The margin uses the absolute value, as a negative torque would otherwise swap the lower
        // and upper ends of the range.
        Assert.InRange(measured, expected - MathF.Abs(expected * 0.03f), expected + MathF.Abs(expected * 0.03f));
        Assert.True(MathF.Abs(car.Position.X) < 0.05f, $"drifted sideways to {car.Position.X}");
    }

    [Fact]
    public void Brakes_StopTheVehicleAndHoldIt()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(100);
        car.Body.Velocity = new Vector3(0f, 0f, 15f);

        car.Brake(3000f);
        var stopped = f.Host.RunUntil(() => car.Speed < 0.01f, 10);
        Assert.True(stopped, $"still at {car.Speed} m/s");
        // Stopping is not enough: the car must then stay within 1 cm of this spot for 250 steps,
        // or 5 s, with the brakes still on.
        var held = car.Position;
        f.Steps(250);
        Assert.True(Vector3.Distance(held, car.Position) < 0.01f, $"crept {Vector3.Distance(held, car.Position)} m");
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(25f)]
    public void PositiveSteer_TurnsRightWithTheGeometricRadiusAtLowSpeed(float steer)
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(100);
        car.Body.Velocity = new Vector3(0f, 0f, 3f);
        car.Steer(steer);

        var path = new List<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            // Keep about 3 m/s.
            var along = Vector3.Dot(car.Body.Velocity, car.Root.Forward);
            // Drive is switched on below 3 m/s and off above it, since tyre drag in the turn would
            // slow the car and the comparison only holds at low speed.
            car.Drive(along < 3f ? 300f : 0f);
            f.Steps(1);
            path.Add(RearAxle(car));
        }

        Assert.True(path[20].X > 0.01f, "a positive steer angle turns towards +X");
        // The samples start at step 100, when the turn has become steady. The geometric radius
        // applies to the middle of the rear axle, which is why that point is tracked: 2.6 /
        // tan(15°) is about 9.7 m, and 25° gives about 5.6 m.
        var radius = CircleRadius(path[100], path[150], path[200]);
        var expected = TestVehicle.Wheelbase / MathF.Tan(steer * MathF.PI / 180f);
        Assert.InRange(radius, expected * 0.93f, expected * 1.07f);
    }

    [Fact]
    public void FastTurn_UndersteersWithoutRollingOver()
    {
        using var f = new PhysicsFixture();
        f.Ground(2000f);
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(100);
        car.Body.Velocity = new Vector3(0f, 0f, 20f);
        car.Steer(25f);

        var path = new List<Vector3>();
        var worstRoll = 0f;
        for (var i = 0; i < 150; i++)
        {
            f.Steps(1);
            path.Add(RearAxle(car));
            // The height of the car's right-hand axis is the sine of its roll. The clamp matters
            // because rounding can push the value just past 1, where Asin returns NaN.
            var roll = MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(car.Root.Right, Vector3.UnitY), -1f, 1f))) * 180f / MathF.PI;
            worstRoll = MathF.Max(worstRoll, roll);
        }

        var radius = CircleRadius(path[60], path[90], path[120]);
        var geometric = TestVehicle.Wheelbase / MathF.Tan(25f * MathF.PI / 180f);
        // At 25° the geometric radius is about 5.6 m, so the car has to run wider than about 8.4
        // m.
        Assert.True(radius > geometric * 1.5f, $"radius {radius} should be well above {geometric} at 20 m/s");
        Assert.True(worstRoll < 20f, $"rolled {worstRoll} degrees");
        Assert.True(car.Root.Up.Y > 0.9f, "the car is still on its wheels");
    }

    [Theory]
    [InlineData(5f, 10f)]
    [InlineData(15f, 6f)]
    [InlineData(25f, 2f)]
    public void SteadyCorner_SettlesIntoAnEvenTurnAtEverySpeed(float speed, float steer)
    {
        using var f = new PhysicsFixture();
        f.Ground(3000f);
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(50);
        car.Body.Velocity = new Vector3(0f, 0f, speed);
        car.Steer(steer);

        var rates = new List<float>();
        for (var i = 0; i < 150; i++)
        {
            // Hold the speed as a driver would.
            var along = Vector3.Dot(car.Body.Velocity, car.Root.Forward);
            car.Drive(along < speed ? 2000f : 0f);
            f.Steps(1);
            // The first 100 steps are left out so that the swing into the corner does not count;
            // the last 50 must all lie within 10 percent of their mean.
            if (i >= 100)
            {
                rates.Add(car.Body.AngularVelocity.Y);
            }
        }

        var mean = rates.Average();
        Assert.True(mean > 0f, "turns right");
        Assert.All(rates, r => Assert.InRange(r, mean * 0.9f, mean * 1.1f));
        Assert.True(MathF.Abs(car.Body.AngularVelocity.X) < 0.05f && MathF.Abs(car.Body.AngularVelocity.Z) < 0.05f, "no pitching or rocking");
        Assert.InRange(car.Speed, speed * 0.9f, speed * 1.1f);
        // Grip is capped along and across each tyre separately, so a driven corner may pull a little
        // over 1 g, never much more.
        var lateral = mean * speed;
        Assert.True(lateral < 1.2f * 9.81f, $"a {lateral} m/s² turn is beyond what the tyres can hold");
    }

    /// <summary>
    /// At 30 m/s the car moves 0.6 m in a step, twice the wall's thickness of 0.3 m, so a check of
    /// end positions alone could miss the wall.
    /// </summary>
    [Fact]
    public void Wall_StopsAVehicleAtThirtyMetresASecond()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        f.StaticBox("Wall", new Vector3(0f, 1.5f, 30f), new Vector3(20f, 3f, 0.3f));
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(50);
        car.Body.Velocity = new Vector3(0f, 0f, 30f);

        f.Steps(150);
        Assert.True(car.Position.Z < 30f, $"the car tunnelled to {car.Position.Z}");
    }

    [Theory]
    [InlineData(Road.Box)]
    [InlineData(Road.Mesh)]
    public void ParkedVehicle_DoesNotJitterForAMinute(Road road)
    {
        using var f = new PhysicsFixture();
        MakeRoad(f, road);
        var car = new TestVehicle(f, new Vector3(0.5f, 0f, 0.5f), yawDegrees: 45f);
        f.Steps(150);
        var position = car.Position;
        var rotation = car.Root.Rotation;

        var fastest = 0f;
        for (var i = 0; i < 3000; i++)
        {
            f.Steps(1);
            fastest = MathF.Max(fastest, car.Speed);
        }

        Assert.True(Vector3.Distance(position, car.Position) < 0.005f, $"moved {Vector3.Distance(position, car.Position)} m");
        // A quaternion and its negative are the same rotation, hence the absolute value. The limit
        // allows a turn of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, car.Root.Rotation)) > 0.99999f);
        Assert.True(fastest < 0.01f, $"twitched at {fastest} m/s");
    }

    [Theory]
    [InlineData(Road.Box)]
    [InlineData(Road.Mesh)]
    public void ParkedVehicle_ReusesItsWheelHits_ButDrivingOffCastsAgain(Road road)
    {
        using var f = new PhysicsFixture();
        MakeRoad(f, road);
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(150);
        var times = new PhysicsStageTimes();
        f.World.StageTimes = times;

        f.Steps(100);
        // Four wheels over 100 steps make 400 lookups, each either cast or reused. At most a
        // fifth, 80, may be real casts, yet at least one must be, so a parked car still looks at
        // the ground now and then.
        Assert.InRange(times.WheelRaysCast, 1, 4 * 100 / 5);
        Assert.Equal(400, times.WheelRaysCast + times.WheelRaysReused);
        Assert.Equal(TestVehicle.RestHeight, car.Position.Y, 2);

        times.Reset();
        car.Drive(400f);
        f.Steps(50);
        // After the reset, 50 steps give 200 lookups, and more than 180 of them must be fresh
        // casts once the car is driven.
        Assert.True(times.WheelRaysCast > 4 * 45, $"{times.WheelRaysCast} casts while driving");
    }

    /// <summary>What changes under a parked car, and the wheel that must notice it within a few steps.</summary>
    public enum UnderParkedCar
    {
        GroundRemoved,
        GroundLowered,
        PlankSlidUnderAWheel,
    }

    [Theory]
    [InlineData(UnderParkedCar.GroundRemoved)]
    [InlineData(UnderParkedCar.GroundLowered)]
    [InlineData(UnderParkedCar.PlankSlidUnderAWheel)]
    public void ParkedVehicle_NoticesWhatChangesUnderIt(UnderParkedCar change)
    {
        using var f = new PhysicsFixture();
        var ground = f.Ground();
        var car = new TestVehicle(f, Vector3.Zero);
        f.Steps(150);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));

        switch (change)
        {
            case UnderParkedCar.GroundRemoved:
                ground.Enabled = false;
                // One step is all the wheels get, so a remembered hit on the disabled ground must
                // be dropped at once.
                f.Steps(1);
                Assert.All(car.Wheels, w => Assert.False(w.IsGrounded));
                break;

            case UnderParkedCar.GroundLowered:
                ground.SceneObject.Position -= new Vector3(0f, 0.1f, 0f);
                f.Steps(150);
                Assert.Equal(TestVehicle.RestHeight - 0.1f, car.Position.Y, 2);
                break;

            case UnderParkedCar.PlankSlidUnderAWheel:
                // A thin kinematic plank pushed in from the side, below the chassis, under the front left wheel.
                var plank = f.Object("Plank", new Vector3(-3f, 0.05f, TestVehicle.Wheelbase * 0.5f));
                plank.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.1f, 0.6f);
                var body = plank.AddComponent<Rigidbody>();
                body.IsKinematic = true;
                f.Steps(20);
                for (var i = 1; i <= 20; i++)
                {
                    // The plank slides 2.2 m in 20 steps, from x = -3 to x = -0.8, where the front
                    // left wheel is. Its top is at 0.1, well below the chassis underside at about
                    // 0.6, so it meets the wheel only.
                    body.MovePosition(new Vector3(-3f + (2.2f * i / 20f), 0.05f, TestVehicle.Wheelbase * 0.5f));
                    f.Steps(1);
                }

                f.Steps(11);
                Assert.True(car.FrontLeft.GetGroundHit(out var hit));
                Assert.Same(plank, hit.Collider.SceneObject);
                Assert.Equal(0.1f, hit.Point.Y, 2);
                break;
        }
    }

    [Fact]
    public void DrivingOverAMeshRoad_NeverSinks()
    {
        using var f = new PhysicsFixture();
        f.GridMesh(60, 2f);
        var car = new TestVehicle(f, new Vector3(0f, 0f, -50f), yawDegrees: 30f);
        f.Steps(50);
        car.Body.Velocity = car.Root.Forward * 15f;

        var lowest = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            f.Steps(1);
            // The lowest height is taken after each step, so a brief dip between mesh triangles
            // counts even if the car recovers from it.
            lowest = MathF.Min(lowest, car.Position.Y);
        }

        Assert.True(lowest > TestVehicle.RestHeight - 0.1f, $"sank to {lowest}");
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void WheelPose_FollowsSteerAndSpin()
    {
        using var f = new PhysicsFixture();
        f.Ground();
        var car = new TestVehicle(f, Vector3.Zero);
        car.Steer(30f);
        f.Steps(50);
        car.FrontLeft.GetWorldPose(out var position, out var rotation);
        Assert.Equal(-0.8f, position.X, 2);
        Assert.Equal(30f, Euler.ToEuler(rotation).Y, 1);

        car.Steer(0f);
        car.Body.Velocity = new Vector3(0f, 0f, 5f);
        f.Steps(5);
        // Rolling at 5 m/s on a radius of 0.35 m is about 14.3 rad/s or 136 rpm, so 100 leaves
        // room for a wheel that is still spinning up.
        Assert.True(car.RearLeft.Rpm > 100f, $"rpm {car.RearLeft.Rpm}");
    }

    private static Vector3 RearAxle(TestVehicle car) => car.Root.TransformPoint(new Vector3(0f, 0f, -TestVehicle.Wheelbase * 0.5f));

    /// <summary>
    /// Gives the radius of the circle through three points seen from above, as the product of the
    /// sides over four times the triangle's area. For (0, 0), (1, 1) and (2, 0) that is 4 / 4 = 1.
    /// Points in a straight line have no area and give infinity, and coinciding points give NaN, so
    /// the samples must be well apart on a curve.
    /// </summary>
    private static float CircleRadius(Vector3 a, Vector3 b, Vector3 c)
    {
        var p = new Vector2(a.X, a.Z);
        var q = new Vector2(b.X, b.Z);
        var r = new Vector2(c.X, c.Z);
        var ab = Vector2.Distance(p, q);
        var bc = Vector2.Distance(q, r);
        var ca = Vector2.Distance(r, p);
        var area = MathF.Abs(((q.X - p.X) * (r.Y - p.Y)) - ((r.X - p.X) * (q.Y - p.Y))) * 0.5f;
        return ab * bc * ca / (4f * area);
    }

    private static void MakeRoad(PhysicsFixture f, Road road)
    {
        if (road == Road.Box)
        {
            f.Ground();
        }
        else
        {
            f.GridMesh(20, 1f);
        }
    }
}
