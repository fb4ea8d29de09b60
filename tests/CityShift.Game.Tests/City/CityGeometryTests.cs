/*
 * Builds a small city from a fixed layout and checks the rules that the rest of the game can build
 * on: repeatable generation, clear roads, level surfaces, reachable landmarks and a closed ring of
 * dead areas. The layout is shared by the tests and only read, while xUnit creates the class anew
 * for each test, so each gets its own CityGeometry. Positions are checked against the layout's own
 * measures, so the tests hold for other road and block sizes.
 */
using System.Numerics;
using CityShift.Game.City;

namespace CityShift.Game.Tests.City;

public sealed class CityGeometryTests
{
    private static readonly CityLayout Layout = new()
    {
        Columns = 3,
        Rows = 2,
        Seed = 3,
        Landmarks = new[]
        {
            new CityLayout.Landmark { Name = "Police Station", Column = 1, Row = 0 },
            new CityLayout.Landmark { Name = "Hospital", Column = 2, Row = 1 },
        },
    };

    private readonly CityGeometry _city = new(Layout);

    [Fact]
    public void SameLayout_GivesTheSameCity()
    {
        // Pieces are compared one by one and in order, so a change in generation order fails this
        // too. The second city differs only in its seed.
        Assert.Equal(_city.Pieces, new CityGeometry(Layout).Pieces);
        Assert.NotEqual(_city.Pieces, new CityGeometry(new CityLayout { Columns = 3, Rows = 2, Seed = 4, Landmarks = Layout.Landmarks }).Pieces);
    }

    [Fact]
    public void NothingSolidStandsOnTheRoads_EverythingBuiltStaysOnItsBlock()
    {
        var built = _city.Pieces.Where(p => p.Solid && p.Kind is not (CityPieceKind.Road or CityPieceKind.Ground or CityPieceKind.Pavement or CityPieceKind.Water));
        foreach (var piece in built)
        {
            // The block is found from the piece's centre: 1.4 pitches from the origin along X
            // gives column 1. Its free area starts half a road width beyond that intersection, and
            // the small tolerance absorbs rounding at the edges.
            var column = (int)MathF.Floor((piece.Centre.X - Layout.Origin.X) / Layout.Pitch);
            var row = (int)MathF.Floor((piece.Centre.Z - Layout.Origin.Z) / Layout.Pitch);
            var min = Layout.Intersection(column, row) + new Vector3(Layout.RoadWidth / 2f, 0, Layout.RoadWidth / 2f);
            var max = min + new Vector3(Layout.BlockSize, 0, Layout.BlockSize);
            var inside = piece.Centre.X - (piece.Size.X / 2) >= min.X - 1e-3f && piece.Centre.X + (piece.Size.X / 2) <= max.X + 1e-3f
                && piece.Centre.Z - (piece.Size.Z / 2) >= min.Z - 1e-3f && piece.Centre.Z + (piece.Size.Z / 2) <= max.Z + 1e-3f;
            Assert.True(inside, $"{piece.Kind} at {piece.Centre} size {piece.Size} leaves block ({column}, {row})");
        }
    }

    [Fact]
    public void Roads_AreOneLevelSurface_AndPavementsStandAKerbAboveThem()
    {
        Assert.All(_city.Pieces.Where(p => p.Kind == CityPieceKind.Road), p => Assert.Equal(CityGeometry.RoadTop, p.Top, 4));
        Assert.All(_city.Pieces.Where(p => p.Kind == CityPieceKind.Pavement), p => Assert.Equal(CityGeometry.RoadTop + CityGeometry.KerbHeight, p.Top, 4));
    }

    [Fact]
    public void Landmarks_HaveTheirOwnLook_AndAnEntranceOnTheRightHandLane()
    {
        var entrance = _city.Entrance("Police Station")!.Value;
        var onRoad = new RoadNetwork(Layout).Nearest(entrance).Position;

        // The entrance is flattened to height 0 before measuring, so only the sideways distance
        // from the road's centre line counts.
        Assert.Equal(Layout.LaneOffset, Vector3.Distance(onRoad, entrance with { Y = 0 }), 3);
        Assert.Contains(_city.Pieces, p => p.Variant == LandmarkBuilder.PoliceBlue);
        Assert.Contains(_city.Pieces, p => p.Variant == LandmarkBuilder.CrossRed);
        Assert.Null(_city.Entrance("Moon Base"));
    }

    [Fact]
    public void DeadAreas_SurroundTheIsland_AndLeaveItFree()
    {
        var (min, max) = _city.IslandBounds;
        bool InDeadArea(Vector3 p) => _city.DeadAreas.Any(a => MathF.Abs(p.X - a.Centre.X) <= a.Size.X / 2 && MathF.Abs(p.Y - a.Centre.Y) <= a.Size.Y / 2 && MathF.Abs(p.Z - a.Centre.Z) <= a.Size.Z / 2);

        // The island's middle must be free, while points 3 units past two of its sides and one
        // diagonally past a corner must be covered, so the areas leave no gap at that corner.
        Assert.False(InDeadArea(((min + max) / 2f) with { Y = 0.5f }));
        Assert.True(InDeadArea(new Vector3(min.X - 3, 0.5f, (min.Z + max.Z) / 2)));
        Assert.True(InDeadArea(new Vector3((min.X + max.X) / 2, -0.8f, max.Z + 3)));
        Assert.True(InDeadArea(new Vector3(max.X + 10, 0.5f, max.Z + 10)));
    }
}
