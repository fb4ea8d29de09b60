using System.Diagnostics;
using System.Globalization;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib;
using CityShift.Engine.Raylib.Interface;
using Raylib_cs;

namespace CityShift.Benchmarks.Interface;

/// <summary>
/// What drawing the interface costs in a real window: the frame time at 1280×720 with the interface
/// showcase (about 120 graphics: pictures of every kind, wrapped and coloured text, a masked
/// scrolling grid, tweens) against the same frames without the drawer, alternating, and the bytes
/// the drawer allocates per steady frame. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/CityShift.Benchmarks -- --interface [seconds]</c>.
/// </summary>
public static class InterfaceSpeed
{
    /// <summary>Runs the measurement and prints the figures; returns 0, or 1 without a display.</summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display: run under xvfb-run.");
            return 1;
        }

        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 3.0;
        var runtime = new Runtime(new RuntimeOptions { DataRoot = DesignerData.Folder });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "interface speed");
        var drawer = new InterfaceDrawer();
        try
        {
            drawer.Start(runtime);
            runtime.Instantiate(runtime.Resources.LoadTemplate("Prefabs/Showcase/Interface"));
            Measure(runtime, drawer, true, 1.0);
            var with = new List<(double Ms, double Bytes)>();
            var without = new List<(double Ms, double Bytes)>();
            for (var round = 0; round < 3; round++)
            {
                without.Add(Measure(runtime, drawer, false, seconds));
                with.Add(Measure(runtime, drawer, true, seconds));
            }

            var cost = with.Average(w => w.Ms) - without.Average(w => w.Ms);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"without the interface {without.Average(w => w.Ms):F2} ms/frame, with it {with.Average(w => w.Ms):F2} ms/frame (drawing it costs {cost:F2} ms), the drawer allocates {with.Max(w => w.Bytes):F1} bytes a steady frame"));
            return 0;
        }
        finally
        {
            drawer.Stop();
            Raylib.CloseWindow();
        }
    }

    private static (double Ms, double Bytes) Measure(Runtime runtime, InterfaceDrawer drawer, bool draw, double seconds)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        long bytes = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            runtime.RunFrame(1f / 60f);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(90, 140, 190, 255));
            var before = GC.GetAllocatedBytesForCurrentThread();
            if (draw)
            {
                drawer.Frame(runtime);
            }

            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Raylib.EndDrawing();
            frames++;
        }

        return (clock.Elapsed.TotalMilliseconds / frames, (double)bytes / frames);
    }
}
