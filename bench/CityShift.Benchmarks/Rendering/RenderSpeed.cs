/*
 * Measures two renderers in turn on one scene and prints their frame rates side by side. Each
 * round first starts the bare program as a child process and reads its figure from standard
 * output, then builds the city in a fresh engine runtime and times it in a window in this process.
 * Both sides get the same warm-up and measuring time, so the averages can be divided. The bare
 * program must already be built in the same configuration, since it is started from its output
 * folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityShift.Bench.BareRaylib;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Raylib;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using EngineColor = CityShift.Engine.Rendering.Color;

namespace CityShift.Benchmarks.Rendering;

/// <summary>
/// Frames a second of the engine's renderer against the bare Raylib program on the same city
/// (2,000 static boxes, 50 moving ones, lit with sun shadows and fog), in one run: bare, engine,
/// bare, engine, each measured for a few seconds after a warm-up; also the bytes the engine allocates
/// per steady frame. Needs a display: run under
/// <c>xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/CityShift.Benchmarks -- --render [seconds]</c>.
/// </summary>
public static class RenderSpeed
{
    /// <summary>
    /// Seconds left out of the measurement on both sides: RunEngine compares its clock with it and
    /// RunBare passes it to the child as an argument.
    /// </summary>
    private const double WarmUp = 1.5;

    /// <summary>Runs the comparison and prints the figures; returns 0, or 1 without a display.</summary>
    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("No display: run under xvfb-run.");
            return 1;
        }

        // The invariant culture makes "2.5" mean two and a half seconds on every machine; text
        // that is not a number throws here, before anything is started.
        var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5.0;
        var bare = new List<double>();
        var engine = new List<(double Fps, double Bytes, int Draws)>();
        // Alternating the two programs spreads slow changes of the machine, such as heat or other
        // load, over both instead of putting them all on one.
        for (var round = 0; round < 2; round++)
        {
            bare.Add(RunBare(seconds));
            engine.Add(RunEngine(seconds));
        }

        var bareFps = bare.Average();
        var engineFps = engine.Average(e => e.Fps);
        foreach (var (b, e) in bare.Zip(engine))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round: bare {b:F1} fps, engine {e.Fps:F1} fps, {e.Bytes:F1} bytes/frame, {e.Draws} draw calls"));
        }

        // The ratio is engine over bare, so 90 fps against 100 prints 0.90 and a figure above 1
        // means the engine is faster. The bytes are those of the worse round, not the mean.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare Raylib {bareFps:F1} fps, engine {engineFps:F1} fps, ratio {engineFps / bareFps:F2}, engine allocates {engine.Max(e => e.Bytes):F1} bytes a steady frame"));
        return 0;
    }

    private static double RunBare(double seconds)
    {
        // Four steps up from bin/Release/net10.0 lead to the folder that holds both projects. The
        // configuration is taken from this program's own path, so a Release run is compared with a
        // Release child.
        var dll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "CityShift.Bench.BareRaylib", "bin",
            AppContext.BaseDirectory.Contains("Release", StringComparison.Ordinal) ? "Release" : "Debug", "net10.0", "CityShift.Bench.BareRaylib.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.GetFullPath(dll));
        // The argument order is measuring seconds, then warm-up seconds, written in the invariant
        // culture so the decimal mark is a point.
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(WarmUp.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start the bare program.");
        // Reading to the end comes before waiting: a child that fills the output pipe would block
        // while this process waited for it to exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        // Takes the first word that starts with "fps=" and skips those four characters, so
        // "fps=123.4" gives 123.4. Output without such a word throws with the whole text in the
        // message.
        var field = output.Split(' ', '\n').FirstOrDefault(p => p.StartsWith("fps=", StringComparison.Ordinal))
            ?? throw new InvalidOperationException($"The bare program printed no fps: {output}");
        return double.Parse(field[4..], CultureInfo.InvariantCulture);
    }

    private static (double Fps, double Bytes, int Draws) RunEngine(double seconds)
    {
        // Only warnings and worse reach the console, which keeps informational lines out from
        // among the figures.
        var runtime = new Runtime(new RuntimeOptions { Log = new Log(null, new ConsoleLogSink { MinimumLevel = LogLevel.Warning }) });
        Build(runtime);
        var clock = Stopwatch.StartNew();
        // Negative means the warm-up is still running; the frame callback sets the real start time
        // once.
        double measureStart = -1;
        long bytesStart = 0;
        long frames = 0;
        double elapsed = 0;
        long bytes = 0;
        var draws = 0;
        var host = new WindowHost(new WindowSettings { Title = "CityShift render speed", TargetFps = 0, Seconds = 3600 });
        // The callback works in two phases. The first frame at or past the warm-up only marks the
        // start, so the frames counted after it equal the intervals elapsed: 300 later frames over
        // 5 seconds are 60 fps.
        host.Run(runtime, Array.Empty<IFrameService>(), null, r =>
        {
            var now = clock.Elapsed.TotalSeconds;
            if (measureStart < 0)
            {
                if (now >= WarmUp)
                {
                    measureStart = now;
                    // Counts this thread's allocations only, so what other threads allocate is not
                    // in the figure; start and end must be read on the same thread.
                    bytesStart = GC.GetAllocatedBytesForCurrentThread();
                    frames = 0;
                }

                return;
            }

            frames++;
            if (now - measureStart >= seconds)
            {
                // Uses the time really elapsed, which overshoots the requested seconds by up to a
                // frame, so the division stays exact.
                elapsed = now - measureStart;
                bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
                draws = host.Renderer?.DrawCalls ?? 0;
                r.Quit();
            }
        });
        return (frames / elapsed, (double)bytes / Math.Max(1, frames), draws);
    }

    private static void Build(Runtime runtime)
    {
        var city = BenchCity.Create();
        // One material per palette entry, shared by the boxes of that colour through their colour
        // index; channels go from 0-255 to 0-1.
        var materials = city.Colours.Select(c => new Material { Color = new EngineColor(c.R / 255f, c.G / 255f, c.B / 255f) }).ToArray();
        var look = runtime.CreateObject("Look");
        var settings = look.AddComponent<RenderSettings>();
        settings.ShadowDistance = 80f;
        settings.FogStart = 60f;
        settings.FogEnd = 300f;
        var camera = runtime.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.SetPositionAndRotation(city.Eye, Euler.LookRotation(city.Target - city.Eye, Vector3.UnitY));
        var lens = camera.AddComponent<Camera>();
        lens.FieldOfView = 55f;
        lens.FarClipPlane = 600f;
        var sun = runtime.CreateObject("Sun");
        sun.Rotation = Euler.LookRotation(city.Sun, Vector3.UnitY);
        sun.AddComponent<Light>();
        var ground = runtime.CreateObject("Ground");
        ground.LocalScale = new Vector3(18f, 1f, 15f);
        ground.AddComponent<MeshFilter>().Primitive = PrimitiveType.Plane;
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.SharedMaterial = new Material { Color = new EngineColor(154 / 255f, 163 / 255f, 154 / 255f) };
        groundRenderer.CastShadows = false; // flat ground only receives, as in the bare program
        groundRenderer.Static = true;
        for (var i = 0; i < city.Boxes.Length; i++)
        {
            var box = city.Boxes[i];
            // Only scale and position are kept. The rotation is dropped, so the boxes stand along
            // the axes, and a rotated matrix in the city data would not be shown as such.
            Matrix4x4.Decompose(box.Matrix, out var scale, out _, out var position);
            var o = runtime.CreateObject(box.Moving ? $"Mover {i}" : $"Box {i}");
            o.LocalPosition = position;
            o.LocalScale = scale;
            o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Box;
            var renderer = o.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = materials[box.Colour];
            // Only boxes that stay put are marked static; the moving ones get a BenchMover below
            // with their own speed and phase.
            renderer.Static = !box.Moving;
            if (box.Moving)
            {
                var mover = o.AddComponent<BenchMover>();
                mover.Speed = box.Speed;
                mover.Phase = box.Phase;
            }
        }
    }
}
