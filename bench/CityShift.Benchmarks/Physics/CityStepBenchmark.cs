/*
 * Builds matching scenes in the engine's physics and in a raw Jitter world, so the gap between
 * their step times shows what the engine adds. Setup fills both for the chosen City value and
 * warms them up together, after which EngineStep and BareStep are timed as separate benchmarks.
 * Both sides share the geometry generators and the frame counter, but sizes, positions and the
 * traffic path formula are written out twice, so a change on one side must be repeated on the
 * other. The bare side has no wheels and casts no rays, so their cost falls wholly on the engine's
 * figure.
 */
using System.Collections.Generic;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Benchmarks.Physics;

/// <summary>
/// One fixed step of a city-sized scene: a vehicle on four wheel colliders driving in circles, 30
/// kinematic traffic cars moved by their objects with three look-ahead rays each, 60 trigger volumes,
/// and 2,000 static boxes or one static mesh of the same extent. The baseline steps a bare Jitter
/// world holding the same bodies.
/// </summary>
[MemoryDiagnoser]
public class CityStepBenchmark
{
    private const float Step = 0.02f;
    private const int Cars = 30;
    private const int Triggers = 60;
    private const int Boxes = 2000;

    /// <summary>
    /// Filled in the same index order as _bareCars, because the index alone sets a car's radius and
    /// phase in both step methods.
    /// </summary>
    private readonly List<SceneObject> _cars = new();
    private readonly List<RigidBody> _bareCars = new();
    private Runtime _runtime = null!;
    private PhysicsWorld _world = null!;
    private World _bare = null!;
    /// <summary>
    /// Counts engine steps; multiplied by Step it is the clock that places the traffic in both
    /// worlds.
    /// </summary>
    private int _frame;

    /// <summary>Whether the traffic cars cast their look-ahead rays (off only for profiling).</summary>
    public bool CastRays { get; set; } = true;

    /// <summary>How many trigger volumes stand along the traffic's circles (changed only for profiling).</summary>
    public int TriggerCount { get; set; } = Triggers;

    /// <summary>Static geometry as separate boxes or as one mesh.</summary>
    [Params("Boxes", "Mesh")]
    public string City { get; set; } = "Boxes";

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions());
        _world = new PhysicsWorld(_runtime);
        _runtime.Physics = _world;
        BuildEngineScene();
        BuildBareScene();

        // Settle, and let every list and table grow to its working size.
        for (var i = 0; i < 200; i++)
        {
            // The engine goes first because it advances _frame, and the bare cars then aim at
            // positions for that same number. The 200 rounds make 4 s of simulated time.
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

    [Benchmark(Description = "Engine step (wheels, rays, triggers, sync)")]
    public void EngineStep()
    {
        _frame++;
        var t = _frame * Step;
        for (var i = 0; i < _cars.Count; i++)
        {
            var car = _cars[i];
            // The turning rate is 0.2 rad/s for each car, so speed grows with radius: 8 m/s for
            // car 0 at 40 m, 37 m/s for car 29 at 185 m. The 0.21 rad offset spreads the 30 cars
            // over 6.09 rad, just short of a full turn.
            var angle = (t * 0.2f) + (i * 0.21f);
            var radius = 40f + (i * 5f);
            // Turning by -angle about Y takes +Z to (-sin, 0, cos), the tangent of the circle, so
            // the car's long side follows its path.
            car.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * radius, 0.75f, MathF.Sin(angle) * radius), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle));
            if (!CastRays)
            {
                continue;
            }

            var origin = car.Position + new Vector3(0f, 0.5f, 0f);
            var forward = car.Forward;
            // The hits are discarded, as only the cost of the queries matters. The side rays are
            // turned by 0.1 rad, which puts their ends about 1 m off the middle one at 10 m.
            _world.Raycast(origin, forward, out _, 10f);
            _world.Raycast(origin, Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f)), out _, 10f);
            _world.Raycast(origin, Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.1f)), out _, 10f);
        }

        _world.Step(Step);
        // Delivering the callbacks is part of the measured time.
        _world.DispatchCallbacks();
    }

    [Benchmark(Baseline = true, Description = "Bare Jitter2 step, same bodies")]
    public void BareStep()
    {
        for (var i = 0; i < _bareCars.Count; i++)
        {
            var body = _bareCars[i];
            var angle = (_frame * Step * 0.2f) + (i * 0.21f);
            var radius = 40f + (i * 5f);
            var target = new Vector3(MathF.Cos(angle) * radius, 0.75f, MathF.Sin(angle) * radius);
            // A body moves by velocity times Step, so dividing the remaining distance by Step
            // lands it on the target in one step. Car 0 covers about 0.16 m a step, which gives 8
            // m/s.
            body.Velocity = (target - (Vector3)body.Position) / Step;
        }

        // Passing false keeps Jitter on the calling thread.
        _bare.Step(Step, false);
    }

    private void BuildEngineScene()
    {
        var ground = _runtime.CreateObject("Ground");
        // Half the 1 m thickness below zero puts the top face at y = 0, the level the blocks and
        // cars are placed against.
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);

        if (City == "Boxes")
        {
            foreach (var (position, size) in CityBlocks())
            {
                var block = _runtime.CreateObject("Block");
                block.Position = position;
                block.AddComponent<BoxCollider>().Size = size;
            }
        }
        else
        {
            var (vertices, indices) = CityMesh();
            var mesh = _runtime.CreateObject("CityMesh").AddComponent<MeshCollider>();
            mesh.SetMesh(vertices, indices);
        }

        for (var i = 0; i < TriggerCount; i++)
        {
            var trigger = _runtime.CreateObject("Trigger");
            var angle = i * MathF.Tau / TriggerCount;
            // The ring's 60 m radius is the circle of car 4 (40 + 4 * 5), so that car keeps
            // entering and leaving the volumes. With 60 of them the centres are about 6.3 m apart,
            // leaving gaps between the 4 m boxes.
            trigger.Position = new Vector3(MathF.Cos(angle) * 60f, 1f, MathF.Sin(angle) * 60f);
            var box = trigger.AddComponent<BoxCollider>();
            box.Size = new Vector3(4f, 2f, 4f);
            box.IsTrigger = true;
        }

        for (var i = 0; i < Cars; i++)
        {
            var car = _runtime.CreateObject("Traffic");
            // The cars start in a line along +X; the first step moves each to its own phase angle.
            car.Position = new Vector3(40f + (i * 5f), 0.75f, 0f);
            car.AddComponent<BoxCollider>().Size = new Vector3(1.8f, 1.5f, 4f);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            _cars.Add(car);
        }

        var vehicle = _runtime.CreateObject("Vehicle");
        vehicle.Position = new Vector3(0f, 0.45f, 0f);
        var chassis = vehicle.AddComponent<BoxCollider>();
        chassis.Center = new Vector3(0f, 0.5f, 0f);
        chassis.Size = new Vector3(1.8f, 0.7f, 4.2f);
        var body = vehicle.AddComponent<Rigidbody>();
        body.Mass = 2500f;
        body.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.3f), ("FR", 0.8f, 1.3f), ("RL", -0.8f, -1.3f), ("RR", 0.8f, -1.3f) })
        {
            var obj = _runtime.CreateObject(name, vehicle);
            obj.LocalPosition = new Vector3(x, 0f, z);
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Radius = 0.35f;
            wheel.SuspensionDistance = 0.2f;
            wheel.SuspensionSpring = new JointSpring(20000f, 2000f, 0.5f);
            // Negative z is the rear axle, which drives; the front axle holds a fixed 15 degree
            // steer, so the vehicle circles without further input.
            wheel.MotorTorque = z < 0f ? 400f : 0f;
            wheel.SteerAngle = z > 0f ? 15f : 0f;
        }
    }

    private void BuildBareScene()
    {
        _bare = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
        AddBare(new BoxShape(800f, 1f, 800f), new Vector3(0f, -0.5f, 0f), MotionType.Static);
        if (City == "Boxes")
        {
            foreach (var (position, size) in CityBlocks())
            {
                AddBare(new BoxShape(size), position, MotionType.Static);
            }
        }
        else
        {
            var (vertices, indices) = CityMesh();
            var triangles = new JTriangle[indices.Length / 3];
            for (var i = 0; i < triangles.Length; i++)
            {
                triangles[i] = new JTriangle(vertices[indices[i * 3]], vertices[indices[(i * 3) + 1]], vertices[indices[(i * 3) + 2]]);
            }

            var body = _bare.CreateRigidBody();
            // Flat triangles enclose no volume to derive a mass from, so the body's existing mass
            // is preserved; being static, it needs none.
            body.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(triangles, false)), MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
        }

        for (var i = 0; i < TriggerCount; i++)
        {
            var angle = i * MathF.Tau / TriggerCount;
            // A bare world has no triggers: the nearest thing is a static box in the same place.
            AddBare(new BoxShape(4f, 2f, 4f), new Vector3(MathF.Cos(angle) * 60f, 1f, MathF.Sin(angle) * 60f), MotionType.Static);
        }

        for (var i = 0; i < Cars; i++)
        {
            _bareCars.Add(AddBare(new BoxShape(1.8f, 1.5f, 4f), new Vector3(40f + (i * 5f), 0.75f, 0f), MotionType.Kinematic));
        }

        // With no wheels to hold it up, the chassis starts with its underside on the ground: 0.35
        // is half its height.
        var chassis = AddBare(new BoxShape(1.8f, 0.7f, 4.2f), new Vector3(0f, 0.35f, 0f), MotionType.Dynamic);
        chassis.SetMassInertia(2500f);
        // A sleeping body would make the step cheaper, so the time limit is set far beyond any
        // run.
        chassis.DeactivationTime = TimeSpan.FromDays(3650);
    }

    private RigidBody AddBare(RigidBodyShape shape, Vector3 position, MotionType motion)
    {
        var body = _bare.CreateRigidBody();
        body.AddShape(shape);
        body.Position = position;
        body.MotionType = motion;
        return body;
    }

    /// <summary>2,000 blocks on a grid of streets 400 m across, clear of the central roundabout.</summary>
    private static IEnumerable<(Vector3 Position, Vector3 Size)> CityBlocks()
    {
        var count = 0;
        for (var gz = -25; gz < 25 && count < Boxes; gz++)
        {
            for (var gx = -25; gx < 25 && count < Boxes; gx++)
            {
                var x = (gx * 8f) + 4f;
                var z = (gz * 8f) + 4f;
                var r = MathF.Sqrt((x * x) + (z * z));
                // Between 35 m and 195 m from the centre, every second 5 m ring is left empty as a
                // street. A cell at (44, 4) has r = 44.2, ring 8, and is skipped; one at (36, 4)
                // has r = 36.2, ring 7, and is kept.
                if (r < 200f && (r > 35f && r < 195f) && (int)(r / 5f) % 2 == 0)
                {
                    continue;
                }

                // Since 7 and 11 share no factor, the heights run through all eleven values from 3
                // to 13 before repeating: 3, 10, 6 and so on. Only kept cells advance the count,
                // so both worlds get identical blocks.
                var height = 3f + ((count * 7) % 11);
                yield return (new Vector3(x, height * 0.5f, z), new Vector3(5f, height, 5f));
                count++;
            }
        }
    }

    /// <summary>A 400 m square ground mesh in 4 m cells (20,000 triangles).</summary>
    private static (Vector3[] Vertices, int[] Indices) CityMesh()
    {
        const int cells = 100;
        const float cell = 4f;
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // The sheet lies 2 cm above the ground box's top face, so the mesh is the surface
                // met first from above.
                vertices[(z * (cells + 1)) + x] = new Vector3((x * cell) - 200f, 0.02f, (z * cell) - 200f);
            }
        }

        var indices = new int[cells * cells * 6];
        var k = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                // Both triangles are wound so their normals point up. The first cell gives 0, 101,
                // 1 and 1, 101, 102, as a row holds 101 vertices.
                indices[k++] = i;
                indices[k++] = i + cells + 1;
                indices[k++] = i + 1;
                indices[k++] = i + 1;
                indices[k++] = i + cells + 1;
                indices[k++] = i + cells + 2;
            }
        }

        return (vertices, indices);
    }
}
