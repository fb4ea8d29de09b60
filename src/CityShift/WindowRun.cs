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
        // Raylib ends the process when it finds no usable display, so that is checked first.
        if (DisplayProbe.FindProblem() is { } problem)
        {
            ProgramOutput.Error($"cityshift: {problem}.");
            return 1;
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
            Width = options.WindowSize.Width,
            Height = options.WindowSize.Height,
            Seconds = options.Reloads > 0 ? null : options.Bench ? ProgramOptions.BenchWarmUpSeconds + options.BenchSeconds : options.Seconds,
            ScreenshotFile = options.ScreenshotFile,

            // A screenshot shows the moment asked for in game time, on a busy machine too.
            FrameStep = options.ScreenshotFile is not null && !options.Bench ? 1.0 / 60.0 : null,

            // Timings are measured without the frame-rate cap.
            TargetFps = options.Bench ? 0 : 60,
        });

        var services = CreateServices();

        // Broken designer data is shown to the player in the window before it closes.
        void Start(Runtime r)
        {
            try
            {
                VehicleThumbnails.Render(r, services.OfType<InterfaceDrawer>().Single());
                setup.StartGame(r);
            }
            catch (DataException exception)
            {
                host.ShowMessage("The game cannot start: its data is broken.", DescribeDataErrors(exception));
                throw;
            }
        }

        try
        {
            if (!options.Bench)
            {
                return host.Run(runtime, services, Start);
            }

            if (options.Reloads > 0)
            {
                var reloads = new ReloadBench(options, () => host.Renderer is { } r ? $"{r.DeviceMeshCount} device meshes" : string.Empty);
                return host.Run(runtime, services, Start, reloads.AfterFrame);
            }

            // Frame times as the window shows them, after the warm-up.
            var statistics = new FrameStatistics();
            var drawer = services.OfType<InterfaceDrawer>().Single();
            RaylibRenderer? measured = null;
            var code = host.Run(runtime, services, Start, r =>
            {
                if (r.Clock.Time > ProgramOptions.BenchWarmUpSeconds)
                {
                    statistics.Add(r.Clock.UnscaledDeltaTime * 1000.0);
                    if (host.Renderer is { } renderer)
                    {
                        measured = renderer;
                        statistics.AddSubmitted(renderer.DrawCalls, renderer.Triangles, renderer.HiddenRenderers);
                        renderer.CountFragments = true;
                        statistics.AddFragments(renderer.FragmentShaderRuns, renderer.SamplesPassed, Raylib_cs.Raylib.GetRenderWidth() * Raylib_cs.Raylib.GetRenderHeight());
                        statistics.AddOneFrameDraws(renderer.OneFrameDraws, renderer.OneFrameMilliseconds, renderer.OneFrameShaderRuns);
                        statistics.AddDrawingAllocations(renderer.AllocatedBytes, host.LastServicesAllocatedBytes, renderer.SteadyFrame && drawer.LastFrameLaidOutLabels == 0);
                        var (runFrame, services, swap) = host.LastFrameTimes;
                        statistics.AddStages(runFrame - renderer.SubmitMilliseconds, renderer.SubmitMilliseconds, renderer.ShadowMilliseconds, services, swap);
                    }
                }
            });
            var refreshes = measured?.StaticShadowRefreshes ?? 0;
            ProgramOutput.Line(statistics.Report($"window {options.LevelMode ?? "Easy"}:{options.LevelIndex}", withAllocations: true)
                + string.Create(System.Globalization.CultureInfo.InvariantCulture, $", static shadow map drawn {refreshes} times"));
            ProgramOutput.Line(statistics.StagesReport());
            ProgramOutput.Line(statistics.FragmentsReport());
            ProgramOutput.Line(statistics.DrawingAllocationsReport());
            if (statistics.OneFrameReport() is { Length: > 0 } oneFrame)
            {
                ProgramOutput.Line(oneFrame);
            }
            return code;
        }
        catch (DataException exception)
        {
            // One line for the console; every problem and the trace for the log file.
            var line = DescribeDataErrors(exception);
            log.Trace($"The designer data is broken:{Environment.NewLine}{exception}");
            ProgramOutput.Error($"cityshift: the designer data is broken: {line}");
            return 1;
        }
        catch (Exception exception) when (exception is ArgumentException or IOException)
        {
            log.Trace(exception.ToString());
            ProgramOutput.Error($"cityshift: {ProgramOutput.FirstLine(exception.Message)}");
            return 1;
        }
    }

    /// <summary>The first problem, and how many more there are.</summary>
    private static string DescribeDataErrors(DataException exception)
    {
        var errors = exception.Errors;
        var first = errors.Count > 0 ? errors[0].ToString() : ProgramOutput.FirstLine(exception.Message);
        return errors.Count <= 1 ? first : $"{first} (and {errors.Count - 1} more; --validate lists them all)";
    }

    /// <summary>The backend services that run beside the frame loop (the interface drawer, the audio device).</summary>
    private static List<IFrameService> CreateServices() => new() { new RaylibAudioDevice(), new InterfaceDrawer() };
}
