using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>Moves an object (a person or a car) straight along a fixed direction, stopping for vehicles in front.</summary>
public sealed class MoveObject : Component
{
}
