using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.City;

/// <summary>What the three direction lines read: the steering input and the vehicle's maximum steer angle.</summary>
internal struct DirectionLineInput
{
    private InputManager? _input;
    private VehicleSettings? _settings;

    /// <summary>Finds the scene's input manager and the vehicle above <paramref name="owner"/>.</summary>
    public void Find(SceneObject owner)
    {
        _input = InputManager.Instance;
        _settings = owner.GetComponentInParent<VehicleController>()?.vehiclePreset;
    }

    /// <summary>The vehicle's maximum steer angle, degrees (0 without a vehicle).</summary>
    public readonly float MaxAngle => _settings?.SteerAngle ?? 0f;

    /// <summary>The steering input, -1..1 (0 without an input manager).</summary>
    public readonly float CurrentInput => _input?.currentSteeringAngle ?? 0f;
}
