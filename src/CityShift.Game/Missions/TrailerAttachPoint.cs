using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A hitch: a small trigger on a truck and on a trailer. When the truck's hitch enters the trailer's,
/// the trailer couples to the truck. Only the trailer-side hitch acts; two truck-side hitches, or a
/// hitch meeting anything else, do nothing. A coupled trailer touched again couples again.
/// </summary>
public sealed class TrailerAttachPoint : Component
{
    /// <summary>Raise <see cref="OnAttached"/> when this hitch couples its trailer.</summary>
    public bool ReceiveEvent;

    /// <summary>Raised after this hitch has coupled its trailer, when <see cref="ReceiveEvent"/> is set.</summary>
    public DesignerEvent OnAttached = new();

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject.GetComponent<TrailerAttachPoint>() is null)
        {
            return;
        }

        if (other.SceneObject.GetComponentInParent<VehicleController>() is not { } vehicle)
        {
            return;
        }

        if (SceneObject.GetComponentInParent<TrailerController>() is not { } trailer)
        {
            return;
        }

        trailer.Attach(vehicle);
        if (ReceiveEvent)
        {
            OnAttached.Invoke();
        }
    }
}
