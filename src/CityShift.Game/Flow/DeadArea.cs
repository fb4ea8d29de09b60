using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Flow;

/// <summary>
/// A hidden hazard volume (water, a drop, off the map): a player vehicle that enters it is removed,
/// a death effect plays, and the level fails.
/// </summary>
public sealed class DeadArea : Component
{
    /// <summary>The effect made where the vehicle was, destroyed after 3 seconds.</summary>
    public ObjectTemplate? DeathEffect;

    /// <summary>Played once at the vehicle's position with the effect.</summary>
    public AudioClip? DeathEffectSound;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (GetComponent<Collider>() is { } volume)
        {
            volume.IsTrigger = true;
        }

        if (GetComponent<Renderer>() is { } look)
        {
            look.Enabled = false;
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        var vehicle = other?.SceneObject.GetComponentInParent<VehicleController>();
        if (vehicle is null)
        {
            return;
        }

        var position = vehicle.SceneObject.Position;
        vehicle.SceneObject.SetActive(false);
        if (DeathEffect is not null)
        {
            Runtime.Destroy(Runtime.Instantiate(DeathEffect, position, System.Numerics.Quaternion.Identity), 3f);
            if (DeathEffectSound is not null)
            {
                AudioSystem.For(Runtime).PlayClipAtPoint(DeathEffectSound, position);
            }
        }

        LevelsManager.Instance?.LevelFailed();
    }
}
