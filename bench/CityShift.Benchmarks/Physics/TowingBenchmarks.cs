using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Game;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Benchmarks.Physics;

/// <summary>
/// What a coupled trailer costs: the game's truck with the flatbed coupled behind it, driving in
/// circles on open ground (the throttle and a steady turn from the keyboard axes): one physics step,
/// and one whole headless frame, of the rig, against the same truck alone.
/// </summary>
[MemoryDiagnoser]
public class TowingBenchmarks
{
    private HeadlessHost _towing = null!;
    private HeadlessHost _alone = null!;
    private PhysicsWorld _towingWorld = null!;
    private PhysicsWorld _aloneWorld = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        _towing = Host(withTrailer: true, out _towingWorld);
        _alone = Host(withTrailer: false, out _aloneWorld);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _towing.Dispose();
        _alone.Dispose();
    }

    private static HeadlessHost Host(bool withTrailer, out PhysicsWorld world)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DesignerData.Folder }, frameTime: 1f / 60f);
        var runtime = host.Runtime;
        world = new PhysicsWorld(runtime);
        runtime.Physics = world;
        var ground = runtime.CreateObject("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        var truck = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Vehicles/Truck"), new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        if (withTrailer)
        {
            // Placed coupled: the hitches meet and the joint is connected before the first step.
            var trailer = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Trailers/Flatbed"), new Vector3(0f, 0.3f, -4.75f - 4.2f), Quaternion.Identity);
            trailer.GetComponent<ConfigurableJoint>()!.ConnectedBody = truck.GetComponent<Rigidbody>();
            trailer.SetActive(false);
            trailer.SetActive(true);
        }

        host.Script.SetAxis("Vertical", 1f);
        host.Script.SetAxis("Horizontal", 0.4f);
        host.RunFor(20);
        if (withTrailer && truck.GetComponent<VehicleController>()!.TRAILER is not { attached: true })
        {
            throw new InvalidOperationException("the trailer is not coupled");
        }

        return host;
    }

    /// <summary>One physics step of the truck towing the flatbed.</summary>
    [Benchmark]
    public void TowingStep() => _towingWorld.Step(0.02f);

    /// <summary>One physics step of the truck alone.</summary>
    [Benchmark(Baseline = true)]
    public void TruckStep() => _aloneWorld.Step(0.02f);

    /// <summary>One headless frame of the towing rig (its fixed steps, the trailer's and truck's components).</summary>
    [Benchmark]
    public void TowingFrame() => _towing.Frame();

    /// <summary>One headless frame of the truck alone.</summary>
    [Benchmark]
    public void TruckFrame() => _alone.Frame();
}
