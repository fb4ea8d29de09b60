using CityShift.Engine.Input;

namespace CityShift.Engine.Hosting;

/// <summary>
/// Runs a <see cref="Runtime"/> without a window on a fake clock: every frame lasts exactly
/// <see cref="FrameTime"/> seconds, however long it takes to compute, so a minute of play takes
/// milliseconds and every run is the same. Input comes from a <see cref="ScriptedInput"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>Creates a host over a new runtime made from <paramref name="options"/>.</summary>
    public HeadlessHost(RuntimeOptions? options = null, float frameTime = 1f / 60f)
    {
        Script = options?.InputSource as ScriptedInput ?? new ScriptedInput();
        Runtime = new Runtime(WithInput(options ?? new RuntimeOptions(), Script));
        Runtime.Scenes.WaitForBackgroundLoads = true;
        FrameTime = frameTime;
    }

    /// <summary>Creates a host over an existing runtime; its input source is used when it is a script, else replaced by an empty script.</summary>
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Script = runtime.InputSource as ScriptedInput ?? new ScriptedInput();
        runtime.InputSource = Script;
        runtime.Scenes.WaitForBackgroundLoads = true;
        FrameTime = frameTime;
    }

    /// <summary>The runtime being run.</summary>
    public Runtime Runtime { get; }

    /// <summary>The scripted input fed to the runtime.</summary>
    public ScriptedInput Script { get; }

    /// <summary>Seconds each frame lasts.</summary>
    public float FrameTime { get; set; }

    /// <summary>Ends the runtime: every object is destroyed, so every component leaves the events it joined.</summary>
    public void Dispose()
    {
        Runtime.Shutdown();
        (Runtime.Physics as IDisposable)?.Dispose();
    }

    /// <summary>Runs one frame.</summary>
    public void Frame() => Runtime.RunFrame(FrameTime);

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more seconds of real (host) time have passed (the loops end early once a quit is requested).</summary>
    public void RunFor(double seconds)
    {
        var end = Runtime.Clock.RealtimeSinceStartup + seconds - 1e-9;
        while (Runtime.Clock.RealtimeSinceStartup < end && !Runtime.QuitRequested)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more seconds of game time have passed (or, with time paused, as long in real time).</summary>
    public void RunGameTime(double seconds)
    {
        var gameEnd = Runtime.Clock.Time + seconds - 1e-9;
        var realEnd = Runtime.Clock.RealtimeSinceStartup + seconds - 1e-9;
        while (Runtime.Clock.Time < gameEnd && (Runtime.Clock.TimeScale > 0f || Runtime.Clock.RealtimeSinceStartup < realEnd) && !Runtime.QuitRequested)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="timeoutSeconds"/> pass; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Runtime.Clock.RealtimeSinceStartup + timeoutSeconds;
        while (!condition())
        {
            if (Runtime.Clock.RealtimeSinceStartup >= end || Runtime.QuitRequested)
            {
                return false;
            }

            Frame();
        }

        return true;
    }

    private static RuntimeOptions WithInput(RuntimeOptions options, ScriptedInput script) => new()
    {
        DataRoot = options.DataRoot,
        SceneListPath = options.SceneListPath,
        Log = options.Log,
        Store = options.Store,
        Random = options.Random,
        InputSource = script,
        UtcNow = options.UtcNow,
        RethrowComponentExceptions = options.RethrowComponentExceptions,
    };
}
