using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>An axis-aligned rectangle in interface units (y down): its top-left corner and its size.</summary>
public readonly record struct UiBox(Vector2 Min, Vector2 Size)
{
    /// <summary>The bottom-right corner.</summary>
    public Vector2 Max => Min + Size;

    /// <summary>The middle.</summary>
    public Vector2 Center => Min + (Size * 0.5f);

    /// <summary>Whether <paramref name="point"/> lies inside (edges included).</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;
}
