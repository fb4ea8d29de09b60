using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>A marker placed on some trailers' joints; it has no behaviour.</summary>
public sealed class RestrictJointRotation : Component
{
}
