using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>A scene camera as an interface's event camera: world points become the camera's window pixels.</summary>
public sealed class CameraEventCamera : IEventCamera
{
    /// <summary>Wraps <paramref name="camera"/>.</summary>
    public CameraEventCamera(Camera camera) => Camera = camera ?? throw new ArgumentNullException(nameof(camera));

    /// <summary>The camera.</summary>
    public Camera Camera { get; }

    /// <inheritdoc />
    public Vector3 WorldToScreenPoint(Vector3 worldPoint, Vector2 screenSize)
    {
        // A camera drawing the whole window agrees with the plain projection; one drawing into a
        // part of it (an inset) knows its own pixel rectangle.
        if (Camera.Viewport == new Vector4(0f, 0f, 1f, 1f))
        {
            return ScreenProjection.WorldToScreen(Camera.ViewMatrix, Camera.ProjectionFor(screenSize.X / Math.Max(screenSize.Y, 1f)), worldPoint, screenSize);
        }

        return Camera.WorldToScreenPoint(worldPoint);
    }
}
