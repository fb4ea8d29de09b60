using BenchmarkDotNet.Attributes;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Game;
using CityShift.Game.Flow;

namespace CityShift.Benchmarks.Interface;

/// <summary>
/// What the driving screen's interface costs a headless frame: the game's gameplay scene at Easy
/// level 0 (no physics, nobody driving), a frame with every interface canvas (the driving screen, the
/// interface's screens and banners, the coin counter, the slot machine) against the same frame with
/// them switched off, and the layout of the canvases alone.
/// </summary>
[MemoryDiagnoser]
public class DrivingScreenBenchmarks
{
    private static readonly string[] Canvases = { "DrivingScreen", "Screens", "CoinWallet", "SlotMachine" };
    private readonly List<Graphic> _graphics = new();
    private HeadlessHost _host = null!;

    // One game per process: the game's level events are process-wide.
    [GlobalSetup(Targets = new[] { nameof(FrameWithInterface), nameof(LayoutAndCollect) })]
    public void SetupWithInterface() => _host = Start(withInterface: true);

    [GlobalSetup(Target = nameof(FrameWithoutInterface))]
    public void SetupWithoutInterface() => _host = Start(withInterface: false);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutInterface() => _host.Frame();

    [Benchmark]
    public void FrameWithInterface() => _host.Frame();

    [Benchmark]
    public int LayoutAndCollect()
    {
        InterfaceSystem.For(_host.Runtime).LayoutAndCollect(_graphics);
        return _graphics.Count;
    }

    private static HeadlessHost Start(bool withInterface)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        var host = new HeadlessHost(new RuntimeOptions { DataRoot = DesignerData.Folder }, frameTime: 1f / 60f);
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        host.Runtime.Scenes.LoadScene("Gameplay");
        host.Frames(180);
        if (!withInterface)
        {
            foreach (var name in Canvases)
            {
                host.Runtime.FindByName(name)?.SetActive(false);
            }
        }

        host.Frames(60);
        return host;
    }
}
