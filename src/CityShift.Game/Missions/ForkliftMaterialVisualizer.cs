using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// On the child of a forklift load that has the load's trigger and mesh: while the forks touch it the
/// load is held (its body kinematic, under the forklift's "PickupContainer") and tinted
/// <see cref="TouchedColor"/>; when the forks or a loading zone leave it, it is let go where it is,
/// back under the object it came from, in its own colour.
/// </summary>
public sealed class ForkliftMaterialVisualizer : Component
{
    /// <summary>The mesh material's colour at enable.</summary>
    public Color NormalColor = Color.White;

    /// <summary>The colour while carried.</summary>
    public Color TouchedColor = Color.White;

    /// <summary>The load's body, on this object or a parent.</summary>
    public Rigidbody? rigidbody;

    /// <summary>This object's own mesh material instance.</summary>
    public Material? material;

    /// <summary>The load is held by the forks.</summary>
    public bool Entered;

    /// <summary>The parent of this object's parent at enable: where a released load goes back to.</summary>
    public SceneObject? OriginalParent;

    /// <summary>Raised with the load's name when the forks take it (true) or let it go (false), for the event log.</summary>
    public static event System.Action<string, bool>? OnAnyHeld;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        material = GetComponent<Renderer>()?.Material;
        rigidbody = SceneObject.GetComponentInParent<Rigidbody>();
        if (material is not null)
        {
            NormalColor = material.Color;
        }

        OriginalParent = SceneObject.Parent?.Parent;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Entered || other is null || other.SceneObject.GetComponentInParent<ForkLiftController>() is not { } forklift)
        {
            return;
        }

        Entered = true;
        if (material is not null)
        {
            material.Color = TouchedColor;
        }

        if (rigidbody is not null)
        {
            rigidbody.IsKinematic = true;
            rigidbody.SceneObject.SetParent(forklift.PickupContainer, true);
        }

        OnAnyHeld?.Invoke(LoadName, true);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (!Entered || other is null)
        {
            return;
        }

        if (other.SceneObject.GetComponent<ForkliftMaterialManager>() is null && other.SceneObject.GetComponentInParent<ForkLiftController>() is null)
        {
            return;
        }

        Entered = false;
        if (material is not null)
        {
            material.Color = NormalColor;
        }

        if (rigidbody is not null)
        {
            rigidbody.IsKinematic = false;
            rigidbody.SceneObject.SetParent(OriginalParent, true);
        }

        OnAnyHeld?.Invoke(LoadName, false);
    }

    private string LoadName => rigidbody?.SceneObject.Name ?? SceneObject.Name;
}
