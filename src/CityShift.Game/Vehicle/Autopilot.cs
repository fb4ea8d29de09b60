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
/// Drives the player's vehicle to the level's finish the way a player would: it plans a route along
/// the roads and then only presses keys (Left, Right, Up for the throttle, R for the gear), which the
/// driving screen turns into wheel angle, throttle and gear like any other input. It proves that a
/// level can be won, and drives the end-to-end tests. An advert on screen is closed the way a player
/// closes it, by pressing its close button with a pointer (a rewarded one once it has run to its end),
/// and the interface's screens are answered with the same pointer (<see cref="AutopilotScreens"/>):
/// claim and go on, play the bonus level, spin the slot machine, close popups, try again.
/// </summary>
public sealed class Autopilot : Component
{
    private const float DefaultWheelbase = 2.7f;

    /// <summary>The pointer the autopilot presses interface buttons with (the mouse is pointer 0).</summary>
    private const int ButtonPointer = 9;

    /// <summary>The keys the autopilot presses; the runtime's input source must include them.</summary>
    public ScriptedInput? Keys;

    private VehicleController? _vehicle;
    private AutopilotPilot? _pilot;
    private DesktopDriving? _keyboard;
    private bool _gearKeyDown;
    private bool _buttonPointerDown;
    private LocalAdOverlay? _pressedAdvert;
    private double _pressedAt;
    private readonly AutopilotScreens _screens = new();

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
        if (vehicle is null || !vehicle.IsActiveAndEnabled || LevelsManager.Instance!.IsLevelCompleted)
        {
            ReleaseAll();
            _pilot = null;
            return;
        }

        if (!ReferenceEquals(vehicle, _vehicle) || _pilot is null)
        {
            _vehicle = vehicle;
            _keyboard = Runtime.FindFirst<DesktopDriving>();
            _pilot = Plan(vehicle);
            if (_pilot is null)
            {
                return;
            }
        }

        var body = vehicle.GetComponent<Rigidbody>();
        var speed = body?.Speed ?? (vehicle.CarSpeedKPH / 3.6f);
        var command = _pilot.Update(vehicle.SceneObject.Position, vehicle.SceneObject.Forward, speed, Time.DeltaTime);
        Steer(command.Steer);
        Hold(Key.Up, command.Throttle);
        ChooseGear(command.Reverse);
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
        if (press?.GetComponent<UiRect>() is { } button)
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            button.GetScreenCorners(corners);
            Keys!.PointerDown(ButtonPointer, (corners[0] + corners[2]) * 0.5f);
            _buttonPointerDown = true;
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

    private AutopilotPilot? Plan(VehicleController vehicle)
    {
        var layout = Runtime.FindFirst<CityBuilder>()?.Layout;
        var finish = LevelsManager.Instance?.GetGeneratedLevel?.FindChild("FinishPoint");
        if (layout is null || finish is null)
        {
            Log.Warning("Autopilot: the level has no city or no finish point to drive to.");
            return null;
        }

        var route = new RoadNetwork(layout).LaneRoute(vehicle.SceneObject.Position, finish.Position);
        if (route.Count < 2)
        {
            route.Add(finish.Position);
        }

        var steer = vehicle.vehiclePreset?.SteerAngle ?? 25f;
        Log.Info($"Autopilot: driving {route.Count} route points to {finish.Position}.");
        return new AutopilotPilot(route, Wheelbase(vehicle), steer);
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

        _gearKeyDown = false;
    }
}
