using CityShift.Engine.Scenes;

namespace CityShift.Engine.Physics;

/// <summary>
/// The base of every collider component. A trigger collider reports visits through the trigger
/// callbacks instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Whether the collider is a trigger volume rather than a solid.</summary>
    public bool IsTrigger { get; set; }
}
