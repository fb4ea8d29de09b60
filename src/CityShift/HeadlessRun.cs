using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;

namespace CityShift;

/// <summary>The --headless run: the game on a fixed clock with no window.</summary>
internal static class HeadlessRun
{
    public static int Run(ProgramOptions options, GameSetup setup)
    {
        var log = new Log(null, new ConsoleLogSink());
        var runtime = setup.CreateRuntime(log, null);
        var host = new HeadlessHost(new RuntimeOptions());
        _ = host;
        setup.StartGame(runtime);
        var frames = (int)Math.Ceiling((options.Seconds ?? 5) * 60);
        for (var i = 0; i < frames; i++)
        {
            runtime.RunFrame(1f / 60f);
        }

        runtime.Quit();
        return 0;
    }
}
