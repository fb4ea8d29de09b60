using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.Vehicle;

/// <summary>
/// The shipped vehicles over the game's own data, stepped one 0.02 s physics step per frame. With
/// physics the ground is a static box whose top is at road height (0.1); without it the bodies stay
/// where the controller puts them, so its own arithmetic can be checked exactly. The keyboard axes
/// are the controls (no smoothing), unless <see cref="AddGearSlider"/> puts a driving screen in.
/// </summary>
internal sealed class VehicleFixture : IDisposable
{
    public const float RoadTop = 0.1f;

    public VehicleFixture(bool physics = true, bool levelManager = false)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        VehiclesList.ForgetLoadedList();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = Path.Combine(AppContext.BaseDirectory, "data"), RethrowComponentExceptions = true }, frameTime: 0.02f);
        Runtime.Input.Sensitivity = 1e6f;
        Runtime.Input.Gravity = 1e6f;
        Audio = new RecordingAudioDevice();
        AudioSystem.For(Runtime).Device = Audio;
        if (physics)
        {
            World = new PhysicsWorld(Runtime);
            Runtime.Physics = World;
            var ground = Runtime.CreateObject("Road");
            ground.Position = new Vector3(0f, RoadTop - 0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000f, 1f, 2000f);
        }

        if (levelManager)
        {
            var map = Runtime.CreateObject("MapSystem").AddComponent<MapSystem>();
            map.CurrentMap = Runtime.Resources.Load<MapSerializer>("Levels/LevelCatalogue");
            Runtime.CreateObject("LevelsManager").AddComponent<LevelsManager>();
        }
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public PhysicsWorld? World { get; }

    public RecordingAudioDevice Audio { get; }

    public static IReadOnlyList<string> ShippedVehicles(Runtime runtime)
    {
        var list = runtime.Resources.Load<VehiclesList>("VehiclesData/VehiclesList");
        return list.VehiclesPrefabs.Select(t => t!.ResourcePath).ToList();
    }

    /// <summary>Creates the vehicle template at <paramref name="resourcePath"/> on the road, heading <paramref name="yaw"/> degrees.</summary>
    public VehicleController Spawn(string resourcePath = "Prefabs/Vehicles/Car", float yaw = 0f, Vector3? at = null, System.Action<VehicleController>? beforeStart = null)
    {
        var position = at ?? new Vector3(0f, RoadTop, 0f);
        var root = Runtime.Instantiate(Runtime.Resources.LoadTemplate(resourcePath), position, Euler.ToQuaternion(0f, yaw, 0f));
        var vehicle = root.GetComponent<VehicleController>()!;
        beforeStart?.Invoke(vehicle);
        return vehicle;
    }

    public void Throttle(float value) => Host.Script.SetAxis("Vertical", value);

    public void Steer(float value) => Host.Script.SetAxis("Horizontal", value);

    public void Seconds(double seconds) => Host.Frames((int)Math.Round(seconds / 0.02));

    /// <summary>A driving screen with a gear slider at forward (1); moving it raises the gear-shift event.</summary>
    public Slider AddGearSlider()
    {
        var screen = Runtime.CreateObject("SteeringWheel");
        screen.SetActive(false);
        var slider = screen.AddComponent<Slider>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = true;
        slider.SetValueWithoutNotify(1f);
        screen.AddComponent<InputManager>().GearSlider = slider;
        screen.SetActive(true);
        return slider;
    }

    /// <summary>
    /// The driving screen a player has: the on-screen wheel with its input manager, a gear slider at
    /// forward, and the keyboard driving the wheel. Add it before the vehicle, which looks for it when it starts.
    /// </summary>
    public SteeringWheel AddDrivingScreen()
    {
        var slider = AddGearSlider();
        var screen = slider.SceneObject;
        var wheel = screen.AddComponent<SteeringWheel>();
        screen.AddComponent<DesktopDriving>();
        return wheel;
    }

    /// <summary>How many times a sound of <paramref name="clip"/> was started on the device.</summary>
    public int Plays(string clip) => Audio.CallsOf("Play").Count(c => c.Clip == clip);

    public void Dispose()
    {
        Host.Dispose();
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
    }
}
