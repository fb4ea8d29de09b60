using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;

namespace CityShift;

/// <summary>The --headless run: the game on a fixed clock (60 frames a second) with no window.</summary>
internal static class HeadlessRun
{
    private const double DefaultSeconds = 5;

    public static int Run(ProgramOptions options, GameSetup setup)
    {
        if (!setup.TryReadInputScript(out var script))
        {
            return 2;
        }

        var log = setup.CreateLog();
        var runtime = setup.CreateRuntime(log, script);
        using var signals = QuitSignals.Listen(runtime);
        var host = new HeadlessHost(runtime);
        try
        {
            setup.StartGame(runtime);
        }
        catch (DataException exception)
        {
            ProgramOutput.Error($"cityshift: the designer data is broken:{Environment.NewLine}{exception.Message}");
            return 1;
        }
        catch (ArgumentException exception)
        {
            ProgramOutput.Error($"cityshift: {exception.Message}");
            return 2;
        }

        if (options.Bench)
        {
            // Warm up, then time every frame of the sample. The stage times are on during the warm-up
            // too, so that the first frame sampled does not compile their timed paths.
            var stages = new PhysicsStageTimes();
            if (PhysicsWorld.Of(runtime) is { } physics)
            {
                physics.StageTimes = stages;
            }

            host.RunGameTime(ProgramOptions.BenchWarmUpSeconds);
            stages.Reset();
            var statistics = new FrameStatistics();

            var end = runtime.Clock.Time + options.BenchSeconds;
            while (runtime.Clock.Time < end && !runtime.QuitRequested)
            {
                statistics.Begin();
                host.Frame();
                statistics.End();
            }

            ProgramOutput.Line(statistics.Report($"headless {options.LevelMode ?? "Easy"}:{options.LevelIndex}", withAllocations: true));
            ProgramOutput.Line(stages.Report(statistics.Count));
        }
        else
        {
            host.RunGameTime(options.Seconds ?? DefaultSeconds);
        }

        runtime.Quit();
        return 0;
    }
}
