using CityShift.Engine.Data;

namespace CityShift.Game.Flow;

/// <summary>A designer's note of one vehicle template. Nothing in the game reads it.</summary>
public sealed class VehicleData : DataAsset
{
    /// <summary>The vehicle's template.</summary>
    public ObjectTemplate? VehiclePrefab;
}
