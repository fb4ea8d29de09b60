using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>A passenger waiting at a stop for the taxi or the bus.</summary>
public sealed class PassengerController : Component
{
    /// <summary>Whether the passenger is a student (a school passenger).</summary>
    public bool IsStudent;
}
