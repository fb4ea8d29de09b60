using System.Numerics;

namespace CityShift.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    /// <summary>The lowest corner.</summary>
    public Vector3 Min => Center - Extents;

    /// <summary>The highest corner.</summary>
    public Vector3 Max => Center + Extents;

    /// <summary>The box from two corners.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>Whether <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public bool Intersects(Bounds other)
    {
        var a = Min;
        var b = Max;
        var c = other.Min;
        var d = other.Max;
        return a.X <= d.X && b.X >= c.X && a.Y <= d.Y && b.Y >= c.Y && a.Z <= d.Z && b.Z >= c.Z;
    }

    /// <summary>The smallest box holding this one and <paramref name="point"/>.</summary>
    public Bounds Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The smallest box holding both boxes.</summary>
    public Bounds Encapsulate(Bounds other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>
    /// Where the line through <paramref name="from"/> along <paramref name="delta"/> (the points
    /// from + t · delta) enters and leaves the box from <paramref name="min"/> to <paramref name="max"/>,
    /// as values of t, which may lie outside 0 to 1 (a caller clips them to its segment); false when the
    /// line misses the box.
    /// </summary>
    public static bool LineCrossing(Vector3 min, Vector3 max, Vector3 from, Vector3 delta, out float enter, out float leave)
    {
        enter = float.MinValue;
        leave = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var start = from[axis];
            var step = delta[axis];
            if (System.MathF.Abs(step) < 1e-9f)
            {
                if (start < min[axis] || start > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[axis] - start) / step;
            var t2 = (max[axis] - start) / step;
            enter = System.MathF.Max(enter, System.MathF.Min(t1, t2));
            leave = System.MathF.Min(leave, System.MathF.Max(t1, t2));
        }

        return enter <= leave;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through or touches the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static bool SegmentCrosses(Vector3 min, Vector3 max, Vector3 from, Vector3 to) =>
        LineCrossing(min, max, from, to - from, out var enter, out var leave) && enter <= 1f && leave >= 0f;
}
