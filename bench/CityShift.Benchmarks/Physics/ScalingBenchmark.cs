using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Benchmarks.Physics;

/// <summary>
/// How the engine's step grows with moving bodies, side by side with a bare Jitter2 world doing the
/// same work in the same run.
/// <list type="bullet">
/// <item><c>Boxes</c>: 200 boxes kept awake (never sleeping) resting on the ground, 20 trigger volumes
/// among them. The bare world holds the same boxes; its trigger volumes are static boxes that its
/// broad-phase filter keeps out of every pair, as the engine's does.</item>
/// <item><c>Vehicles</c>: 40 vehicles (2,500 kg, four wheel colliders each) driving in circles at up
/// to 8 m/s. The bare world holds 40 chassis, each held up by four rays through Jitter's tree with a
/// spring-damper force per wheel and pushed round its circle by a force.</item>
/// <item><c>Parked</c>: the same 40 vehicles standing still, the bare chassis held up the same way.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class ScalingBenchmark
{
    private const float Step = 0.02f;
    private const int BoxCount = 200;
    private const int TriggerCount = 20;
    private const int VehicleCount = 40;
    private const float CruiseSpeed = 8f;
    private const float WheelRadius = 0.35f;
    private const float Travel = 0.2f;
    private const float Spring = 20000f;
    private const float Damper = 2000f;
    private const float VehicleMass = 2500f;

    private static readonly (float X, float Z)[] WheelMounts = [(-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f)];

    private readonly List<(Rigidbody Body, WheelCollider[] Wheels)> _vehicles = new();
    private readonly List<RigidBody> _bareVehicles = new();
    private readonly HashSet<RigidBody> _bareTriggers = new(ReferenceEqualityComparer.Instance);
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;
    private World _bare = null!;
    private RigidBody? _rayOwner;
    private Jitter2.Collision.DynamicTree.RayCastFilterPre _skipOwner = null!;

    /// <summary>Which scene is stepped.</summary>
    [Params("Boxes", "Vehicles", "Parked")]
    public string Scene { get; set; } = "Boxes";

    [GlobalSetup]
    public void Setup()
    {
        _skipOwner = proxy => proxy is not RigidBodyShape shape || !ReferenceEquals(shape.RigidBody, _rayOwner);
        _runtime = new Runtime(new RuntimeOptions());
        _world = new PhysicsWorld(_runtime);
        _runtime.Physics = _world;
        _bare = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 1 };
        _bare.BroadPhaseFilter = new SkipBodies(_bareTriggers);

        var ground = _runtime.CreateObject("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
        AddBare(new BoxShape(800f, 1f, 800f), new Vector3(0f, -0.5f, 0f), MotionType.Static);

        if (Scene == "Boxes")
        {
            BuildBoxes();
        }
        else
        {
            BuildVehicles();
        }

        // Settle, and let every list and table grow to its working size.
        for (var i = 0; i < 300; i++)
        {
            EngineStep();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _bare.Dispose();
    }

    [Benchmark(Description = "Engine step")]
    public void EngineStep()
    {
        foreach (var (body, wheels) in _vehicles)
        {
            var torque = Scene == "Vehicles" && body.Speed < CruiseSpeed ? 600f : 0f;
            wheels[2].MotorTorque = torque;
            wheels[3].MotorTorque = torque;
        }

        _world.Step(Step);
        _world.DispatchCallbacks();
    }

    [Benchmark(Baseline = true, Description = "Bare Jitter2 step, same work")]
    public void BareStep()
    {
        for (var i = 0; i < _bareVehicles.Count; i++)
        {
            DriveBare(_bareVehicles[i]);
        }

        _bare.Step(Step, false);
    }

    private void BuildBoxes()
    {
        var side = (int)MathF.Ceiling(MathF.Sqrt(BoxCount));
        for (var i = 0; i < BoxCount; i++)
        {
            var position = new Vector3(((i % side) - (side / 2)) * 3f, 0.5f, ((i / side) - (side / 2)) * 3f);
            var box = _runtime.CreateObject("Box");
            box.Position = position;
            box.AddComponent<BoxCollider>().Size = Vector3.One;
            var body = box.AddComponent<Rigidbody>();
            body.Mass = 20f;
            body.NeverSleep = true;

            var bare = AddBare(new BoxShape(1f), position, MotionType.Dynamic);
            bare.SetMassInertia(20f);
            bare.DeactivationTime = TimeSpan.FromDays(3650);
        }

        for (var i = 0; i < TriggerCount; i++)
        {
            var position = new Vector3(((i % 5) - 2) * 9f, 1f, ((i / 5) - 2) * 9f);
            var trigger = _runtime.CreateObject("Trigger");
            trigger.Position = position;
            var collider = trigger.AddComponent<BoxCollider>();
            collider.Size = new Vector3(4f, 2f, 4f);
            collider.IsTrigger = true;
            _bareTriggers.Add(AddBare(new BoxShape(4f, 2f, 4f), position, MotionType.Static));
        }
    }

    private void BuildVehicles()
    {
        for (var i = 0; i < VehicleCount; i++)
        {
            var position = new Vector3(((i % 8) - 4) * 40f, 0.45f, ((i / 8) - 2) * 40f);
            var vehicle = _runtime.CreateObject("Vehicle");
            vehicle.Position = position;
            var chassis = vehicle.AddComponent<BoxCollider>();
            chassis.Center = new Vector3(0f, 0.5f, 0f);
            chassis.Size = new Vector3(1.8f, 0.7f, 4.2f);
            var body = vehicle.AddComponent<Rigidbody>();
            body.Mass = VehicleMass;
            body.CenterOfMass = new Vector3(0f, 0.2f, 0f);
            var wheels = new WheelCollider[4];
            for (var w = 0; w < 4; w++)
            {
                var (x, z) = WheelMounts[w];
                var obj = _runtime.CreateObject("Wheel", vehicle);
                obj.LocalPosition = new Vector3(x, 0f, z);
                var wheel = obj.AddComponent<WheelCollider>();
                wheel.Radius = WheelRadius;
                wheel.SuspensionDistance = Travel;
                wheel.SuspensionSpring = new JointSpring(Spring, Damper, 0.5f);
                wheel.SteerAngle = z > 0f && Scene == "Vehicles" ? 15f : 0f;
                wheels[w] = wheel;
            }

            _vehicles.Add((body, wheels));

            var bare = AddBare(new BoxShape(1.8f, 0.7f, 4.2f), position + new Vector3(0f, 0.5f, 0f), MotionType.Dynamic);
            bare.SetMassInertia(VehicleMass);
            bare.DeactivationTime = TimeSpan.FromDays(3650);
            _bareVehicles.Add(bare);
        }
    }

    /// <summary>Four suspension rays with a spring-damper force each, and a push round a circle.</summary>
    private void DriveBare(RigidBody body)
    {
        var rotation = (Quaternion)body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = (Vector3)body.Position;
        _rayOwner = body;
        foreach (var (x, z) in WheelMounts)
        {
            var mount = centre + Vector3.Transform(new Vector3(x, -0.5f, z), rotation);
            var reach = Travel + WheelRadius;
            if (_bare.DynamicTree.RayCast(mount, -up, reach, _skipOwner, null, out _, out _, out var lambda))
            {
                var compression = reach - lambda;
                var pointVelocity = (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, mount - centre);
                var force = MathF.Max(0f, (Spring * compression) - (Damper * Vector3.Dot(pointVelocity, up)) + (VehicleMass * 9.81f / 4f));
                body.AddForce(up * force, mount);
            }
        }

        if (Scene != "Vehicles")
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var speed = Vector3.Dot(body.Velocity, forward);
        if (speed < CruiseSpeed)
        {
            body.AddForce(forward * (VehicleMass * 0.8f));
        }

        body.AngularVelocity = new JVector(0f, speed / 10f, 0f);
    }

    private RigidBody AddBare(RigidBodyShape shape, Vector3 position, MotionType motion)
    {
        var body = _bare.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = motion;
        return body;
    }

    /// <summary>Drops every pair with one of the given bodies in it.</summary>
    private sealed class SkipBodies(HashSet<RigidBody> skipped) : Jitter2.Collision.IBroadPhaseFilter
    {
        public bool Filter(Jitter2.Collision.IDynamicTreeProxy proxyA, Jitter2.Collision.IDynamicTreeProxy proxyB) =>
            !(proxyA is RigidBodyShape a && skipped.Contains(a.RigidBody)) && !(proxyB is RigidBodyShape b && skipped.Contains(b.RigidBody));
    }
}
