using System.Collections.Generic;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// Counts the fires of a fire level: at start every active <see cref="FireCollision"/> under the
/// level; when the last of them reports that it is out it raises <see cref="onFireFinished"/> (bound in
/// the level to completing it), stops the truck's water jet and lets the camera drop the fire target.
/// </summary>
public sealed class FireLevelFinish : Component
{
    /// <summary>The fires still burning.</summary>
    public List<FireCollision> fireCollisions = new();

    /// <summary>Raised once, when the last fire is out.</summary>
    public DesignerEvent onFireFinished = new();

    /// <inheritdoc />
    protected override void Start()
    {
        fireCollisions.Clear();
        foreach (var fire in SceneObject.Root.GetComponentsInChildren<FireCollision>())
        {
            if (fire.SceneObject.ActiveInHierarchy)
            {
                fireCollisions.Add(fire);
            }
        }
    }

    /// <summary>A fire reports that it is out.</summary>
    public void OnFinished(FireCollision fire)
    {
        fireCollisions.Remove(fire);
        if (fireCollisions.Count > 0)
        {
            return;
        }

        onFireFinished.Invoke();
        Runtime.FindFirst<FireTruckController>()?.SetWaterGunState(false);
        Cameras.CameraSystem.Instance?.RemoveTarget2();
    }
}
