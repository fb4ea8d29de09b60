using System.Globalization;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Screens;

namespace CityShift;

/// <summary>
/// The --bench --reloads N run: plays the chosen level and replays it N times through the result
/// screen's replay (<see cref="UIManager.ResetScene"/>), each time after --seconds of play or a
/// second after the level is won, whichever comes first. Before each replay it collects the managed
/// heap and prints one line: the resident set, the managed heap, and what the game holds (scene
/// objects, physics bodies, device meshes in the window), so that a leak shows as a figure that
/// keeps growing. The same in the window and headless.
/// </summary>
internal sealed class ReloadBench
{
    /// <summary>Seconds played before each replay when --seconds is not given.</summary>
    public const double DefaultRoundSeconds = 20;

    private readonly ProgramOptions _options;
    private readonly Func<string>? _rendererCounts;
    private double _roundStart = double.NaN;
    private double _completedAt = double.NaN;
    private int _round;
    private long _firstResident;
    private long _firstManaged;

    public ReloadBench(ProgramOptions options, Func<string>? rendererCounts = null)
    {
        _options = options;
        _rendererCounts = rendererCounts;
    }

    /// <summary>Whether every replay has been made and measured.</summary>
    public bool Done { get; private set; }

    private double RoundSeconds => _options.Seconds ?? DefaultRoundSeconds;

    /// <summary>Called after every frame: replays the level when the round is over, and after the last round asks the runtime to quit.</summary>
    public void AfterFrame(Runtime runtime)
    {
        if (Done)
        {
            return;
        }

        var now = runtime.Clock.RealtimeSinceStartup;
        if (double.IsNaN(_roundStart))
        {
            _roundStart = now;
        }

        var manager = LevelsManager.Instance;
        if (manager is { IsLevelCompleted: true } && double.IsNaN(_completedAt))
        {
            _completedAt = now;
        }

        var roundOver = now - _roundStart >= RoundSeconds || (!double.IsNaN(_completedAt) && now - _completedAt >= 1.0);
        if (!roundOver)
        {
            return;
        }

        if (UIManager.Instance is not { } ui)
        {
            ProgramOutput.Error("cityshift: --reloads: the scene has no result screen to replay the level from.");
            Done = true;
            runtime.RequestQuit("the reload bench cannot replay");
            return;
        }

        Measure(runtime);
        if (_round > _options.Reloads)
        {
            Done = true;
            runtime.RequestQuit("the reload bench is done");
            return;
        }

        // The autopilot may have gone on to the next level: the replay is of the level asked for.
        if (_options.LevelMode is { } mode)
        {
            runtime.Store.SetInt(ProgressKeys.CurrentLevel((int)Enum.Parse<MapSystem.Modes>(mode)), _options.LevelIndex);
        }

        ui.ResetScene();
        _roundStart = now;
        _completedAt = double.NaN;
    }

    private void Measure(Runtime runtime)
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        var managed = GC.GetTotalMemory(forceFullCollection: false);
        var resident = Environment.WorkingSet;
        if (_round == 0)
        {
            _firstResident = resident;
            _firstManaged = managed;
        }

        var objects = 0;
        Count(runtime.Scenes.ActiveScene, ref objects);
        Count(runtime.Scenes.PersistentScene, ref objects);
        var bodies = PhysicsWorld.Of(runtime)?.BodyCount ?? 0;
        var renderer = _rendererCounts?.Invoke() is { } text ? $", {text}" : string.Empty;
        ProgramOutput.Line(string.Create(CultureInfo.InvariantCulture,
            $"reload {_round,3}: resident {Mib(resident),7:F1} MiB ({Mib(resident - _firstResident),+6:F1}), managed heap {Mib(managed),6:F1} MiB ({Mib(managed - _firstManaged),+6:F1}), {objects} scene objects, {bodies} bodies{renderer}"));
        _round++;
    }

    private static void Count(Scene scene, ref int objects)
    {
        foreach (var root in scene.Roots)
        {
            Count(root, ref objects);
        }
    }

    private static void Count(SceneObject sceneObject, ref int objects)
    {
        objects++;
        foreach (var child in sceneObject.Children)
        {
            Count(child, ref objects);
        }
    }

    private static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
}
