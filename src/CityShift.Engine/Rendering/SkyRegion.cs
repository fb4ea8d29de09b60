using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// The part of a view where the sky may show, as convex pieces in device units (x and y from −1 to 1
/// across the viewport): the whole viewport, less the picture of a floor's top (see
/// <see cref="Occluders.Floor"/>) where it lies between the near and the far plane, since every pixel
/// there shows what covers the floor. A view that looks down on the city has no piece at all; one along
/// a street keeps the part above the island's far edge. Allocates nothing.
/// </summary>
public sealed class SkyRegion
{
    /// <summary>Most pieces: one outside each edge of the floor's picture (a rectangle cut by the near and the far plane has at most six).</summary>
    public const int MostPieces = 6;

    /// <summary>Most corners of a piece: the viewport's four and one more for each edge of the floor's picture.</summary>
    public const int MostCorners = 4 + MostPieces;

    /// <summary>How far inside the floor's edges its picture is taken, so that the sky overlaps the floor's rim a little.</summary>
    public const float Inset = 0.5f;

    private static readonly Vector2[] Viewport = { new(-1f, -1f), new(1f, -1f), new(1f, 1f), new(-1f, 1f) };

    private readonly Vector2[] _corners = new Vector2[MostPieces * MostCorners];
    private readonly int[] _counts = new int[MostPieces];
    private readonly Vector2[] _rest = new Vector2[MostCorners];
    private readonly Vector2[] _cut = new Vector2[MostCorners];
    private readonly Vector2[] _floor = new Vector2[MostPieces];
    private readonly Vector4[] _clip = new Vector4[MostPieces];
    private readonly Vector4[] _clipped = new Vector4[MostPieces];

    /// <summary>Creates the region of a view without a floor: the whole viewport.</summary>
    public SkyRegion() => Reset();

    /// <summary>Number of pieces (0 when the floor fills the view).</summary>
    public int Count { get; private set; }

    /// <summary>The corners of piece <paramref name="index"/>, counter-clockwise.</summary>
    public ReadOnlySpan<Vector2> Piece(int index) => new(_corners, index * MostCorners, _counts[index]);

    /// <summary>Makes the region the whole viewport again.</summary>
    public void Reset()
    {
        Count = 1;
        _counts[0] = 4;
        Viewport.CopyTo(_corners, 0);
    }

    /// <summary>
    /// Takes out the picture of <paramref name="floor"/>'s top as seen from <paramref name="eye"/> with
    /// <paramref name="viewProjection"/> (engine convention, as for <see cref="Frustum"/>). An eye at or
    /// below the top takes out nothing: the top is seen from above only.
    /// </summary>
    public void TakeOut(Bounds floor, in Matrix4x4 viewProjection, Vector3 eye)
    {
        var top = floor.Max.Y;
        if (Count != 1 || _counts[0] != 4 || eye.Y <= top || floor.Size.X <= 2f * Inset || floor.Size.Z <= 2f * Inset)
        {
            return;
        }

        var min = floor.Min + new Vector3(Inset, 0f, Inset);
        var max = floor.Max - new Vector3(Inset, 0f, Inset);
        _clip[0] = Vector4.Transform(new Vector4(min.X, top, min.Z, 1f), viewProjection);
        _clip[1] = Vector4.Transform(new Vector4(max.X, top, min.Z, 1f), viewProjection);
        _clip[2] = Vector4.Transform(new Vector4(max.X, top, max.Z, 1f), viewProjection);
        _clip[3] = Vector4.Transform(new Vector4(min.X, top, max.Z, 1f), viewProjection);

        // Cut by the near plane (z ≥ 0) and the far plane (z ≤ w) before dividing by w.
        var count = ClipDepth(_clip, 4, _clipped, static c => c.Z);
        count = ClipDepth(_clipped, count, _clip, static c => c.W - c.Z);
        if (count < 3)
        {
            return;
        }

        var area = 0f;
        for (var i = 0; i < count; i++)
        {
            _floor[i] = new Vector2(_clip[i].X, _clip[i].Y) / _clip[i].W;
            area += i == 0 ? 0f : Cross(_floor[i - 1], _floor[i]);
        }

        area += Cross(_floor[count - 1], _floor[0]);

        if (MathF.Abs(area) < 1e-9f)
        {
            return;
        }

        if (area < 0f)
        {
            System.Array.Reverse(_floor, 0, count);
        }

        // Each piece is what lies outside one edge of the floor's picture and inside the edges before it;
        // what is inside them all is the picture itself. Only the first floor of a view is taken out.
        var rest = _counts[0];
        System.Array.Copy(_corners, 0, _rest, 0, rest);
        Count = 0;
        for (var edge = 0; edge < count && rest >= 3; edge++)
        {
            var a = _floor[edge];
            var b = _floor[(edge + 1) % count];
            var outside = ClipSide(_rest, rest, a, b, keepLeft: false, new Span<Vector2>(_corners, Count * MostCorners, MostCorners));
            if (outside >= 3)
            {
                _counts[Count++] = outside;
            }

            rest = ClipSide(_rest, rest, a, b, keepLeft: true, _cut);
            System.Array.Copy(_cut, _rest, rest);
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>The polygon's part where <paramref name="inside"/> is at least 0 (a linear function of clip coordinates).</summary>
    private static int ClipDepth(Vector4[] from, int count, Vector4[] to, Func<Vector4, float> inside)
    {
        var written = 0;
        for (var i = 0; i < count; i++)
        {
            var a = from[i];
            var b = from[(i + 1) % count];
            var da = inside(a);
            var db = inside(b);
            if (da >= 0f)
            {
                to[written++] = a;
            }

            if ((da >= 0f) != (db >= 0f))
            {
                to[written++] = Vector4.Lerp(a, b, da / (da - db));
            }
        }

        return written;
    }

    /// <summary>The polygon's part left (or right) of the line from <paramref name="a"/> to <paramref name="b"/>.</summary>
    private static int ClipSide(Vector2[] from, int count, Vector2 a, Vector2 b, bool keepLeft, Span<Vector2> to)
    {
        var written = 0;
        var direction = b - a;
        for (var i = 0; i < count; i++)
        {
            var p = from[i];
            var q = from[(i + 1) % count];
            var dp = Cross(direction, p - a) * (keepLeft ? 1f : -1f);
            var dq = Cross(direction, q - a) * (keepLeft ? 1f : -1f);
            if (dp >= 0f)
            {
                to[written++] = p;
            }

            if ((dp >= 0f) != (dq >= 0f))
            {
                to[written++] = Vector2.Lerp(p, q, dp / (dp - dq));
            }
        }

        return written;
    }
}
