using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// Marks a load the crane can lift. When enabled it leaves its parent and becomes a top-level object,
/// so a load placed inside a level template is lifted on its own.
/// </summary>
public sealed class PickupableMaterial : Component
{
    /// <summary>Raised 4 s after the crane has lifted this load.</summary>
    public DesignerEvent OnPicked = new();

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (SceneObject.Parent is not null)
        {
            SceneObject.SetParent(null, true);
        }
    }
}
