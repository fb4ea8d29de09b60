using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>
/// World points to screen pixels through a camera's view and projection matrices (System.Numerics,
/// row vectors). Screen pixels are y down from the top-left corner. Keeps the conversion independent
/// of whichever camera type supplies the matrices.
/// </summary>
public static class ScreenProjection
{
    /// <summary>
    /// Projects <paramref name="worldPoint"/>; the result's z is the clip-space w (the distance along
    /// the view direction), negative for points behind the camera.
    /// </summary>
    public static Vector3 WorldToScreen(Matrix4x4 view, Matrix4x4 projection, Vector3 worldPoint, Vector2 screenSize)
    {
        var clip = Vector4.Transform(new Vector4(worldPoint, 1f), view * projection);
        if (MathF.Abs(clip.W) < 1e-12f)
        {
            return new Vector3(float.NaN, float.NaN, 0f);
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, clip.W);
    }

    /// <summary>
    /// The point of an interface's event camera where <paramref name="worldPoint"/> appears; with no
    /// camera (an interface drawn straight on the screen) interface world positions already are pixels.
    /// </summary>
    public static Vector2 WorldToScreenPoint(IEventCamera? camera, Vector3 worldPoint, Vector2 screenSize)
    {
        if (camera is null)
        {
            return new Vector2(worldPoint.X, worldPoint.Y);
        }

        var screen = camera.WorldToScreenPoint(worldPoint, screenSize);
        return new Vector2(screen.X, screen.Y);
    }
}
