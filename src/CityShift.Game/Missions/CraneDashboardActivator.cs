using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The crane's arrival volume: when the player's vehicle drives in, it switches itself off, shows the
/// joystick and the pick-up button, holds the vehicle, and makes the level's load the camera's second
/// target.
/// </summary>
public sealed class CraneDashboardActivator : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !SceneObject.ActiveInHierarchy || other.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        SceneObject.SetActive(false);
        var ui = UIManager.Instance;
        ui?.ActivateJoystick();
        LevelsManager.Instance?.CurrentPlayerVehicle?.SetVehicleStop(true);
        ui?.PickupButton?.SceneObject.SetActive(true);
        if (Runtime.FindFirst<PickupableMaterial>() is { } load)
        {
            CameraSystem.Instance?.SetTarget2(load.SceneObject);
        }
    }
}
