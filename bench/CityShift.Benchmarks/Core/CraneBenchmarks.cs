using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Game;
using CityShift.Game.City;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// What the crane costs a headless frame: the game's crane truck parked on a ground box beside its logs,
/// the joystick held so the boom keeps turning and the marker keeps sweeping and drawing, against the
/// same truck with its crane switched off. A frame at 60 frames a second runs about one physics step.
/// </summary>
[MemoryDiagnoser]
public class CraneBenchmarks
{
    private HeadlessHost _crane = null!;
    private HeadlessHost _truck = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        _crane = Scene(craneOn: true);
        _truck = Scene(craneOn: false);
    }

    private static HeadlessHost Scene(bool craneOn)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DesignerData.Folder }, frameTime: 1f / 60f);
        var runtime = host.Runtime;
        runtime.Physics = new PhysicsWorld(runtime);
        var ground = runtime.CreateObject("Ground");
        ground.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var truck = runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Vehicles/CraneTruck"), new Vector3(0, 0.7f, 0), Quaternion.Identity);
        runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Props/CraneLogs"), new Vector3(2.3f, 0.15f, 1.6f), Quaternion.Identity);
        var joystick = runtime.CreateObject("Joystick").AddComponent<VMJoystick>();
        joystick.isDragging = true;
        joystick.inputVector = new Vector2(1, 0);
        var crane = truck.GetComponent<CraneController>()!;
        crane.joystick = joystick;
        crane.Enabled = craneOn;
        truck.GetComponent<CraneJawController>()!.Enabled = craneOn;
        truck.GetComponentInChildren<ARDecalProjector>()!.Enabled = craneOn;
        host.Frames(120);
        return host;
    }

    /// <summary>One frame of the parked truck with its crane off.</summary>
    [Benchmark(Baseline = true)]
    public void TruckFrame() => _truck.Frame();

    /// <summary>One frame of the truck with the crane aiming: the rig, the boom's turn and the marker's sweep and draw.</summary>
    [Benchmark]
    public void CraneFrame()
    {
        // Swing the stick round so the boom never settles.
        var joystick = _crane.Runtime.FindFirst<VMJoystick>()!;
        joystick.angle = (joystick.angle + 3f) % 360f;
        _crane.Frame();
    }
}
