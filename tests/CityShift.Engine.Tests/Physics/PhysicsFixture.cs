/*
 * Provides the scene setup shared by the physics tests. PhysicsFixture creates a headless host,
 * gives its runtime a PhysicsWorld and offers helpers that place boxes, ground and meshes; a test
 * builds its scene, calls Steps and reads the results. ContactRecorder is attached to an object to
 * log the callbacks that it receives during those steps. The fixture owns the world, so a test
 * holds it in a using declaration.
 */
using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Physics;

/// <summary>A headless runtime with a physics world, stepped one fixed step per frame, and helpers to build scenes.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(string? dataRoot = null)
    {
        // Exceptions thrown in components are rethrown, so they fail the test. Without a data
        // root, the option keeps its own default.
        var options = dataRoot is null
            ? new RuntimeOptions { RethrowComponentExceptions = true }
            : new RuntimeOptions { RethrowComponentExceptions = true, DataRoot = dataRoot };
        Host = new HeadlessHost(options, frameTime: 0.02f);
        // The world needs the host's runtime, and the runtime must then be given the world, or its
        // frames would not step the physics.
        World = new PhysicsWorld(Host.Runtime);
        Host.Runtime.Physics = World;
    }

    /// <summary>
    /// Changing its FrameTime breaks the match of one step per frame: at 0.01 s, Steps(2) runs a
    /// single fixed step.
    /// </summary>
    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PhysicsWorld World { get; }

    /// <summary>Runs <paramref name="steps"/> frames of one fixed step each.</summary>
    public void Steps(int steps) => Host.Frames(steps);

    public SceneObject Object(string name, Vector3 position, SceneObject? parent = null)
    {
        var obj = Runtime.CreateObject(name, parent);
        // Set after parenting and in world space, so a parent's pose does not shift the object.
        obj.Position = position;
        return obj;
    }

    /// <summary>
    /// Static because it gets no Rigidbody; adding one later turns it into a moving body. The size
    /// is the full edge length.
    /// </summary>
    public BoxCollider StaticBox(string name, Vector3 center, Vector3 size, float yawDegrees = 0f)
    {
        var obj = Object(name, center);
        obj.Rotation = Euler.ToQuaternion(0f, yawDegrees, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Centred half its height below the origin, so the top is at 0 and a box of height h rests at
    /// h / 2.
    /// </summary>
    public BoxCollider Ground(float size = 400f) => StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(size, 1f, size));

    public Rigidbody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var obj = Object(name, position);
        obj.AddComponent<BoxCollider>().Size = size;
        var body = obj.AddComponent<Rigidbody>();
        body.Mass = mass;
        return body;
    }

    /// <summary>A flat grid of <paramref name="cells"/>² squares of <paramref name="cell"/> metres, two triangles each, centred on the origin at height 0.</summary>
    public MeshCollider GridMesh(int cells, float cell)
    {
        var vertices = new List<Vector3>();
        var indices = new List<int>();
        var half = cells * cell * 0.5f;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                // Vertices go row by row along X, so (x, z) has the index z * (cells + 1) + x,
                // which the second loop relies on.
                vertices.Add(new Vector3((x * cell) - half, 0f, (z * cell) - half));
            }
        }

        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                // Both triangles are wound so that their normals point up, and they share the
                // diagonal from i + 1 to i + cells + 1. With 4 cells, the first square gives 0, 5,
                // 1 and 1, 5, 6.
                indices.AddRange(new[] { i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2 });
            }
        }

        var mesh = Object("Road", Vector3.Zero).AddComponent<MeshCollider>();
        mesh.SetMesh(vertices.ToArray(), indices.ToArray());
        return mesh;
    }

    /// <summary>The repository's data folder, found upwards from the test binaries.</summary>
    public static string RepositoryData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            // The scene list serves as the marker, so another folder that happens to be named data
            // is passed over.
            if (File.Exists(Path.Combine(candidate, "Scenes", "SceneList.json")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("No data folder above " + AppContext.BaseDirectory);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>Writes down the trigger and collision callbacks its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    /// <summary>
    /// Entries are in order of arrival, as the event's word, a space and the other object's name.
    /// </summary>
    public List<string> Calls { get; } = new();

    public List<Collision> Collisions { get; } = new();

    /// <summary>
    /// Matches by prefix, so "Collision Box" would also count an object named Box1.
    /// </summary>
    public int Count(string prefix) => Calls.FindAll(c => c.StartsWith(prefix, StringComparison.Ordinal)).Count;

    protected internal override void OnTriggerEnter(Collider other) => Calls.Add("Enter " + other.SceneObject.Name);

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("Stay " + other.SceneObject.Name);

    protected internal override void OnTriggerExit(Collider other) => Calls.Add("Exit " + other.SceneObject.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Calls.Add("Collision " + collision.SceneObject.Name);
        Collisions.Add(collision);
    }

    protected internal override void OnParticleCollision(SceneObject particleSystemObject) => Calls.Add("Particle " + particleSystemObject.Name);
}
