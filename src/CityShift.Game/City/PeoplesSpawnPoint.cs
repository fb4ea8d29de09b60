using CityShift.Engine.Scenes;

namespace CityShift.Game.City;

/// <summary>
/// A marker in a level template: a person of <see cref="characterType"/> stands here doing
/// <see cref="CurrentActivity"/>, facing the marker's forward; a walker walks the pedestrian chain
/// numbered <see cref="WaypointIndex"/>. The level's <see cref="PopulationSystem"/> creates the person.
/// </summary>
public sealed class PeoplesSpawnPoint : Component
{
    /// <summary>Which pool the person comes from.</summary>
    public PopulationSystem.CharacterType characterType;

    /// <summary>What the person does.</summary>
    public PopulationSystem.HumanActivity CurrentActivity;

    /// <summary>For walkers: the index of the chain among the level's "PeoplesWaypoints".</summary>
    public int WaypointIndex;
}
