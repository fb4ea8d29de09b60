using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>Small pieces of interface geometry shared by layout, hit-testing and drawing.</summary>
public static class UiMath
{
    /// <summary>The turn of <paramref name="rotation"/> about z in degrees (-180..180), read from where it takes the x axis.</summary>
    public static float AngleZ(Quaternion rotation)
    {
        var x = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    /// <summary>
    /// The 2D transform of an interface object relative to its parent: scale, then rotation
    /// (counter-clockwise on a y-down screen), then the local position.
    /// </summary>
    public static Matrix3x2 LocalMatrix(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var scale = sceneObject.LocalScale;
        var position = sceneObject.LocalPosition;
        var radians = AngleZ(sceneObject.LocalRotation) * (MathF.PI / 180f);
        return Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(-radians) * Matrix3x2.CreateTranslation(position.X, position.Y);
    }

    /// <summary>The unsigned angle in degrees (0..180) between two directions; 0 when either is (nearly) zero.</summary>
    public static float UnsignedAngle(Vector2 from, Vector2 to)
    {
        var lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var cos = Math.Clamp(Vector2.Dot(from, to) / lengths, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }
}
