using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Game.Missions;
using CityShift.Game.Screens;

namespace CityShift.Game.Vehicle;

/// <summary>
/// A crane level as the autopilot plays it: drive to the crane's stop, then hold the joystick towards
/// the load until the pick-up button can be pressed, press it a moment later, wait for the sequence to put the load on
/// the truck, and drive on to the finish.
/// </summary>
public sealed class AutopilotCrane : AutopilotMission
{
    private readonly CraneDashboardActivator _stop;
    private const float PressAfterSeconds = 0.6f;

    private readonly Vector3? _finish;
    private float _usable;

    private AutopilotCrane(SceneObject level, CraneDashboardActivator stop)
    {
        _stop = stop;
        _finish = AutopilotGoal.Goal(level);
    }

    /// <summary>The crane mission of <paramref name="level"/>, or null when it has no crane stop.</summary>
    public static AutopilotMission? For(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        return level.GetComponentInChildren<CraneDashboardActivator>(true) is { } stop ? new AutopilotCrane(level, stop) : null;
    }

    /// <inheritdoc />
    public override Vector3? Update(AutopilotControls controls)
    {
        System.ArgumentNullException.ThrowIfNull(controls);
        if (_stop.SceneObject.ActiveSelf)
        {
            return _stop.SceneObject.Position;
        }

        var crane = controls.Vehicle.GetComponent<CraneController>();
        if (crane is null || crane.readyToGo)
        {
            return _finish;
        }

        if (crane.StartPicking || crane.joystick is not { } joystick || crane.jaw?.Rotator is not { } rotator)
        {
            return null;
        }

        // Once the button is usable the stick is let go; the button is pressed when it has stayed so a moment.
        if (UIManager.Instance?.PickupButton is { Interactable: true } button && button.GetComponent<UiRect>() is { } rect)
        {
            controls.Joystick(joystick, Vector2.Zero);
            _usable += controls.Vehicle.Runtime.Clock.DeltaTime;
            if (_usable >= PressAfterSeconds)
            {
                controls.Press(rect);
            }

            return null;
        }

        _usable = 0f;

        // The stick angle whose boom target is the heading of the load from the turntable.
        // Loads leave the level's tree when they appear, so they are looked for in the scene.
        var load = crane.needToPick ?? controls.Vehicle.Runtime.FindFirst<PickupableMaterial>()?.SceneObject;
        if (load is null)
        {
            return null;
        }

        var to = load.Position - rotator.Position;
        var heading = System.MathF.Atan2(to.X, to.Z) * 180f / System.MathF.PI;
        var yaw = crane.SceneObject.EulerAngles.Y;
        var stickAngle = (heading - yaw - yaw + 270f) * System.MathF.PI / 180f;
        controls.Joystick(joystick, new Vector2(System.MathF.Cos(stickAngle), -System.MathF.Sin(stickAngle)));
        return null;
    }
}
