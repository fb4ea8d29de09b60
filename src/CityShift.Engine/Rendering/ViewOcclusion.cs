using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// Which boxes hide what from one view. <see cref="Prepare"/> takes the render world's
/// <see cref="Occluders"/> that the view can use: wholly in front of the eye, not around it, and not
/// touched by the see-through region (those may be thinned out). <see cref="Hides"/> then says
/// whether a box is wholly behind one of them: every corner lies behind it on the line from the eye,
/// and as the part of space a box hides is convex, so does all of the box. Only single boxes hide:
/// what two neighbours hide together is drawn. Candidates are sorted into a grid of screen tiles, so a
/// query looks only at the few that cover its place on the screen. Allocates nothing once its
/// storage has grown to the scene's boxes.
/// </summary>
public sealed class ViewOcclusion
{
    /// <summary>Screen tiles across and down.</summary>
    public const int Tiles = 8;

    /// <summary>How far behind an occluder's surface a point must be to count as hidden (a decal on a wall is not).</summary>
    public const float Margin = 0.05f;

    /// <summary>An occluder this close to the eye is not used: the near plane may cut into it.</summary>
    public const float KeepOut = 1f;

    // Each tile's occluders, a row of _capacity slots per tile: sized once for the scene's boxes, so
    // no view grows it.
    private readonly int[] _tileCounts = new int[Tiles * Tiles];
    private int[] _tiles = System.Array.Empty<int>();
    private int _capacity;
    private Vector3[] _min = System.Array.Empty<Vector3>();
    private Vector3[] _max = System.Array.Empty<Vector3>();
    private Vector4[] _rects = System.Array.Empty<Vector4>();
    private Matrix4x4 _viewProjection;
    private Vector3 _eye;

    /// <summary>Occluders the view may use since the last <see cref="Prepare"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Where the view may show the sky: the viewport less the picture of the first <see cref="Occluders.Floor"/> it can use.</summary>
    public SkyRegion Sky { get; } = new();

    /// <summary>
    /// Makes ready for a view from <paramref name="eye"/> with <paramref name="viewProjection"/> (engine
    /// convention, as for <see cref="Frustum"/>): takes the boxes of <paramref name="sets"/> on layers
    /// <paramref name="camera"/> shows that are wholly in front of the eye and do not touch an active
    /// <paramref name="region"/>.
    /// </summary>
    public void Prepare(List<Occluders>? sets, Camera? camera, in Matrix4x4 viewProjection, Vector3 eye, SeeThrough? region = null)
    {
        Clear();
        if (sets is null)
        {
            return;
        }

        _viewProjection = viewProjection;
        _eye = eye;
        var total = 0;
        foreach (var set in sets)
        {
            total += set.Boxes.Count;
        }

        if (total > _capacity)
        {
            _capacity = Math.Max(total, 2 * _capacity);
            _tiles = new int[Tiles * Tiles * _capacity];
            _min = new Vector3[_capacity];
            _max = new Vector3[_capacity];
            _rects = new Vector4[_capacity];
        }

        var thinning = region is { Active: true };
        foreach (var set in sets)
        {
            if (camera is not null && !camera.Shows(set.SceneObject.Layer))
            {
                continue;
            }

            var matrix = set.SceneObject.LocalToWorldMatrix;
            if (!TurnedByQuarters(matrix))
            {
                continue;
            }

            if (set.Floor is { } floor)
            {
                Sky.TakeOut(floor.Transform(matrix), viewProjection, eye);
            }

            var boxes = set.Boxes;
            for (var i = 0; i < boxes.Count; i++)
            {
                var box = boxes[i].Transform(matrix);
                var min = box.Min;
                var max = box.Max;
                if ((box with { Size = box.Size + new Vector3(2f * KeepOut) }).Contains(eye) || (thinning && region!.Touches(box)) || !TryRect(min, max, out var rect))
                {
                    continue;
                }

                Keep(min, max, rect);
            }
        }
    }

    /// <summary>Forgets the occluders: <see cref="Hides"/> says false until the next <see cref="Prepare"/>.</summary>
    public void Clear()
    {
        Count = 0;
        Sky.Reset();
        System.Array.Clear(_tileCounts);
    }

    /// <summary>Whether <paramref name="bounds"/> is wholly behind one of the prepared occluders.</summary>
    public bool Hides(in Bounds bounds)
    {
        if (Count == 0)
        {
            return false;
        }

        var min = bounds.Min;
        var max = bounds.Max;
        if (!TryRect(min, max, out var rect))
        {
            return false;
        }

        var tile = TileOf(0.5f * (rect.X + rect.Z), 0.5f * (rect.Y + rect.W));
        var row = tile * _capacity;
        for (var slot = 0; slot < _tileCounts[tile]; slot++)
        {
            var index = _tiles[row + slot];
            var cover = _rects[index];
            if (cover.X > rect.X || cover.Y > rect.Y || cover.Z < rect.Z || cover.W < rect.W)
            {
                continue;
            }

            if (CornersBehind(min, max, _min[index], _max[index]))
            {
                return true;
            }
        }

        return false;
    }

    private void Keep(Vector3 min, Vector3 max, Vector4 rect)
    {
        _min[Count] = min;
        _max[Count] = max;
        _rects[Count] = rect;
        var (x0, y0) = (TileColumn(rect.X), TileColumn(rect.Y));
        var (x1, y1) = (TileColumn(rect.Z), TileColumn(rect.W));
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var tile = (y * Tiles) + x;
                _tiles[(tile * _capacity) + _tileCounts[tile]++] = Count;
            }
        }

        Count++;
    }

    /// <summary>The screen rectangle (left, bottom, right, top in device units) of a box wholly in front of the eye.</summary>
    private bool TryRect(Vector3 min, Vector3 max, out Vector4 rect)
    {
        rect = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var corner = 0; corner < 8; corner++)
        {
            var point = Corner(min, max, corner);
            var clip = Vector4.Transform(new Vector4(point, 1f), _viewProjection);
            if (clip.W <= 1e-3f)
            {
                return false;
            }

            var x = clip.X / clip.W;
            var y = clip.Y / clip.W;
            rect = new Vector4(MathF.Min(rect.X, x), MathF.Min(rect.Y, y), MathF.Max(rect.Z, x), MathF.Max(rect.W, y));
        }

        return true;
    }

    private bool CornersBehind(Vector3 min, Vector3 max, Vector3 occluderMin, Vector3 occluderMax)
    {
        for (var corner = 0; corner < 8; corner++)
        {
            if (!Behind(_eye, Corner(min, max, corner), occluderMin, occluderMax))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether the line from <paramref name="eye"/> to <paramref name="point"/> enters the box at least <see cref="Margin"/> before the point.</summary>
    internal static bool Behind(Vector3 eye, Vector3 point, Vector3 min, Vector3 max)
    {
        var delta = point - eye;
        var length = delta.Length();
        if (length <= Margin)
        {
            return false;
        }

        return Bounds.LineCrossing(min, max, eye, delta, out var enter, out var leave) && leave >= 0f && enter <= 1f - (Margin / length);
    }

    private static Vector3 Corner(Vector3 min, Vector3 max, int corner) =>
        new((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);

    /// <summary>Whether the matrix turns only by quarter turns (each axis onto an axis), so a box stays a box.</summary>
    private static bool TurnedByQuarters(in Matrix4x4 m) =>
        OnAxis(m.M11, m.M12, m.M13) && OnAxis(m.M21, m.M22, m.M23) && OnAxis(m.M31, m.M32, m.M33);

    private static bool OnAxis(float x, float y, float z)
    {
        var largest = MathF.Max(MathF.Abs(x), MathF.Max(MathF.Abs(y), MathF.Abs(z)));
        var sum = MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z);
        return largest > 0f && sum - largest <= 1e-4f * largest;
    }

    private static int TileColumn(float device) => Math.Clamp((int)MathF.Floor((device + 1f) * 0.5f * Tiles), 0, Tiles - 1);

    private static int TileOf(float x, float y) => (TileColumn(y) * Tiles) + TileColumn(x);
}
