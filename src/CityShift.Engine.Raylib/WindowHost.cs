using System.Collections.Generic;
using System.Diagnostics;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Input;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>
/// The window and its frame loop: opens a resizable window, hands the runtime its renderer and input,
/// starts the frame services, and then each frame begins drawing, runs the runtime's frame (which
/// draws the 3D scene), lets the services draw over it in their order, and shows the frame. F11
/// toggles fullscreen. Minimising pauses the application and losing the focus saves
/// (<see cref="Runtime.ReportWindowState"/>). Closing the window (or the end of
/// <see cref="WindowSettings.Seconds"/>, or a quit request such as a signal) runs the
/// application-quit callbacks and saves the progress, stops the services and closes the window.
/// </summary>
public sealed class WindowHost
{
    private readonly WindowSettings _settings;

    /// <summary>Creates a host that will open a window made to <paramref name="settings"/>.</summary>
    public WindowHost(WindowSettings? settings = null) => _settings = settings ?? new WindowSettings();

    private ILog? _log;

    /// <summary>
    /// Whether a window can be opened here. Opening one with no usable display kills the process
    /// outright, so every caller checks this first; <see cref="DisplayProbe.FindProblem"/> says what is missing.
    /// </summary>
    public static bool DisplayAvailable => DisplayProbe.FindProblem() is null;

    /// <summary>The renderer, once the window is open.</summary>
    public RaylibRenderer? Renderer { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>
    /// Where the main thread's time went in the last whole frame, in milliseconds: the runtime's frame
    /// (game logic and the 3D submission), the services' drawing and the end of the frame (the swap,
    /// which waits for the driver to finish the frame's pixels). For benchmarks.
    /// </summary>
    public (double RunFrame, double Services, double Swap) LastFrameTimes { get; private set; }

    /// <summary>Bytes the services' drawing allocated on the main thread in the last frame (for benchmarks and tests).</summary>
    public long LastServicesAllocatedBytes { get; private set; }

    /// <summary>
    /// Opens the window and runs <paramref name="runtime"/> until the window closes or the time is up;
    /// <paramref name="start"/> runs once the window and services are up (load the first scene there).
    /// The runtime reads the window's keyboard, mouse and gamepad, followed by the input source it was
    /// given, if any (a script).
    /// Returns 0, or 1 when there is no display or the screenshot could not be written.
    /// </summary>
    public int Run(Runtime runtime, IReadOnlyList<IFrameService> services, Action<Runtime>? start = null, Action<Runtime>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(services);
        if (DisplayProbe.FindProblem() is { } problem)
        {
            runtime.Log.Error($"No window can be opened: {problem}.");
            return 1;
        }

        var ordered = new List<IFrameService>(services);
        ordered.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib_cs.Raylib.InitWindow(_settings.Width, _settings.Height, _settings.Title);
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            runtime.Log.Error("The window could not be opened.");
            return 1;
        }

        Raylib_cs.Raylib.SetWindowMinSize(320, 180);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(_settings.TargetFps);
        _log = runtime.Log;
        var renderer = new RaylibRenderer(runtime.Resources.DataRoot, runtime.Log);
        Renderer = renderer;
        runtime.Renderer = renderer;
        // The window's input, and after it any source the runtime came with (a script), so that a
        // scripted pointer's position wins over the mouse's.
        runtime.InputSource = runtime.InputSource is { } given ? new CombinedInputSource(new RaylibInput(), given) : new RaylibInput();
        var exitCode = 0;
        try
        {
            foreach (var service in ordered)
            {
                service.Start(runtime);
            }

            start?.Invoke(runtime);
            var done = false;
            while (!done && !Raylib_cs.Raylib.WindowShouldClose() && !runtime.HasQuit && !runtime.QuitRequested)
            {
                if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    Raylib_cs.Raylib.ToggleBorderlessWindowed();
                }

                Raylib_cs.Raylib.BeginDrawing();
                var begun = Stopwatch.GetTimestamp();
                runtime.RunFrame(_settings.FrameStep is { } step ? (float)step : Raylib_cs.Raylib.GetFrameTime());
                var ran = Stopwatch.GetTimestamp();
                var allocated = GC.GetAllocatedBytesForCurrentThread();
                foreach (var service in ordered)
                {
                    service.Frame(runtime);
                }

                LastServicesAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
                var served = Stopwatch.GetTimestamp();

                Frames++;
                runtime.ReportWindowState(Raylib_cs.Raylib.IsWindowFocused(), Raylib_cs.Raylib.IsWindowMinimized());
                afterFrame?.Invoke(runtime);
                if (_settings.Seconds is { } seconds && runtime.Clock.Time >= seconds - 1e-6)
                {
                    done = true;
                    if (_settings.ScreenshotFile is { } file && !Screenshot.Write(file, runtime.Log))
                    {
                        exitCode = 1;
                    }
                }

                var ending = Stopwatch.GetTimestamp();
                Raylib_cs.Raylib.EndDrawing();
                LastFrameTimes = (Stopwatch.GetElapsedTime(begun, ran).TotalMilliseconds, Stopwatch.GetElapsedTime(ran, served).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(ending).TotalMilliseconds);
            }
        }
        finally
        {
            runtime.Quit();
            for (var i = ordered.Count - 1; i >= 0; i--)
            {
                Stop(ordered[i], runtime.Log);
            }

            runtime.Renderer = null;
            renderer.Dispose();
            Renderer = null;
            _log = null;
            Raylib_cs.Raylib.CloseWindow();
        }

        return exitCode;
    }

    /// <summary>
    /// Shows <paramref name="heading"/> and <paramref name="message"/> on a plain screen in the open
    /// window (call it from the start action) until the player closes the window or presses a key or
    /// a mouse button, or <see cref="WindowSettings.Seconds"/> real seconds pass, when the screenshot
    /// asked for is taken. Does nothing when no window is open.
    /// </summary>
    public void ShowMessage(string heading, string message)
    {
        ArgumentNullException.ThrowIfNull(heading);
        ArgumentNullException.ThrowIfNull(message);
        if (_log is null || !Raylib_cs.Raylib.IsWindowReady())
        {
            return;
        }

        using var screen = new MessageScreen(heading, message);
        var shown = System.Diagnostics.Stopwatch.StartNew();
        while (!Raylib_cs.Raylib.WindowShouldClose())
        {
            if (Raylib_cs.Raylib.GetKeyPressed() != 0 || Raylib_cs.Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                break;
            }

            Raylib_cs.Raylib.BeginDrawing();
            screen.Draw();
            var timeUp = _settings.Seconds is { } seconds && shown.Elapsed.TotalSeconds >= seconds;
            if (timeUp && _settings.ScreenshotFile is { } file)
            {
                Screenshot.Write(file, _log);
            }

            Raylib_cs.Raylib.EndDrawing();
            if (timeUp)
            {
                break;
            }
        }
    }

    private static void Stop(IFrameService service, ILog log)
    {
        try
        {
            service.Stop();
        }
#pragma warning disable CA1031 // One service failing to stop must not keep the window open.
        catch (Exception exception)
#pragma warning restore CA1031
        {
            log.Error($"{service.GetType().Name} failed to stop: {exception}");
        }
    }
}
