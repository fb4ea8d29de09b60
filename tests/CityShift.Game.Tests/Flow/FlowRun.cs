using System.Numerics;
using System.Text.Json;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Storage;
using CityShift.Game.Flow;
using CityShift.Game.Services;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Flow;

/// <summary>
/// The game's own scenes and data, played headless at 60 frames a second from a chosen scene with
/// a chosen saved progress, recording the game's events as the --events log has them. Taps go
/// through the interface's pointer routing, as a player's do.
/// </summary>
internal sealed class FlowRun : IDisposable
{
    private const int TapPointer = 3;
    private readonly StringWriter _events = new();
    private readonly EventLog _eventLog;
    private readonly GameEventRecorder _recorder;

    public FlowRun(string scene, Action<KeyValueStore>? progress = null, bool autopilot = false, double realSecondsBefore = 0)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        VehiclesList.ForgetLoadedList();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = Path.Combine(AppContext.BaseDirectory, "data"), Log = new Log(null, LogLines) }, frameTime: 1f / 60f);
        Runtime.Physics = new PhysicsWorld(Runtime);
        progress?.Invoke(Runtime.Store);
        _eventLog = new EventLog(_events, () => Runtime.Clock.Time);
        _recorder = new GameEventRecorder(Runtime, _eventLog);
        if (realSecondsBefore > 0)
        {
            Host.RunFor(realSecondsBefore);
        }

        Runtime.Scenes.LoadScene(scene);
        if (autopilot)
        {
            Autopilot = Game.Vehicle.Autopilot.Attach(Runtime);
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public KeyValueStore Store => Runtime.Store;

    public MemoryLogSink LogLines { get; } = new();

    public Autopilot? Autopilot { get; }

    /// <summary>The events so far, one JSON object each.</summary>
    public IReadOnlyList<JsonElement> Events =>
        _events.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();

    /// <summary>The events named <paramref name="name"/>.</summary>
    public IReadOnlyList<JsonElement> EventsNamed(string name) => Events.Where(e => e.GetProperty("event").GetString() == name).ToList();

    /// <summary>Runs <paramref name="seconds"/> of game time.</summary>
    public void Play(double seconds) => Host.RunFor(seconds);

    /// <summary>Runs until <paramref name="condition"/> holds or <paramref name="seconds"/> of game time pass; returns whether it held.</summary>
    public bool PlayUntil(Func<bool> condition, double seconds)
    {
        var end = Runtime.Clock.Time + seconds;
        while (!condition())
        {
            if (Runtime.Clock.Time >= end)
            {
                return false;
            }

            Host.Frame();
        }

        return true;
    }

    /// <summary>Taps the middle of <paramref name="button"/>: down one frame, up the next.</summary>
    public void Tap(Button button)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        button.GetComponent<UiRect>()!.GetScreenCorners(corners);
        Host.Script.PointerDown(TapPointer, (corners[0] + corners[2]) * 0.5f);
        Host.Frame();
        Host.Script.PointerUp(TapPointer);
        Host.Frame();
    }

    public void Dispose()
    {
        _recorder.Dispose();
        _eventLog.Dispose();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
        Host.Dispose();
    }
}
