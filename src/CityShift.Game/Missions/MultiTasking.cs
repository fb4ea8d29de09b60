using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// The multi-stage task controller of a level that chains several tasks. The level manager and the
/// level label look it up among a level's objects; the tasks themselves come with the mission levels.
/// </summary>
public sealed class MultiTasking : Component
{
}
