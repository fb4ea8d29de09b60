using System.Numerics;
using CityShift.Game.City;

namespace CityShift.Game.Tests.City;

public sealed class CityFacesTests
{
    private const int PlusX = 1 << 0;
    private const int MinusX = 1 << 1;
    private const int Up = 1 << 2;
    private const int Down = 1 << 3;

    [Fact]
    public void FacesAgainstTheGroundOrAPavement_AreLeftOut_TheRestKept()
    {
        // A road running along z with a pavement block against its +X side, a building on the pavement,
        // and a lamp head floating above it.
        var pieces = new[]
        {
            new CityPiece(CityPieceKind.Ground, new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f)),
            new CityPiece(CityPieceKind.Road, new Vector3(0f, 0.05f, 0f), new Vector3(10f, 0.1f, 40f)),
            new CityPiece(CityPieceKind.Pavement, new Vector3(15f, 0.125f, 0f), new Vector3(20f, 0.25f, 40f)),
            new CityPiece(CityPieceKind.Building, new Vector3(15f, 5.25f, 0f), new Vector3(8f, 10f, 8f)),
            new CityPiece(CityPieceKind.LampHead, new Vector3(8f, 5.6f, 0f), new Vector3(0.5f, 0.25f, 0.5f)),
            new CityPiece(CityPieceKind.LaneMarking, new Vector3(0f, 0.11f, 0f), new Vector3(0.15f, 0.02f, 3f)),
        };

        var faces = CityFaces.Visible(pieces);

        Assert.Equal(CityFaces.All & ~Down, faces[0]);                    // the island's underside is never seen
        Assert.Equal(0, faces[1] & (PlusX | Down));                        // against the kerb and on the ground
        Assert.NotEqual(0, faces[1] & MinusX);                              // its open side stays
        Assert.NotEqual(0, faces[2] & MinusX);                              // the kerb stands above the road
        Assert.Equal(CityFaces.All & ~Down, faces[3]);                    // walls and roof kept, floor on the pavement left out
        Assert.Equal(CityFaces.All, faces[4]);                             // the lamp's underside can be seen from the street
        Assert.Equal(Up, faces[5]);                                         // markings are a single quad
    }

    [Fact]
    public void TheCity_KeepsItsTopsAndWalls_WithFarFewerTriangles()
    {
        var layout = new CityLayout { Columns = 3, Rows = 2, Seed = 3 };
        var pieces = new CityGeometry(layout).Pieces;
        var faces = CityFaces.Visible(pieces);

        var kept = faces.Sum(f => System.Numerics.BitOperations.PopCount((uint)f));
        Assert.True(kept < pieces.Count * 6 * 0.7, $"{kept} of {pieces.Count * 6} faces kept");

        // What a camera above the city sees is all there: every top and every building wall.
        for (var i = 0; i < pieces.Count; i++)
        {
            Assert.True((faces[i] & Up) != 0, $"{pieces[i].Kind} at {pieces[i].Centre} lost its top");
            if (pieces[i].Kind == CityPieceKind.Building)
            {
                Assert.Equal(0b110011, faces[i] & 0b110011);
            }
        }
    }

    [Theory]
    [InlineData(4f, 4f, 6f, 6f, 4)]      // a hole in the middle leaves a frame
    [InlineData(-1f, -1f, 11f, 11f, 0)]  // covered whole
    [InlineData(0f, 0f, 5f, 10f, 1)]     // the left half
    [InlineData(10f, 0f, 12f, 10f, 1)]   // only touching the edge: nothing cut
    public void ATopWithoutWhatStandsOnIt_IsTheRestOfIt_InFewRectangles(float x0, float z0, float x1, float z1, int most)
    {
        var area = (Min: Vector2.Zero, Max: new Vector2(10f, 10f));
        var hole = (Min: new Vector2(x0, z0), Max: new Vector2(x1, z1));

        var rest = CityFaces.Subtract(area, new List<(Vector2 Min, Vector2 Max)> { hole });

        Assert.InRange(rest.Count, 0, most);
        var holeArea = MathF.Max(0f, MathF.Min(x1, 10f) - MathF.Max(x0, 0f)) * MathF.Max(0f, MathF.Min(z1, 10f) - MathF.Max(z0, 0f));
        Assert.Equal(100f - holeArea, rest.Sum(r => (r.Max.X - r.Min.X) * (r.Max.Y - r.Min.Y)), 3);
        foreach (var (min, max) in rest)
        {
            var overlap = MathF.Max(0f, MathF.Min(max.X, x1) - MathF.Max(min.X, x0)) * MathF.Max(0f, MathF.Min(max.Y, z1) - MathF.Max(min.Y, z0));
            Assert.Equal(0f, overlap, 4);
        }
    }

    [Fact]
    public void SeenFromAbove_TheCityHasNoHole_WhereTheGroundUnderTheBlocksAndRoadsIsLeftOut()
    {
        var layout = new CityLayout { Columns = 3, Rows = 2, Seed = 3 };
        var pieces = new CityGeometry(layout).Pieces;
        var faces = CityFaces.Visible(pieces);
        var tops = CityFaces.UncoveredTops(pieces, faces);

        var ground = pieces.ToList().FindIndex(p => p.Kind == CityPieceKind.Ground);
        Assert.NotNull(tops[ground]);
        var groundArea = pieces[ground].Size.X * pieces[ground].Size.Z;
        var blocks = pieces.Where(p => p.Kind == CityPieceKind.Pavement).Sum(p => p.Size.X * p.Size.Z);
        var roads = pieces.Where(p => p.Kind == CityPieceKind.Road).Sum(p => p.Size.X * p.Size.Z);
        Assert.Equal(groundArea - blocks - roads, tops[ground]!.Sum(r => (r.Max.X - r.Min.X) * (r.Max.Y - r.Min.Y)), groundArea * 1e-4);

        // Where road pieces meet, one's top reaches under the other's, so no crack opens where the ground is left out.
        var junction = layout.Intersection(1, 1);
        var half = layout.RoadWidth / 2f;
        var square = pieces.ToList().FindIndex(p => p.Kind == CityPieceKind.Road && MathF.Abs(p.Centre.X - junction.X) < 0.01f && MathF.Abs(p.Centre.Z - junction.Z) < 0.01f);
        var top = Assert.Single(tops[square]!);
        Assert.Equal(new Vector2(junction.X - half - CityFaces.RoadSeam, junction.Z - half - CityFaces.RoadSeam), top.Min);
        Assert.Equal(new Vector2(junction.X + half, junction.Z + half), top.Max);

        // Every point of the island shows some opaque top: a whole one, or a part left of a cut one.
        var (min, max) = (pieces[ground].Centre - (pieces[ground].Size / 2f), pieces[ground].Centre + (pieces[ground].Size / 2f));
        for (var x = min.X + 0.37f; x < max.X; x += 1.9f)
        {
            for (var z = min.Z + 0.41f; z < max.Z; z += 1.9f)
            {
                var seen = false;
                for (var i = 0; i < pieces.Count && !seen; i++)
                {
                    var piece = pieces[i];
                    if (piece.Kind is not (CityPieceKind.Ground or CityPieceKind.Road or CityPieceKind.Pavement or CityPieceKind.Lot) || (faces[i] & Up) == 0)
                    {
                        continue;
                    }

                    var across = MathF.Abs(piece.Yaw) > 45f ? new Vector2(piece.Size.Z, piece.Size.X) : new Vector2(piece.Size.X, piece.Size.Z);
                    seen = tops[i] is { } parts
                        ? parts.Exists(r => x >= r.Min.X && x <= r.Max.X && z >= r.Min.Y && z <= r.Max.Y)
                        : MathF.Abs(x - piece.Centre.X) <= across.X / 2f && MathF.Abs(z - piece.Centre.Z) <= across.Y / 2f;
                }

                Assert.True(seen, $"nothing seen from above at ({x}, {z})");
            }
        }
    }
}
