using System.Numerics;
using CityShift.Engine.Input;
using CityShift.Engine.Interface;
using CityShift.Engine.Physics;
using CityShift.Engine.Platform;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Flow;

namespace CityShift.Game.Vehicle;

/// <summary>
/// Plays the level's mission the way a player would: the mission (<see cref="AutopilotMissions"/>)
/// says where to drive, the autopilot plans a route there along the roads and then only presses keys
/// (Left, Right, Up for the throttle, R for the gear), which the driving screen turns into wheel
/// angle, throttle and gear like any other input; mission controls are pressed with a pointer. It
/// proves that a level can be won, and drives the end-to-end tests. An advert on screen is closed the way a player
/// closes it, by pressing its close button with a pointer (a rewarded one once it has run to its end),
/// and the interface's screens are answered with the same pointer (<see cref="AutopilotScreens"/>):
/// claim and go on, play the bonus level, spin the slot machine, close popups, try again.
/// It looks along its own route ahead for traffic cars and people (anything tagged "traffic" or
/// "peoples") in its lane and leaves the pilot to slow and wait behind them.
/// </summary>
public sealed class Autopilot : Component
{
    private const float DefaultWheelbase = 2.7f;

    /// <summary>The pointer the autopilot presses interface buttons with (the mouse is pointer 0).</summary>
    private const int ButtonPointer = 9;

    /// <summary>The pointer the autopilot holds a joystick with.</summary>
    private const int JoystickPointer = 8;

    // The pointer that holds a button down (the forks' buttons) while a mission wants it.
    private const int HoldPointer = 7;

    /// <summary>Radius of the spheres tested along the lane ahead: a lane's half width less a margin, so the other lane is not seen.</summary>
    private const float LaneProbeRadius = 1.3f;

    /// <summary>Spacing of the spheres along the lane ahead, metres.</summary>
    private const float ProbeSpacing = 1.5f;

    /// <summary>Radius of the sphere that looks over a junction ahead for traffic in it or about to turn into it.</summary>
    private const float JunctionProbeRadius = 7.5f;

    private readonly System.Collections.Generic.List<Collider> _probeHits = new();
    private CityLayout? _layout;

    /// <summary>The keys the autopilot presses; the runtime's input source must include them.</summary>
    public ScriptedInput? Keys;

    private VehicleController? _vehicle;
    private AutopilotPilot? _pilot;
    private DesktopDriving? _keyboard;
    private bool _gearKeyDown;
    private bool _buttonPointerDown;
    private UiRect? _heldButton;
    private LocalAdOverlay? _pressedAdvert;
    private double _pressedAt;
    private readonly AutopilotScreens _screens = new();
    private readonly AutopilotControls _controls;
    private SceneObject? _missionLevel;
    private AutopilotMission? _mission;
    private Vector3 _target;
    private bool _joystickDown;

    /// <summary>Creates the autopilot with its hands free.</summary>
    public Autopilot() => _controls = new AutopilotControls(this);

    /// <summary>
    /// Starts the autopilot in <paramref name="runtime"/>: its keys are reported alongside the
    /// runtime's own input source, and it lives on an object that survives scene loads.
    /// </summary>
    public static Autopilot Attach(Engine.Hosting.Runtime runtime)
    {
        System.ArgumentNullException.ThrowIfNull(runtime);
        var keys = new ScriptedInput();
        runtime.InputSource = new CombinedInputSource(runtime.InputSource, keys);
        var holder = runtime.CreateObject("Autopilot");
        runtime.Scenes.DontDestroyOnLoad(holder);
        var autopilot = holder.AddComponent<Autopilot>();
        autopilot.Keys = keys;
        holder.AddComponent<AutopilotMenus>().Keys = keys;
        return autopilot;
    }

    /// <summary>The route being followed, or null.</summary>
    public AutopilotPilot? Pilot => _pilot;

    /// <summary>
    /// Whether it buys and selects a paint when it has coins to spare (the program's --autopilot does;
    /// off by default, so that timed runs of the levels are not held up in the garage).
    /// </summary>
    public bool GoesShopping
    {
        get => _screens.GoesShopping;
        set => _screens.GoesShopping = value;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Keys is null)
        {
            return;
        }

        if (CloseAdverts() || AnswerScreens())
        {
            ReleaseAll();
            return;
        }

        var vehicle = LevelsManager.Instance?.CurrentPlayerVehicle;
        var level = LevelsManager.Instance?.GetGeneratedLevel;
        if (vehicle is null || level is null || !vehicle.IsActiveAndEnabled || LevelsManager.Instance!.IsLevelCompleted)
        {
            ReleaseAll();
            _pilot = null;
            return;
        }

        if (!ReferenceEquals(level, _missionLevel))
        {
            // A new level: find how it is played. A multi-stage level keeps its mission across vehicles.
            _missionLevel = level;
            _layout = Runtime.FindFirst<CityBuilder>()?.Layout;
            _mission = AutopilotMissions.For(level);
            _vehicle = null;
            if (_mission is null)
            {
                Log.Warning("Autopilot: the level has nothing the autopilot knows how to play.");
            }
        }

        if (_mission is null)
        {
            return;
        }

        if (!ReferenceEquals(vehicle, _vehicle))
        {
            _vehicle = vehicle;
            _keyboard = Runtime.FindFirst<DesktopDriving>();
            _pilot = null;
        }

        var body = vehicle.GetComponent<Rigidbody>();
        var speed = body?.Speed ?? (vehicle.CarSpeedKPH / 3.6f);
        _controls.Vehicle = vehicle;
        _controls.Level = level;
        _controls.Speed = speed;
        _controls.BeginFrame();
        var target = _mission.Update(_controls);
        if (_controls.Override is { } taken)
        {
            Obey(taken);
            return;
        }

        if (target is not { } place)
        {
            Obey(new AutopilotCommand(0f, false, false));
            return;
        }

        if (_pilot is null || Vector3.DistanceSquared(_target, place) > 0.25f)
        {
            _target = place;
            _pilot = Plan(vehicle, place);
            if (_pilot is null)
            {
                return;
            }
        }

        var position = vehicle.SceneObject.Position;
        var ahead = ObstacleAhead(vehicle, position, speed);
        var rearClear = RearClear(vehicle, position);
        Obey(_pilot.Update(position, vehicle.SceneObject.Forward, speed, Time.DeltaTime, ahead, rearClear));
        if (_pilot.WantsToPass && _layout is { } city && PhysicsWorld.Of(Runtime) is { } world
            && AutopilotPassing.Distance(world, vehicle, _pilot, city, ahead, _probeHits) is { } pass)
        {
            _pilot.BeginPass(pass, 2f * city.LaneOffset);
        }
    }

    private void Obey(AutopilotCommand command)
    {
        Steer(command.Steer);
        Hold(Key.Up, command.Throttle);
        ChooseGear(command.Reverse);
    }

    /// <summary>Presses an interface button with the pointer, down now and up next frame; false while the pointer is busy.</summary>
    internal bool PressButton(UiRect button)
    {
        if (_buttonPointerDown)
        {
            return false;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        button.GetScreenCorners(corners);
        Keys!.PointerDown(ButtonPointer, (corners[0] + corners[2]) * 0.5f);
        _buttonPointerDown = true;
        return true;
    }

    /// <summary>Holds <paramref name="button"/> down with a pointer of its own until another or none is given.</summary>
    internal void HoldButton(UiRect? button)
    {
        if (ReferenceEquals(button, _heldButton))
        {
            return;
        }

        if (_heldButton is not null)
        {
            Keys!.PointerUp(HoldPointer);
        }

        _heldButton = button;
        if (button is not null)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            button.GetScreenCorners(corners);
            Keys!.PointerDown(HoldPointer, (corners[0] + corners[2]) * 0.5f);
        }
    }

    /// <summary>Holds the joystick's handle over towards <paramref name="direction"/> (y up), or lets it go at zero.</summary>
    internal void HoldJoystick(VMJoystick joystick, Vector2 direction)
    {
        var area = joystick.background;
        if (direction == Vector2.Zero || area is null)
        {
            if (_joystickDown)
            {
                Keys!.PointerUp(JoystickPointer);
                _joystickDown = false;
            }

            return;
        }

        Span<Vector2> corners = stackalloc Vector2[4];
        area.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var reach = System.MathF.Abs(corners[2].X - corners[0].X) * 0.5f;
        var clamped = direction.LengthSquared() > 1f ? Vector2.Normalize(direction) : direction;
        // The pointer goes down on the centre first, so the drag starts inside the joystick.
        Keys!.PointerDown(JoystickPointer, _joystickDown ? centre + (new Vector2(clamped.X, -clamped.Y) * reach) : centre);
        _joystickDown = true;
    }

    /// <summary>
    /// While a full-screen advert covers the screen, waits for it as a player does (a rewarded one to
    /// its end, so that it pays) and then presses its close button with a pointer, down one frame and
    /// up the next. Returns true while an advert is being dealt with.
    /// </summary>
    private bool CloseAdverts()
    {
        if (_buttonPointerDown)
        {
            Keys!.PointerUp(ButtonPointer);
            _buttonPointerDown = false;
            return true;
        }

        if (PlatformServices.For(Runtime).Ads is not LocalAdService { Overlay: { } overlay })
        {
            return false;
        }

        // The click lands a frame after the lift, so the advert just pressed is left alone for a
        // moment rather than pressed again (a second press would fall on whatever opens next).
        var watched = overlay.Format != AdFormat.Rewarded || overlay.HasEnded;
        var pressedJustNow = ReferenceEquals(overlay, _pressedAdvert) && Time.RealtimeSinceStartup - _pressedAt < 0.5;
        if (watched && !pressedJustNow && overlay.CanClose && overlay.CloseButton!.GetComponent<UiRect>() is { } button)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            button.GetScreenCorners(corners);
            Keys!.PointerDown(ButtonPointer, (corners[0] + corners[2]) * 0.5f);
            _buttonPointerDown = true;
            _pressedAdvert = overlay;
            _pressedAt = Time.RealtimeSinceStartup;
        }

        return true;
    }

    /// <summary>How far along the route ahead the nearest traffic car or person in the lane stands (from the vehicle's position), or infinity.</summary>
    private float ObstacleAhead(VehicleController vehicle, Vector3 position, float speed)
    {
        if (PhysicsWorld.Of(Runtime) is not { } physics || _pilot is null)
        {
            return float.PositiveInfinity;
        }

        var reach = _pilot.FrontLength + _pilot.StopGap + 6f + (speed * 1.2f);
        var inside = Junction(position, out _);
        for (var d = ProbeSpacing; d <= reach; d += ProbeSpacing)
        {
            var point = _pilot.PointAhead(position, d) + new Vector3(0f, 0.9f, 0f);
            if (Occupied(physics, vehicle, point))
            {
                return d;
            }

            // Where the nose points, too, when that is off the lane (a wide turn): never drive into a car.
            // People beside the road are left out: the nose sweeps over the pavement in a turn, the wheels do not.
            var straight = position + (vehicle.SceneObject.Forward * d) + new Vector3(0f, 0.9f, 0f);
            if (d <= _pilot.FrontLength + _pilot.StopGap + 3f && Vector3.DistanceSquared(straight, point) > 1f && Occupied(physics, vehicle, straight, peopleToo: false))
            {
                return d;
            }

            // A junction the vehicle is about to enter (not the one it is already in, which it clears):
            // wait while a traffic car is in it or turning into it, unless that car is itself held up.
            if (!inside && Junction(point, out var centre) && JunctionBusy(physics, centre))
            {
                return d + _pilot.StopGap;
            }
        }

        return float.PositiveInfinity;
    }

    /// <summary>Whether <paramref name="point"/> lies in a junction of the city's grid, with the junction's centre.</summary>
    private bool Junction(Vector3 point, out Vector3 centre)
    {
        centre = default;
        return _layout is { } city && Junction(city, point, out centre);
    }

    /// <summary>Whether <paramref name="point"/> lies in a junction of <paramref name="city"/>'s grid, with the junction's centre.</summary>
    internal static bool Junction(CityLayout city, Vector3 point, out Vector3 centre)
    {
        var column = System.Math.Clamp((int)System.MathF.Round((point.X - city.Origin.X) / city.Pitch), 0, city.Columns);
        var row = System.Math.Clamp((int)System.MathF.Round((point.Z - city.Origin.Z) / city.Pitch), 0, city.Rows);
        centre = city.Intersection(column, row);
        var half = (city.RoadWidth * 0.5f) + 1f;
        return System.Math.Abs(point.X - centre.X) < half && System.Math.Abs(point.Z - centre.Z) < half;
    }

    private bool JunctionBusy(PhysicsWorld physics, Vector3 centre)
    {
        physics.OverlapSphere(centre + new Vector3(0f, 0.9f, 0f), JunctionProbeRadius, _probeHits);
        for (var i = 0; i < _probeHits.Count; i++)
        {
            if (_probeHits[i].SceneObject.Root.GetComponent<TrafficVehicleController>() is { isPlayerInFront: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether the few metres behind the vehicle are free of traffic cars and people.</summary>
    private bool RearClear(VehicleController vehicle, Vector3 position)
    {
        if (PhysicsWorld.Of(Runtime) is not { } physics || _pilot is null)
        {
            return true;
        }

        var back = -vehicle.SceneObject.Forward;
        for (var d = _pilot.FrontLength + 1f; d <= _pilot.FrontLength + 7f; d += ProbeSpacing)
        {
            if (Occupied(physics, vehicle, position + (back * d) + new Vector3(0f, 0.9f, 0f)))
            {
                return false;
            }
        }

        return true;
    }

    private bool Occupied(PhysicsWorld physics, VehicleController vehicle, Vector3 point, bool peopleToo = true)
    {
        physics.OverlapSphere(point, LaneProbeRadius, _probeHits);
        var own = vehicle.SceneObject.Root;
        for (var i = 0; i < _probeHits.Count; i++)
        {
            var hit = _probeHits[i];
            if (!ReferenceEquals(hit.SceneObject.Root, own) && (hit.CompareTag(TrafficVehicleController.TrafficTag) || (peopleToo && hit.CompareTag(TrafficVehicleController.PeoplesTag))))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Answers the gameplay interface's screens; true while one covers the game. The button is
    /// pressed with the pointer, down one frame and up the next (the lift is sent by
    /// <see cref="CloseAdverts"/>, which every frame runs first).
    /// </summary>
    private bool AnswerScreens()
    {
        if (Screens.UIManager.Instance is not { } ui)
        {
            return false;
        }

        var covered = _screens.Choose(ui, Time.RealtimeSinceStartup, out var press);
        if (press?.GetComponent<UiRect>() is { } button && PressButton(button))
        {
            Log.Info($"Autopilot: pressing {press.SceneObject.Path}.");
        }

        return covered;
    }

    private static float Wheelbase(VehicleController vehicle)
    {
        var wheels = vehicle.SceneObject.GetComponentsInChildren<WheelCollider>();
        if (wheels.Count < 2)
        {
            return DefaultWheelbase;
        }

        float min = float.MaxValue, max = float.MinValue;
        foreach (var wheel in wheels)
        {
            var z = vehicle.SceneObject.InverseTransformPoint(wheel.SceneObject.Position).Z;
            min = System.MathF.Min(min, z);
            max = System.MathF.Max(max, z);
        }

        return max - min > 0.5f ? max - min : DefaultWheelbase;
    }

    private AutopilotPilot? Plan(VehicleController vehicle, Vector3 target)
    {
        if (_layout is not { } layout)
        {
            Log.Warning("Autopilot: the level has no city to drive in.");
            return null;
        }

        var route = _mission!.Route(new RoadNetwork(layout), vehicle.SceneObject.Position, target);
        var steer = vehicle.vehiclePreset?.SteerAngle ?? 25f;
        Log.Info($"Autopilot: driving {route.Count} route points to {route[^1]}.");
        var body = vehicle.GetComponent<BoxCollider>();
        var front = body is null ? 2.2f : body.Center.Z + (body.Size.Z * 0.5f);
        return new AutopilotPilot(route, Wheelbase(vehicle), steer) { FrontLength = front };
    }

    private void Steer(float steer)
    {
        var wheel = SteeringWheel.Instance;
        if (wheel is null)
        {
            return;
        }

        // A held key turns the wheel at the keyboard's rate; with neither held the wheel turns back
        // to centre by itself. Each frame take whichever of the three lands nearest the wanted angle.
        var wanted = steer * wheel.MaxAngle;
        var current = wheel.CurrentAngle;
        var turn = (_keyboard?.TurnRate ?? 300f) * Time.DeltaTime;
        var recentre = wheel.ResetSpeed * Time.DeltaTime;
        var released = System.Math.Abs(current) <= recentre ? 0f : current - (System.MathF.Sign(current) * recentre);
        var right = System.Math.Abs(System.Math.Min(current + turn, wheel.MaxAngle) - wanted);
        var left = System.Math.Abs(System.Math.Max(current - turn, -wheel.MaxAngle) - wanted);
        var none = System.Math.Abs(released - wanted);
        Hold(Key.Right, right < none && right <= left);
        Hold(Key.Left, left < none && left < right);
    }

    private void ChooseGear(bool reverse)
    {
        var slider = InputManager.Instance?.GearSlider;
        if (slider is null)
        {
            return;
        }

        // The gear key toggles the slider, so press it for one frame whenever the slider is wrong.
        var wrong = (slider.Value == 0f) != reverse;
        if (wrong && !_gearKeyDown)
        {
            Keys!.Press(Key.R);
            _gearKeyDown = true;
        }
        else if (_gearKeyDown)
        {
            Keys!.Release(Key.R);
            _gearKeyDown = false;
        }
    }

    private void Hold(Key key, bool down)
    {
        if (down)
        {
            Keys!.Press(key);
        }
        else
        {
            Keys!.Release(key);
        }
    }

    private void ReleaseAll()
    {
        if (Keys is null)
        {
            return;
        }

        Keys.Release(Key.Up);
        Keys.Release(Key.Left);
        Keys.Release(Key.Right);
        Keys.Release(Key.R);
        if (_joystickDown)
        {
            Keys.PointerUp(JoystickPointer);
            _joystickDown = false;
        }

        if (_heldButton is not null)
        {
            Keys.PointerUp(HoldPointer);
            _heldButton = null;
        }

        _gearKeyDown = false;
    }
}
