using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>
/// One level of the game's own data, played headless the way the program plays it: the gameplay
/// scene, physics, the saved level index, and optionally the autopilot. Records the level's outcome
/// and whether the vehicle stayed in the gameplay camera's view.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public LevelRun(MapSystem.Modes mode, int level, bool autopilot)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        VehiclesList.ForgetLoadedList();
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = Path.Combine(AppContext.BaseDirectory, "data"), Log = new Log(null, LogLines) }, frameTime: 1f / 60f);
        Runtime.Physics = new PhysicsWorld(Runtime);
        LevelsManager.CurrentGameMode = mode;
        Runtime.Store.SetInt(ProgressKeys.CurrentLevel((int)mode), level);
        LevelsManager.OnLevelCompleted += OnCompleted;
        LevelsManager.OnLevelFailed += OnFailed;
        Runtime.Scenes.LoadScene("Gameplay");
        if (autopilot)
        {
            Autopilot.Attach(Runtime);
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public MemoryLogSink LogLines { get; } = new();

    public bool Completed { get; private set; }

    public bool Failed { get; private set; }

    /// <summary>Frames in which the vehicle was outside the main camera's view (screen rectangle, in front).</summary>
    public int FramesOutOfView { get; private set; }

    /// <summary>Where and when the vehicle first left the view, for the failure message.</summary>
    public string FirstOutOfView { get; private set; } = "never";

    public VehicleController? Vehicle => LevelsManager.Instance?.CurrentPlayerVehicle;

    /// <summary>Plays until the level ends or <paramref name="seconds"/> of game time pass, checking the view every frame.</summary>
    public void Play(double seconds)
    {
        var end = Runtime.Clock.Time + seconds;
        while (!Completed && !Failed && Runtime.Clock.Time < end)
        {
            Host.Frame();
            CheckView();
        }
    }

    public void Dispose()
    {
        LevelsManager.OnLevelCompleted -= OnCompleted;
        LevelsManager.OnLevelFailed -= OnFailed;
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
        Host.Dispose();
    }

    private void CheckView()
    {
        var camera = RenderWorld.Of(Runtime).MainCamera;
        var vehicle = Vehicle;
        if (camera is null || vehicle is null || !vehicle.IsActiveAndEnabled)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(vehicle.SceneObject.Position + new Vector3(0f, 0.8f, 0f));
        var size = RenderWorld.Of(Runtime).ScreenSize;
        if (screen.Z <= 0f || screen.X < 0f || screen.X > size.X || screen.Y < 0f || screen.Y > size.Y)
        {
            if (FramesOutOfView++ == 0)
            {
                FirstOutOfView = $"at {Runtime.Clock.Time:F2} s, vehicle {vehicle.SceneObject.Position}, camera {camera.SceneObject.Position}, screen {screen}";
            }
        }
    }

    private void OnCompleted(int level) => Completed = true;

    private void OnFailed(int level) => Failed = true;
}
