/*
 * Times two pieces of per-frame engine work on a headless runtime, with the scene built once
 * before measuring. Culling reads the scene without changing it, so each call does the same work,
 * while the particle benchmark advances one system that lives on from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Benchmarks.Rendering;

/// <summary>
/// The engine-side work of a drawn frame, without a window: culling the benchmark city's 2,050 mesh
/// renderers against the camera (what the renderer does before batching) and one frame of a
/// 1,000-particle system. Both should allocate nothing.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RenderingDataBenchmarks
{
    private RenderWorld _world = null!;
    private Camera _camera = null!;
    private ParticleSystem _particles = null!;

    [GlobalSetup]
    public void SetUp()
    {
        var runtime = new HeadlessHost().Runtime;
        _world = RenderWorld.Of(runtime);
        // Lays 2,050 boxes out as 41 rows of 50, spaced 3.2 apart and roughly centred on the
        // origin: box 51 lands at x = -76.8, z = -60.8.
        for (var i = 0; i < 2050; i++)
        {
            var o = runtime.CreateObject("Box");
            o.LocalPosition = new Vector3(((i % 50) - 25) * 3.2f, 2f, ((i / 50) - 20) * 3.2f);
            o.LocalScale = new Vector3(2f, 4f, 2f);
            o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            o.AddComponent<MeshRenderer>();
        }

        var eye = runtime.CreateObject("Camera");
        // The direction is the negated position, so the camera looks straight at the origin.
        eye.SetPositionAndRotation(new Vector3(0f, 45f, -95f), Euler.LookRotation(new Vector3(0f, -45f, 95f), Vector3.UnitY));
        _camera = eye.AddComponent<Camera>();
        var fx = runtime.CreateObject("Fx");
        _particles = fx.AddComponent<ParticleSystem>();
        _particles.MaxParticles = 1000;
        _particles.EmissionRate = 1000f;
        _particles.GravityModifier = 1f;
        // Runs two simulated seconds first, so that measuring does not begin with an empty system.
        for (var i = 0; i < 120; i++)
        {
            _particles.Simulate(1f / 60f);
        }
    }

    [Benchmark]
    public int CullCity()
    {
        var frustum = _camera.Frustum;
        var visible = 0;
        foreach (var renderer in _world.MeshRenderers)
        {
            var mesh = renderer.Mesh!;
            if (frustum.Intersects(mesh.Bounds.Transform(renderer.SceneObject.LocalToWorldMatrix)))
            {
                visible++;
            }
        }

        // Returning the count keeps the culling loop from being optimised away as unused work.
        return visible;
    }

    [Benchmark]
    public int SimulateParticles()
    {
        _particles.Simulate(1f / 60f);
        return _particles.ParticleCount;
    }
}
