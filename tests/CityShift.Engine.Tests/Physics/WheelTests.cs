using System.Collections.Generic;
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
        f.Steps(100);

        car.Drive(torque);
        var start = Vector3.Dot(car.Body.Velocity, car.Root.Forward);
        f.Steps(100);
        var end = Vector3.Dot(car.Body.Velocity, car.Root.Forward);

        var expected = 2f * torque / (TestVehicle.WheelRadius * TestVehicle.Mass);
        var measured = (end - start) / 2f;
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
            car.Drive(along < 3f ? 300f : 0f);
            f.Steps(1);
            path.Add(RearAxle(car));
        }

        Assert.True(path[20].X > 0.01f, "a positive steer angle turns towards +X");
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
            var roll = MathF.Abs(MathF.Asin(Math.Clamp(Vector3.Dot(car.Root.Right, Vector3.UnitY), -1f, 1f))) * 180f / MathF.PI;
            worstRoll = MathF.Max(worstRoll, roll);
        }

        var radius = CircleRadius(path[60], path[90], path[120]);
        var geometric = TestVehicle.Wheelbase / MathF.Tan(25f * MathF.PI / 180f);
        Assert.True(radius > geometric * 1.5f, $"radius {radius} should be well above {geometric} at 20 m/s");
        Assert.True(worstRoll < 20f, $"rolled {worstRoll} degrees");
        Assert.True(car.Root.Up.Y > 0.9f, "the car is still on its wheels");
    }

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
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, car.Root.Rotation)) > 0.99999f);
        Assert.True(fastest < 0.01f, $"twitched at {fastest} m/s");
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
        Assert.True(car.RearLeft.Rpm > 100f, $"rpm {car.RearLeft.Rpm}");
    }

    private static Vector3 RearAxle(TestVehicle car) => car.Root.TransformPoint(new Vector3(0f, 0f, -TestVehicle.Wheelbase * 0.5f));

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
