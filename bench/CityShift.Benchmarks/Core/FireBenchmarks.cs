using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game;
using CityShift.Game.Missions;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// What the water cannon costs: the game's fire truck held on the ground beside the burning house of
/// the fire levels, its jet on and aimed at one of three fires, each of the jet's particles swept
/// through the physics world every frame and the hits reported to the fire. The fires are given a
/// health they never wear through, so every frame measured is one with the jet running.
/// </summary>
[MemoryDiagnoser]
public class FireBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        _host = new HeadlessHost(new RuntimeOptions { DataRoot = DesignerData.Folder }, frameTime: 1f / 60f);
        var runtime = _host.Runtime;
        runtime.Physics = new PhysicsWorld(runtime);
        var ground = runtime.CreateObject("Ground");
        ground.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);

        var level = runtime.CreateObject("Level");
        level.SetActive(false);
        Place(level, "Prefabs/Props/BurningHouse", new Vector3(5.7f, 0f, 0f), 90f);
        foreach (var (name, at) in new[] { ("Upstairs", new Vector3(5.4f, 3.4f, 0f)), ("Left", new Vector3(5.4f, 1.5f, -3f)), ("Right", new Vector3(5.4f, 1.5f, 3f)) })
        {
            var fire = Place(level, "Prefabs/Props/Fire", at, 90f);
            fire.Name = name;
            fire.GetComponent<FireCollision>()!.health = int.MaxValue / 2;
        }

        runtime.CreateObject(FireTruckController.FireTargetName, level).Position = new Vector3(5.4f, 3.4f, 0f);
        level.AddComponent<FireLevelFinish>();
        level.SetActive(true);

        var truck = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Vehicles/FireTruck"), new Vector3(0f, 0.6f, 3.9f), Quaternion.Identity);
        truck.GetComponent<Rigidbody>()!.IsKinematic = true;
        _host.Frames(2);
        truck.GetComponent<FireTruckController>()!.SetFireTarget();
        _host.Frames(180);
        var jet = truck.FindDescendant("WaterGun")!.GetComponent<ParticleSystem>()!;
        if (!jet.IsPlaying || jet.ParticleCount < 10 || level.FindChild("Upstairs")!.GetComponent<FireCollision>()!.health >= int.MaxValue / 2)
        {
            throw new InvalidOperationException($"the jet is not on the fire ({jet.ParticleCount} particles)");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One headless frame with the jet on the fire.</summary>
    [Benchmark]
    public void JetOnAFireFrame() => _host.Frame();

    private SceneObject Place(SceneObject level, string template, Vector3 at, float yaw)
    {
        var obj = _host.Runtime.Instantiate(_host.Runtime.Resources.LoadTemplate(template), at, Euler.ToQuaternion(0f, yaw, 0f));
        obj.SetParent(level);
        return obj;
    }
}
