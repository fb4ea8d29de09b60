using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The player vehicle. For now only its identity: the level manager remembers which one the player
/// drives and the vehicles list checks that every vehicle template carries one. The drive model comes
/// with the vehicle work.
/// </summary>
public sealed class VehicleController : Component
{
}
