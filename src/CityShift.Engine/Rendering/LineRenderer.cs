using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that turns to face the camera, its width blending from
/// <see cref="StartWidth"/> to <see cref="EndWidth"/> along the points, in the material's colour.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _count;

    /// <summary>Width at the first point.</summary>
    public float StartWidth { get; set; } = 0.1f;

    /// <summary>Width at the last point.</summary>
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>Colour at the first point (times the material colour).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the last point (times the material colour).</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Whether the points are world positions (else local to the object).</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Whether the last point joins back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>The points (data files set them as an array of [x, y, z]).</summary>
    public Vector3[] Positions
    {
        get => _points.AsSpan(0, _count).ToArray();
        set => SetPositions(value);
    }

    /// <summary>Number of points; growing it adds points at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (_points.Length < value)
            {
                Array.Resize(ref _points, value);
            }

            for (var i = _count; i < value; i++)
            {
                _points[i] = Vector3.Zero;
            }

            _count = value;
        }
    }

    /// <summary>The points without copying.</summary>
    public ReadOnlySpan<Vector3> Points => _points.AsSpan(0, _count);

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(SceneObject.Position, default);
            }

            var first = WorldPoint(0);
            var bounds = new Bounds(first, default);
            for (var i = 1; i < _count; i++)
            {
                bounds = bounds.Encapsulate(WorldPoint(i));
            }

            var pad = Math.Max(StartWidth, EndWidth) * 0.5f;
            return bounds with { Size = bounds.Size + new Vector3(pad * 2f) };
        }
    }

    /// <summary>Sets point <paramref name="index"/>.</summary>
    public void SetPosition(int index, Vector3 position)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        _points[index] = position;
    }

    /// <summary>Point <paramref name="index"/>.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)index, (uint)_count, nameof(index));
        return _points[index];
    }

    /// <summary>Replaces all points (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    /// <summary>Point <paramref name="index"/> in world space.</summary>
    public Vector3 WorldPoint(int index) => UseWorldSpace ? _points[index] : SceneObject.TransformPoint(_points[index]);

    /// <summary>
    /// Writes the ribbon seen from <paramref name="eye"/>: two corners per point (left, right), so
    /// <paramref name="corners"/> needs 2 × (points + 1 if looping) entries; returns how many were written.
    /// </summary>
    public int BuildRibbon(Vector3 eye, Span<Vector3> corners)
    {
        var n = _count + (Loop && _count > 2 ? 1 : 0);
        if (_count < 2 || corners.Length < 2 * n)
        {
            return 0;
        }

        for (var i = 0; i < n; i++)
        {
            var p = WorldPoint(i % _count);
            var prev = WorldPoint(i == 0 ? (Loop && _count > 2 ? _count - 1 : 0) : (i - 1) % _count);
            var next = WorldPoint(i + 1 < n || (Loop && _count > 2) ? (i + 1) % _count : i % _count);
            var tangent = next - prev;
            if (tangent.LengthSquared() < 1e-12f)
            {
                tangent = Vector3.UnitZ;
            }

            var side = Vector3.Cross(tangent, eye - p);
            side = side.LengthSquared() < 1e-12f ? Vector3.Cross(tangent, Vector3.UnitY) : side;
            side = side.LengthSquared() < 1e-12f ? Vector3.UnitX : Vector3.Normalize(side);
            var t = n > 1 ? (float)i / (n - 1) : 0f;
            var half = (StartWidth + ((EndWidth - StartWidth) * t)) * 0.5f;
            corners[2 * i] = p - (side * half);
            corners[(2 * i) + 1] = p + (side * half);
        }

        return 2 * n;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Lines, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Lines.RemoveReference(this);
}
