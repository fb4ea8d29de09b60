using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// Walks a person round a pedestrian waypoint chain, standing still while a vehicle is in front.
/// Added at run time to walkers.
/// </summary>
public sealed class HumanController : Component
{
}
