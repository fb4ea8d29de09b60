using CityShift.Engine.Input;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// Lets a keyboard or a gamepad drive the same on-screen wheel a finger does: Left and Right (A, D,
/// the left stick) turn the wheel at a steady rate and, released, it turns back to centre by itself
/// whether the throttle is held or not;
/// Up (W, the stick pushed forward) holds the throttle as a finger on the wheel does; Down, S or R
/// moves the gear slider between forward and reverse. A finger on the wheel always wins.
/// </summary>
public sealed class DesktopDriving : Component
{
    /// <summary>How fast the keys turn the wheel, degrees a second.</summary>
    public float TurnRate = 300f;

    private bool _holding;

    /// <inheritdoc />
    protected override void Update()
    {
        var wheel = SteeringWheel.Instance;
        if (wheel is null)
        {
            return;
        }

        ShiftGear();
        if (wheel.IsHeld)
        {
            // A finger is on the wheel: it has the throttle and the wheel until it lets go.
            _holding = false;
            return;
        }

        var steer = System.Math.Clamp(Input.GetAxisRaw("Horizontal"), -1f, 1f);
        var throttle = Input.GetKey(Key.Up) || Input.GetKey(Key.W) || Input.GetAxisRaw("Vertical") > 0.5f;
        if (steer != 0f || throttle)
        {
            wheel.Steer(throttle, steer * TurnRate * Time.DeltaTime);
            _holding = true;
        }
        else if (_holding)
        {
            wheel.Steer(false, 0f);
            _holding = false;
        }
    }

    private void ShiftGear()
    {
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.S) || Input.GetKeyDown(Key.R))
        {
            var input = InputManager.Instance;
            if (input?.GearSlider is { } gear)
            {
                gear.Value = gear.Value == 0f ? 1f : 0f;
            }
        }
    }
}
