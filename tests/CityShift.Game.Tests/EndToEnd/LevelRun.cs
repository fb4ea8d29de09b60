using System.Numerics;
using CityShift.Engine.Data;
using CityShift.Engine.Diagnostics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Tests.EndToEnd;

/// <summary>
/// One level of the game's own data, played headless the way the program plays it: the gameplay
/// scene, physics, the saved level index, and optionally the autopilot. Records the level's outcome
/// and whether the vehicle stayed in the gameplay camera's view and in its sight.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    /// <summary>
    /// Frames in a row the vehicle may be hidden behind a building: a tenth of a second at 60 frames a
    /// second, as long as a building corner takes to sweep past a vehicle at town speed. Anything longer
    /// is a view the player notices losing.
    /// </summary>
    public const int HiddenFramesAllowed = 6;

    private readonly List<RaycastHit> _hits = new();
    private readonly Vector3[] _sightPoints = new Vector3[5];
    private readonly ViewOcclusion _occlusion = new();
    private int _hiddenRun;
    private (double Time, Vector3 Vehicle, Vector3 Camera) _runStart;
    private (double Time, Vector3 Vehicle, Vector3 Camera) _longestStart;

    public LevelRun(MapSystem.Modes mode, int level, bool autopilot)
    {
        TypeRegistry.Register(typeof(GameAssembly).Assembly);
        VehiclesList.ForgetLoadedList();
        // A fixed sequence per level (the traffic's deck among it), so that a run can be repeated.
        var seed = (1000 * (int)mode) + level;
        var random = new Engine.Randomness.SeededRandom(seed, () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(seed));
        Host = new HeadlessHost(new RuntimeOptions { DataRoot = Path.Combine(AppContext.BaseDirectory, "data"), Log = new Log(null, LogLines), Random = random }, frameTime: 1f / 60f);
        Runtime.Physics = new PhysicsWorld(Runtime);
        LevelsManager.CurrentGameMode = mode;
        Runtime.Store.SetInt(ProgressKeys.CurrentLevel((int)mode), level);
        LevelsManager.OnLevelCompleted += OnCompleted;
        LevelsManager.OnLevelFailed += OnFailed;
        PlayerCollisionController.OnPlayerHit += OnHit;
        TrafficSystem.OnTrafficSpawned += OnTrafficSpawned;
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

    /// <summary>What the player's vehicle hit ("person" or "traffic car", with the object's name and where).</summary>
    public List<string> Hits { get; } = new();

    /// <summary>The traffic cars the level started with.</summary>
    public int TrafficSpawned { get; private set; }

    /// <summary>Frames in which the vehicle was outside the main camera's view (screen rectangle, in front).</summary>
    public int FramesOutOfView { get; private set; }

    /// <summary>Where and when the vehicle first left the view, for the failure message.</summary>
    public string FirstOutOfView { get; private set; } = "never";

    /// <summary>Frames in which the view's occlusion test would leave the vehicle out while it is in sight or seen through a building.</summary>
    public int FramesCulledInSight { get; private set; }

    /// <summary>Where and when the vehicle was first left out in sight, for the failure message.</summary>
    public string FirstCulledInSight { get; private set; } = "never";

    /// <summary>The longest run of frames in which every line of sight to the vehicle was blocked by a building.</summary>
    public int LongestHidden { get; private set; }

    /// <summary>Where and when the longest hidden run began, for the failure message.</summary>
    public string LongestHiddenAt => LongestHidden == 0 ? "never" : $"from {_longestStart.Time:F2} s, vehicle {_longestStart.Vehicle}, camera {_longestStart.Camera}";

    /// <summary>Called after every frame of <see cref="Play"/> (tests record what they need).</summary>
    public Action? AfterFrame { get; set; }

    public VehicleController? Vehicle => LevelsManager.Instance?.CurrentPlayerVehicle;

    /// <summary>Plays until the level ends or <paramref name="seconds"/> of game time pass, checking the view every frame.</summary>
    public void Play(double seconds)
    {
        var end = Runtime.Clock.Time + seconds;
        while (!Completed && !Failed && Runtime.Clock.Time < end)
        {
            Host.Frame();
            CheckView();
            CheckSight();
            AfterFrame?.Invoke();
        }
    }

    public void Dispose()
    {
        LevelsManager.OnLevelCompleted -= OnCompleted;
        LevelsManager.OnLevelFailed -= OnFailed;
        PlayerCollisionController.OnPlayerHit -= OnHit;
        TrafficSystem.OnTrafficSpawned -= OnTrafficSpawned;
        LevelsManager.CurrentGameMode = MapSystem.Modes.Easy;
        VehiclesList.ForgetLoadedList();
        Host.Dispose();
    }

    /// <summary>Takes the level's traffic cars away (for runs that drive where no player would among traffic).</summary>
    public void RemoveTraffic()
    {
        var traffic = TrafficSystem.Instance!;
        foreach (var car in traffic.VehicleControllers)
        {
            Runtime.Destroy(car.SceneObject);
        }

        traffic.VehicleControllers.Clear();
        Host.Frame();
    }

    private void OnHit(PlayerCollisionController hit) =>
        Hits.Add($"{hit.HitKind} {hit.SceneObject.Name} at {hit.SceneObject.Position}, {Runtime.Clock.Time:F2} s, vehicle at {Vehicle?.SceneObject.Position}");

    private void OnTrafficSpawned(int count) => TrafficSpawned += count;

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
        // A margin keeps the check honest: a vehicle at the very edge of the picture is as good as lost.
        const float margin = 40f;
        if (screen.Z <= 0f || screen.X < margin || screen.X > size.X - margin || screen.Y < margin || screen.Y > size.Y - margin)
        {
            if (FramesOutOfView++ == 0)
            {
                FirstOutOfView = $"at {Runtime.Clock.Time:F2} s, vehicle {vehicle.SceneObject.Position}, camera {camera.SceneObject.Position}, screen {screen}";
            }
        }
    }

    /// <summary>
    /// Casts a line from the camera to the vehicle body's centre and to its four top corners (a little
    /// inside them) against the city's colliders: the vehicle is hidden when a building, roof or
    /// landmark structure cuts every one of them.
    /// </summary>
    private void CheckSight()
    {
        var camera = RenderWorld.Of(Runtime).MainCamera;
        var vehicle = Vehicle;
        var city = Runtime.FindFirst<CityBuilder>();
        if (camera is null || vehicle is null || city is null || !vehicle.IsActiveAndEnabled || Runtime.Physics is not PhysicsWorld physics)
        {
            _hiddenRun = 0;
            return;
        }

        var body = vehicle.SceneObject.GetComponent<BoxCollider>();
        var centre = body?.Center ?? new Vector3(0f, 0.8f, 0f);
        var half = (body?.Size ?? new Vector3(1.8f, 1.6f, 4.2f)) * 0.5f * 0.9f;
        var pose = vehicle.SceneObject.LocalToWorldMatrix;
        _sightPoints[0] = Vector3.Transform(centre, pose);
        for (var i = 0; i < 4; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, half.Y, (i & 2) == 0 ? -half.Z : half.Z);
            _sightPoints[i + 1] = Vector3.Transform(corner, pose);
        }

        var eye = camera.SceneObject.Position;
        var hidden = true;
        foreach (var point in _sightPoints)
        {
            if (!BuildingBetween(physics, city, eye, point))
            {
                hidden = false;
                break;
            }
        }

        // The view leaves out what a building hides; the vehicle must never be left out while the
        // player could see it, or while the see-through region shows it through the building.
        var world = RenderWorld.Of(Runtime);
        var region = world.SeeThrough.Active ? world.SeeThrough : null;
        if (!hidden || region is not null)
        {
            _occlusion.Prepare(world.Occluders, camera, camera.ViewMatrix * camera.ProjectionMatrix, eye, region);
            var extent = Vector3.Abs(Vector3.TransformNormal(new Vector3(half.X, 0f, 0f), pose)) + Vector3.Abs(Vector3.TransformNormal(new Vector3(0f, half.Y, 0f), pose)) + Vector3.Abs(Vector3.TransformNormal(new Vector3(0f, 0f, half.Z), pose));
            if (_occlusion.Hides(new Bounds(_sightPoints[0], extent * 2f)) && FramesCulledInSight++ == 0)
            {
                FirstCulledInSight = $"at {Runtime.Clock.Time:F2} s, vehicle {vehicle.SceneObject.Position}, camera {eye}";
            }
        }

        _hiddenRun = hidden ? _hiddenRun + 1 : 0;
        if (_hiddenRun == 1)
        {
            _runStart = (Runtime.Clock.Time, vehicle.SceneObject.Position, eye);
        }

        if (_hiddenRun > LongestHidden)
        {
            LongestHidden = _hiddenRun;
            _longestStart = _runStart;
        }
    }

    /// <summary>
    /// The vehicle's size in the main camera's picture: the larger side, in pixels, of the screen
    /// rectangle around its body box; 0 when there is no camera or vehicle, or it is behind the camera.
    /// </summary>
    public float VehicleScreenSize()
    {
        var camera = RenderWorld.Of(Runtime).MainCamera;
        var vehicle = Vehicle;
        if (camera is null || vehicle is null)
        {
            return 0f;
        }

        var body = vehicle.SceneObject.GetComponent<BoxCollider>();
        var centre = body?.Center ?? new Vector3(0f, 0.8f, 0f);
        var half = (body?.Size ?? new Vector3(1.8f, 1.6f, 4.2f)) * 0.5f;
        var pose = vehicle.SceneObject.LocalToWorldMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = centre + new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var screen = camera.WorldToScreenPoint(Vector3.Transform(corner, pose));
            if (screen.Z <= 0f)
            {
                return 0f;
            }

            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }

        return MathF.Max(max.X - min.X, max.Y - min.Y);
    }

    private bool BuildingBetween(PhysicsWorld physics, CityBuilder city, Vector3 eye, Vector3 point)
    {
        var line = point - eye;
        var length = line.Length();
        var count = physics.RaycastAll(eye, line, _hits, length - 0.05f, PhysicsLayers.AllLayers);
        for (var i = 0; i < count; i++)
        {
            if (city.TryGetPiece(_hits[i].Collider, out var piece) && piece.Kind is CityPieceKind.Building or CityPieceKind.Roof or CityPieceKind.Structure)
            {
                return true;
            }
        }

        return false;
    }

    private void OnCompleted(int level) => Completed = true;

    private void OnFailed(int level) => Failed = true;
}
