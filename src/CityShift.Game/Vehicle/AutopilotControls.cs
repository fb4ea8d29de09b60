using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// What a mission may do with the autopilot's hands for one frame: press an on-screen button, hold
/// the joystick over, or take the wheel, throttle and gear itself. Everything goes through the
/// player's input path (a pointer on the interface, the driving keys), as a player's hands would.
/// </summary>
public sealed class AutopilotControls
{
    private readonly Autopilot _autopilot;

    internal AutopilotControls(Autopilot autopilot) => _autopilot = autopilot;

    /// <summary>The player's vehicle being driven.</summary>
    public VehicleController Vehicle { get; internal set; } = null!;

    /// <summary>The level being played.</summary>
    public SceneObject Level { get; internal set; } = null!;

    /// <summary>Whether the vehicle has come to the end of the route to the place last given.</summary>
    public bool Arrived => _autopilot.Pilot?.Arrived ?? false;

    /// <summary>The vehicle's speed, metres a second.</summary>
    public float Speed { get; internal set; }

    /// <summary>The command a mission set this frame with <see cref="Drive"/>, if any.</summary>
    internal AutopilotCommand? Override { get; private set; }

    /// <summary>
    /// Presses <paramref name="button"/> with the autopilot's pointer (down this frame, up the next);
    /// ignored while the pointer is still down from an earlier press. Returns whether it was pressed.
    /// </summary>
    public bool Press(UiRect button) => _autopilot.PressButton(button);

    /// <summary>Holds <paramref name="button"/> down (a fork button) until another or null is given.</summary>
    public void Hold(UiRect? button) => _autopilot.HoldButton(button);

    /// <summary>
    /// Holds the joystick <paramref name="joystick"/> over towards <paramref name="direction"/>
    /// (each axis -1 to 1, y up on the screen); <see cref="Vector2.Zero"/> lets it go.
    /// </summary>
    public void Joystick(VMJoystick joystick, Vector2 direction) => _autopilot.HoldJoystick(joystick, direction);

    /// <summary>Takes the wheel, throttle and gear for this frame instead of the route driver.</summary>
    public void Drive(AutopilotCommand command) => Override = command;

    internal void BeginFrame() => Override = null;
}
