using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Screens;

namespace CityShift.Game.Missions;

/// <summary>
/// The marked stopping area of a fire level. When a fire truck (a collider with a
/// <see cref="FireTruckController"/> on it or a parent) drives in, it holds the player's vehicle, shows
/// the joystick, aims the truck's cannon, hides the pickup button and switches itself off: it works
/// once. Any other vehicle leaves it armed.
/// </summary>
public sealed class FireAreaStopTrigger : Component
{
    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !SceneObject.ActiveInHierarchy || other.SceneObject.GetComponentInParent<FireTruckController>() is not { } truck)
        {
            return;
        }

        LevelsManager.Instance?.CurrentPlayerVehicle?.SetVehicleStop(true);
        var ui = UIManager.Instance;
        ui?.ActivateJoystick();
        truck.SetFireTarget();
        ui?.PickupButton?.SceneObject.SetActive(false);
        SceneObject.SetActive(false);
    }
}
