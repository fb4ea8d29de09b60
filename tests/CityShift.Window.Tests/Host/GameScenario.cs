using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Interface;
using CityShift.Engine.Randomness;
using CityShift.Game;

namespace CityShift.Window.Tests.Host;

/// <summary>
/// What every scripted window scenario starts with: the game's components registered, a runtime with
/// physics on the given data and seed, and a window that steps the game 1/60 s a frame and takes its
/// picture at <c>seconds</c> of game time, so the moment shown does not depend on how busy the machine is.
/// </summary>
internal static class GameScenario
{
    public static int Run(string shot, double seconds, string dataRoot, int seed, Action<Runtime, InterfaceDrawer> start, Action<Runtime>? prepare = null)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        var runtime = new Runtime(new RuntimeOptions { DataRoot = dataRoot, Log = new Log(null, new ConsoleLogSink()), Random = new SeededRandom(seed) });
        runtime.Physics = new PhysicsWorld(runtime);
        prepare?.Invoke(runtime);
        var drawer = new InterfaceDrawer();
        var host = new WindowHost(new WindowSettings { Seconds = seconds, ScreenshotFile = shot, FrameStep = 1.0 / 60.0 });
        return host.Run(runtime, new IFrameService[] { drawer }, r => start(r, drawer));
    }
}
