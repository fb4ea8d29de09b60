using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// Picks the faces of each city box that can ever be seen, so the merged meshes leave the rest out:
/// a face lying wholly inside or against the ground, a road, a pavement or a lot (opaque surfaces
/// that never thin out) is hidden, and so is every underside at or below the ground's top, since no
/// camera goes under the island. Lane markings and crossings keep only their top: their sides are a
/// couple of centimetres high. A top face is also left out where a pavement, a lot or a road stands on
/// it (<see cref="UncoveredTops"/>): those never thin out, and their own sides close the seam. Where
/// one road piece meets the next, the top of one reaches a little under the other's.
/// </summary>
internal static class CityFaces
{
    /// <summary>Every face of a box.</summary>
    public const int All = 0b111111;

    /// <summary>The top face alone.</summary>
    public const int Top = 1 << 2;

    private const float Touch = 1e-3f;

    // How far a road's top reaches under its neighbour's at a seam between them.
    internal const float RoadSeam = 0.05f;

    /// <summary>The local outward normals in the order of the face bits (+X, −X, +Y, −Y, +Z, −Z).</summary>
    public static readonly Vector3[] Normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>The faces of each piece of <paramref name="pieces"/> to build, one bit a face (see <see cref="Normals"/>).</summary>
    public static int[] Visible(IReadOnlyList<CityPiece> pieces)
    {
        var hiders = new List<(int Index, Vector3 Min, Vector3 Max)>();
        for (var i = 0; i < pieces.Count; i++)
        {
            if (Hides(pieces[i].Kind))
            {
                var (min, max) = Box(pieces[i]);
                hiders.Add((i, min, max));
            }
        }

        var result = new int[pieces.Count];
        Span<Vector3> corners = stackalloc Vector3[4];
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            if (piece.Kind is CityPieceKind.LaneMarking or CityPieceKind.Crossing)
            {
                result[i] = Top;
                continue;
            }

            var (pieceMin, pieceMax) = Box(piece);
            var faces = 0;
            for (var f = 0; f < Normals.Length; f++)
            {
                Corners(piece, f, corners);
                if (Hidden(i, corners, pieceMin, pieceMax, hiders))
                {
                    continue;
                }

                faces |= 1 << f;
            }

            // Nothing looks at the island from below.
            if (piece.Bottom <= Touch)
            {
                faces &= ~(1 << 3);
            }

            result[i] = faces;
        }

        return result;
    }

    /// <summary>The four world corners of face <paramref name="face"/> of <paramref name="piece"/>, in the order the mesh builder uses.</summary>
    public static void Corners(in CityPiece piece, int face, Span<Vector3> corners)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * MathF.PI / 180f);
        var half = piece.Size / 2f;
        var normal = Normals[face];
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        corners[0] = piece.Centre + Vector3.Transform((normal - u - v) * half, turn);
        corners[1] = piece.Centre + Vector3.Transform((normal + u - v) * half, turn);
        corners[2] = piece.Centre + Vector3.Transform((normal + u + v) * half, turn);
        corners[3] = piece.Centre + Vector3.Transform((normal - u + v) * half, turn);
    }

    /// <summary>
    /// For each piece of <paramref name="pieces"/> whose top face is to be built (bit set in
    /// <paramref name="faces"/>) and on which a pavement, a lot or a road stands, the rectangles (world x and z,
    /// min and max) of its top that nothing stands on, which the mesh builder lays instead of the whole
    /// face; null where the top is built whole. Only quarter-turned pieces are cut. A road's top is
    /// one rectangle grown by <see cref="RoadSeam"/> under each neighbouring road piece on its lower x
    /// and z sides.
    /// </summary>
    public static List<(Vector2 Min, Vector2 Max)>?[] UncoveredTops(IReadOnlyList<CityPiece> pieces, int[] faces)
    {
        var result = new List<(Vector2 Min, Vector2 Max)>?[pieces.Count];
        var standers = new List<(float Bottom, Vector2 Min, Vector2 Max)>();
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Kind is CityPieceKind.Pavement or CityPieceKind.Lot && QuarterTurned(pieces[i]))
            {
                var (min, max) = Box(pieces[i]);
                standers.Add((min.Y, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)));
            }
        }

        // Road pieces meet edge to edge. Each road's top reaches a little under its neighbour at the
        // seams on its lower sides, so that no crack between them can open onto the island's ground,
        // which is left out under the roads: the overlap is the same surface, the same colour.
        var roads = new List<(int Index, Vector2 Min, Vector2 Max)>();
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Kind is CityPieceKind.Road && QuarterTurned(pieces[i]))
            {
                var (min, max) = Box(pieces[i]);
                roads.Add((i, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)));
                standers.Add((min.Y, new Vector2(min.X, min.Z), new Vector2(max.X, max.Z)));
            }
        }

        foreach (var (index, min, max) in roads)
        {
            var low = min;
            foreach (var (_, otherMin, otherMax) in roads)
            {
                var besideInZ = otherMin.Y < max.Y - Touch && otherMax.Y > min.Y + Touch;
                var besideInX = otherMin.X < max.X - Touch && otherMax.X > min.X + Touch;
                low.X = besideInZ && MathF.Abs(otherMax.X - min.X) <= Touch ? min.X - RoadSeam : low.X;
                low.Y = besideInX && MathF.Abs(otherMax.Y - min.Y) <= Touch ? min.Y - RoadSeam : low.Y;
            }

            if (low != min && (faces[index] & Top) != 0)
            {
                result[index] = new List<(Vector2 Min, Vector2 Max)> { (low, max) };
            }
        }

        var holes = new List<(Vector2 Min, Vector2 Max)>();
        for (var i = 0; i < pieces.Count; i++)
        {
            if ((faces[i] & Top) == 0 || !QuarterTurned(pieces[i]))
            {
                continue;
            }

            var (min, max) = Box(pieces[i]);
            var area = (Min: new Vector2(min.X, min.Z), Max: new Vector2(max.X, max.Z));
            holes.Clear();
            foreach (var (bottom, standMin, standMax) in standers)
            {
                if (MathF.Abs(bottom - max.Y) <= Touch && standMin.X < area.Max.X - Touch && standMax.X > area.Min.X + Touch
                    && standMin.Y < area.Max.Y - Touch && standMax.Y > area.Min.Y + Touch)
                {
                    holes.Add((standMin, standMax));
                }
            }

            if (holes.Count > 0)
            {
                result[i] = Subtract(area, holes);
            }
        }

        return result;
    }

    /// <summary>
    /// The rectangle <paramref name="area"/> without the rectangles <paramref name="holes"/>, as few
    /// rectangles: the area is cut along every edge into cells, and the open cells are joined into
    /// runs along x, and runs of the same span along z.
    /// </summary>
    internal static List<(Vector2 Min, Vector2 Max)> Subtract((Vector2 Min, Vector2 Max) area, List<(Vector2 Min, Vector2 Max)> holes)
    {
        var xs = Edges(area.Min.X, area.Max.X, holes, h => (h.Min.X, h.Max.X));
        var zs = Edges(area.Min.Y, area.Max.Y, holes, h => (h.Min.Y, h.Max.Y));
        var covered = new bool[xs.Count - 1, zs.Count - 1];
        foreach (var (min, max) in holes)
        {
            for (var i = 0; i < xs.Count - 1; i++)
            {
                var x = (xs[i] + xs[i + 1]) / 2f;
                if (x <= min.X || x >= max.X)
                {
                    continue;
                }

                for (var j = 0; j < zs.Count - 1; j++)
                {
                    var z = (zs[j] + zs[j + 1]) / 2f;
                    if (z > min.Y && z < max.Y)
                    {
                        covered[i, j] = true;
                    }
                }
            }
        }

        // Runs open along x in each row of cells; a run carried on from the row before grows instead.
        var result = new List<(Vector2 Min, Vector2 Max)>();
        var open = new Dictionary<(int From, int To), float>();
        var next = new Dictionary<(int From, int To), float>();
        for (var j = 0; j <= zs.Count - 1; j++)
        {
            next.Clear();
            if (j < zs.Count - 1)
            {
                for (var i = 0; i < xs.Count - 1; i++)
                {
                    if (covered[i, j])
                    {
                        continue;
                    }

                    var from = i;
                    while (i + 1 < xs.Count - 1 && !covered[i + 1, j])
                    {
                        i++;
                    }

                    next[(from, i + 1)] = open.Remove((from, i + 1), out var start) ? start : zs[j];
                }
            }

            foreach (var ((from, to), start) in open)
            {
                result.Add((new Vector2(xs[from], start), new Vector2(xs[to], zs[j])));
            }

            (open, next) = (next, open);
        }

        return result;
    }

    // The sorted cut lines across [low, high]: its ends and every hole edge strictly inside it.
    private static List<float> Edges(float low, float high, List<(Vector2 Min, Vector2 Max)> holes, Func<(Vector2 Min, Vector2 Max), (float, float)> span)
    {
        var edges = new List<float> { low, high };
        foreach (var hole in holes)
        {
            var (a, b) = span(hole);
            foreach (var e in new[] { a, b })
            {
                if (e > low + Touch && e < high - Touch)
                {
                    edges.Add(e);
                }
            }
        }

        edges.Sort();
        for (var k = edges.Count - 1; k > 0; k--)
        {
            if (edges[k] - edges[k - 1] <= Touch)
            {
                edges.RemoveAt(edges[k] >= high - Touch ? k - 1 : k);
            }
        }

        return edges;
    }

    internal static bool QuarterTurned(in CityPiece piece) => MathF.Abs(MathF.IEEERemainder(piece.Yaw, 90f)) < 1e-3f;

    private static bool Hides(CityPieceKind kind) => kind is CityPieceKind.Ground or CityPieceKind.Road or CityPieceKind.Pavement or CityPieceKind.Lot;

    private static bool Hidden(int self, ReadOnlySpan<Vector3> corners, Vector3 pieceMin, Vector3 pieceMax, List<(int Index, Vector3 Min, Vector3 Max)> hiders)
    {
        foreach (var (index, min, max) in hiders)
        {
            if (index == self || !Overlap(pieceMin, pieceMax, min, max))
            {
                continue;
            }

            var inside = true;
            foreach (var c in corners)
            {
                if (c.X < min.X - Touch || c.X > max.X + Touch || c.Y < min.Y - Touch || c.Y > max.Y + Touch || c.Z < min.Z - Touch || c.Z > max.Z + Touch)
                {
                    inside = false;
                    break;
                }
            }

            if (inside)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X + Touch && aMax.X >= bMin.X - Touch && aMin.Y <= bMax.Y + Touch && aMax.Y >= bMin.Y - Touch && aMin.Z <= bMax.Z + Touch && aMax.Z >= bMin.Z - Touch;

    // The axis-aligned box around a piece (exact for quarter turns, which is all the hiding kinds use).
    internal static (Vector3 Min, Vector3 Max) Box(in CityPiece piece)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * MathF.PI / 180f);
        var half = piece.Size / 2f;
        var x = Vector3.Transform(new Vector3(half.X, 0f, 0f), turn);
        var z = Vector3.Transform(new Vector3(0f, 0f, half.Z), turn);
        var extent = new Vector3(MathF.Abs(x.X) + MathF.Abs(z.X), half.Y, MathF.Abs(x.Z) + MathF.Abs(z.Z));
        return (piece.Centre - extent, piece.Centre + extent);
    }
}
