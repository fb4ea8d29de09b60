using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>A computer-driven traffic car that follows a waypoint chain.</summary>
public sealed class TrafficVehicleController : Component
{
    /// <summary>The tag on the colliders of traffic cars.</summary>
    public const string TrafficTag = "traffic";

    /// <summary>The tag on the colliders of people.</summary>
    public const string PeoplesTag = "peoples";
}
