using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// Picks the faces of each city box that can ever be seen, so the merged meshes leave the rest out:
/// a face lying wholly inside or against the ground, a road, a pavement or a lot (opaque surfaces
/// that never thin out) is hidden, and so is every underside at or below the ground's top, since no
/// camera goes under the island. Lane markings and crossings keep only their top: their sides are a
/// couple of centimetres high.
/// </summary>
internal static class CityFaces
{
    /// <summary>Every face of a box.</summary>
    public const int All = 0b111111;

    /// <summary>The top face alone.</summary>
    public const int Top = 1 << 2;

    private const float Touch = 1e-3f;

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
    private static (Vector3 Min, Vector3 Max) Box(in CityPiece piece)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, piece.Yaw * MathF.PI / 180f);
        var half = piece.Size / 2f;
        var x = Vector3.Transform(new Vector3(half.X, 0f, 0f), turn);
        var z = Vector3.Transform(new Vector3(0f, 0f, half.Z), turn);
        var extent = new Vector3(MathF.Abs(x.X) + MathF.Abs(z.X), half.Y, MathF.Abs(x.Z) + MathF.Abs(z.Z));
        return (piece.Centre - extent, piece.Centre + extent);
    }
}
