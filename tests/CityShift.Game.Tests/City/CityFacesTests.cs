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
}
