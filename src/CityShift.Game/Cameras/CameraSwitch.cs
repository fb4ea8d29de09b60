using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Cameras;

/// <summary>A trigger volume in a level: the first time the player's vehicle enters it, the camera glides to camera point <see cref="CameraNumber"/>.</summary>
public sealed class CameraSwitch : Component
{
    /// <summary>The 1-based number of the camera point to glide to.</summary>
    public int CameraNumber = 1;

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other?.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        SceneObject.SetActive(false);
        var points = SpawnManager.Instance?.CameraPoints;
        if (points is not null && CameraNumber >= 1 && CameraNumber <= points.Length)
        {
            CameraSystem.Instance?.SetNewCameraPoint(points[CameraNumber - 1]);
        }
    }
}
