using System.Numerics;
using BenchmarkDotNet.Attributes;
using CityShift.Engine.Animation;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Game;
using CityShift.Game.Missions;

namespace CityShift.Benchmarks.Core;

/// <summary>
/// What boarding costs: a headless frame of a physics world with ten of the game's character templates
/// walking to a vehicle as boarding passengers (the vehicle is far, so the walks never end), against the
/// same world with the ten standing. The difference is the boarding; a stop boards two at a time.
/// </summary>
[MemoryDiagnoser]
public class PassengerBenchmarks
{
    private const int Passengers = 10;
    private HeadlessHost _boarding = null!;
    private HeadlessHost _waiting = null!;

    [GlobalSetup]
    public void Setup()
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        _boarding = Host(board: true);
        _waiting = Host(board: false);
    }

    private static HeadlessHost Host(bool board)
    {
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DesignerData.Folder }, frameTime: 1f / 60f);
        host.Runtime.Physics = new PhysicsWorld(host.Runtime);
        var level = host.Runtime.CreateObject("Level");
        var templates = new[] { "Citizen1", "Citizen4", "Student2" }.Select(n => host.Runtime.Resources.LoadTemplate("Prefabs/People/" + n)).ToArray();
        var people = new List<PassengerController>();
        for (var i = 0; i < Passengers; i++)
        {
            var person = host.Runtime.Instantiate(templates[i % templates.Length], new Vector3(i * 2f, 0f, 0f), Quaternion.Identity, level);
            person.GetComponent<Animator>()!.SetName = "Walk";
            people.Add(person.AddComponent<PassengerController>());
        }

        host.Frames(2);
        if (board)
        {
            people.ForEach(p => p.GetInTaxi(new Vector3(0f, 0f, 100000f)));
        }

        host.Frames(60);
        return host;
    }

    /// <summary>One headless frame with ten passengers walking to the vehicle.</summary>
    [Benchmark]
    public void TenBoardingFrame() => _boarding.Frame();

    /// <summary>The same frame with the ten standing at the stop.</summary>
    [Benchmark(Baseline = true)]
    public void TenWaitingFrame() => _waiting.Frame();
}
