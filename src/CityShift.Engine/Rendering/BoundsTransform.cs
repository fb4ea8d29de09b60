using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>Moving the engine's axis-aligned boxes (<see cref="Bounds"/>) by a matrix.</summary>
public static class BoundsTransform
{
    /// <summary>The axis-aligned box around <paramref name="bounds"/> moved by <paramref name="matrix"/> (an affine transform).</summary>
    public static Bounds Transform(this Bounds bounds, in Matrix4x4 matrix)
    {
        var center = Vector3.Transform(bounds.Center, matrix);
        var e = bounds.Extents;
        var extents = new Vector3(
            (MathF.Abs(matrix.M11) * e.X) + (MathF.Abs(matrix.M21) * e.Y) + (MathF.Abs(matrix.M31) * e.Z),
            (MathF.Abs(matrix.M12) * e.X) + (MathF.Abs(matrix.M22) * e.Y) + (MathF.Abs(matrix.M32) * e.Z),
            (MathF.Abs(matrix.M13) * e.X) + (MathF.Abs(matrix.M23) * e.Y) + (MathF.Abs(matrix.M33) * e.Z));
        return new Bounds(center, extents * 2f);
    }
}
