using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Audio;
using CityShift.Engine.Raylib.Interface;

namespace CityShift;

/// <summary>Runs the game in a window.</summary>
internal static class WindowRun
{
    /// <summary>Opens the window and plays until it is closed (or --seconds pass); returns the exit code.</summary>
    public static int Run(ProgramOptions options, GameSetup setup)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("cityshift: no display to open a window on (DISPLAY is not set); use --headless, or run under xvfb-run.");
            return 1;
        }

        if (options.ScreenshotFile is not null && options.Seconds is null)
        {
            Console.Error.WriteLine("cityshift: --screenshot needs --seconds N (the game time at which to take it).");
            return 2;
        }

        if (!setup.TryReadInputScript(out var script))
        {
            return 2;
        }

        // The window's own keyboard, mouse and gamepad are read alongside a script (Run adds them).
        var log = setup.CreateLog();
        var runtime = setup.CreateRuntime(log, script);
        using var signals = QuitSignals.Listen(runtime);
        var host = new WindowHost(new WindowSettings
        {
            Seconds = options.Seconds,
            ScreenshotFile = options.ScreenshotFile,

            // Timings are measured without the frame-rate cap.
            TargetFps = options.Bench ? 0 : 60,
        });
        try
        {
            if (!options.Bench)
            {
                return host.Run(runtime, CreateServices(), setup.StartGame);
            }

            // Frame times as the window shows them, after two seconds of warming up.
            var statistics = new FrameStatistics();
            var code = host.Run(runtime, CreateServices(), setup.StartGame, r =>
            {
                if (r.Clock.RealtimeSinceStartup > 2)
                {
                    statistics.Add(r.Clock.UnscaledDeltaTime * 1000.0);
                }
            });
            Console.WriteLine(statistics.Report($"window {options.LevelMode ?? "Easy"}:{options.LevelIndex}", withAllocations: false));
            return code;
        }
        catch (Exception exception) when (exception is ArgumentException or DataException or IOException)
        {
            log.Error(exception.ToString());
            Console.Error.WriteLine($"cityshift: {exception.Message}");
            return 1;
        }
    }

    /// <summary>The backend services that run beside the frame loop (the interface drawer, the audio device).</summary>
    private static List<IFrameService> CreateServices() => new() { new RaylibAudioDevice(), new InterfaceDrawer() };
}
