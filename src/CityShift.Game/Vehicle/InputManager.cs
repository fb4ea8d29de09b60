using System.Collections.Generic;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Vehicle;

/// <summary>
/// Turns the driving screen's steering wheel and gear slider into the two values the drive model
/// reads: touching the wheel is the throttle (forwards, or backwards with the slider at reverse), and
/// the wheel's angle is the steering. Raises the gear-shift and first-touch events.
/// Sits on the steering-wheel widget next to its <see cref="SteeringWheel"/>.
/// </summary>
public sealed class InputManager : Component
{
    private static InputManager? _instance;

    /// <summary>The gear selector: 0 is reverse, any other value forward.</summary>
    public Slider? GearSlider;

    /// <summary>A finger (or the keyboard's throttle) is on the steering wheel.</summary>
    public bool isRotating;

    private SteeringWheel? _steering;
    private int _Gear;
    private Routine? _gearChange;

    /// <summary>Raised whenever the gear slider's value changes, with the value truncated: 0 reverse, 1 forward.</summary>
    public static event System.Action<int>? OnGearShift;

    /// <summary>Raised once per scene, at the first touch of the steering wheel.</summary>
    public static event System.Action? OnFirstTap;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static InputManager? Instance => Singleton.Find(ref _instance);

    /// <summary>0 with no finger on the wheel; otherwise -1 with the slider at reverse and +1 in any other position.</summary>
    public float currentAcceleration => !isRotating ? 0f : GearSlider is { Value: 0f } ? -1f : 1f;

    /// <summary>The wheel's angle as a fraction of its maximum, -1..1 (positive to the right).</summary>
    public float currentSteeringAngle => Wheel is { MaxAngle: > 0f } wheel ? wheel.CurrentAngle / wheel.MaxAngle : 0f;

    /// <summary>The wheel's maximum angle in degrees.</summary>
    public float maxAngle => Wheel?.MaxAngle ?? 0f;

    private SteeringWheel? Wheel => _steering ??= GetComponent<SteeringWheel>();

    /// <summary>The gear last asked for through <see cref="ChangeGear"/>.</summary>
    public int RequestedGear => _Gear;

    /// <summary>Moves the gear slider to <paramref name="gear"/> half a second from now (its change then raises <see cref="OnGearShift"/>).</summary>
    public void ChangeGear(int gear)
    {
        _Gear = gear;
        StopRoutine(_gearChange);
        _gearChange = StartRoutine(MoveSliderLater());
    }

    /// <summary>Raises <see cref="OnFirstTap"/>.</summary>
    public void SteeringFirstTap() => OnFirstTap?.Invoke();

    /// <summary>A finger went down on the wheel: throttle on.</summary>
    public void OnPointerDown() => isRotating = true;

    /// <summary>The finger left the wheel: throttle off.</summary>
    public void OnPointerUp() => isRotating = false;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _steering = GetComponent<SteeringWheel>();
        if (GearSlider is { } slider)
        {
            Subscribe(() => slider.ValueChanged += RaiseGearShift, () => slider.ValueChanged -= RaiseGearShift);
        }
    }

    private static void RaiseGearShift(float value) => OnGearShift?.Invoke((int)value);

    private IEnumerator<Wait> MoveSliderLater()
    {
        yield return Wait.Seconds(0.5);
        if (GearSlider is not null)
        {
            GearSlider.Value = _Gear;
        }
    }
}
