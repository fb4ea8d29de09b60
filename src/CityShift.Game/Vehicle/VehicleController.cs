using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The player vehicle: turns the driving controls into wheel torque, steering and a velocity assist,
/// and registers itself with the level manager as the vehicle the player drives.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>The vehicle's tuning.</summary>
    public VehicleSettings? vehiclePreset;

    /// <summary>Current speed in km/h, updated every physics step while driving.</summary>
    public float CarSpeedKPH;
}
