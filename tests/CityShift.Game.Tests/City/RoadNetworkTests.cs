/*
 * Checks route finding on a small street grid: snapping a point to a road, the shortest way
 * between two points, and the lane beside the centre line. All tests use one fixed layout, and
 * expected values are built from its intersections. Blocks of 50 plus roads of 10 put neighbouring
 * intersections 60 apart, which is the figure behind the lengths below.
 */
using System.Numerics;
using CityShift.Game.City;

namespace CityShift.Game.Tests.City;

public sealed class RoadNetworkTests
{
    private static readonly CityLayout Layout = new() { Columns = 4, Rows = 3, BlockSize = 50f, RoadWidth = 10f, Origin = new Vector3(-100, 0, -50) };
    private readonly RoadNetwork _roads = new(Layout);

    [Fact]
    public void Nearest_SnapsOntoTheClosestCentreLine()
    {
        // The point is 3 m from the west-east centre line and 12 m from the south-north one, so
        // the nearer line wins: x keeps its offset while height and z drop to the line.
        var point = _roads.Nearest(Layout.Intersection(1, 1) + new Vector3(12, 5, 3));
        Assert.Equal(Layout.Intersection(1, 1) + new Vector3(12, 0, 0), point.Position);
    }

    [Fact]
    public void Route_FollowsTheGrid_ByTheShortestWay()
    {
        var from = Layout.Intersection(0, 0) + new Vector3(30, 0, 0);
        var to = Layout.Intersection(3, 2) + new Vector3(0, 0, 20);

        var route = _roads.CentreLineRoute(from, to);

        var length = route.Zip(route.Skip(1), Vector3.Distance).Sum();
        // Three columns less the 30 already covered is 150, two rows add 120 and the last stretch
        // 20, giving 290.
        Assert.Equal((3 * 60f) - 30f + (2 * 60f) + 20f, length, 3);
        // Every leg must keep x or z exactly equal, which rules out a diagonal shortcut.
        Assert.All(route.Zip(route.Skip(1)), pair => Assert.True(pair.First.X == pair.Second.X || pair.First.Z == pair.Second.Z));
    }

    [Fact]
    public void OfEquallyShortRoutes_TheOneWithFewestTurnsWins()
    {
        // From the middle of a west-east road to the middle of a south-north road two blocks east and one
        // up: every staircase is equally short, but only going east first and then north turns once.
        var from = Layout.Intersection(0, 1) + new Vector3(30, 0, 0);
        var to = Layout.Intersection(3, 1) + new Vector3(0, 0, 30);

        var route = _roads.CentreLineRoute(from, to);

        // Intersections passed straight through stay in the route as points of their own, although
        // the direction does not change there.
        Assert.Equal(new[] { from, Layout.Intersection(1, 1), Layout.Intersection(2, 1), Layout.Intersection(3, 1), to }, route);
    }

    [Fact]
    public void Route_OnOneRoad_IsAStraightLine()
    {
        // The end point is 1 m off the centre line, which must not add a third point.
        var route = _roads.CentreLineRoute(Layout.Intersection(1, 0) + new Vector3(5, 0, 0), Layout.Intersection(1, 0) + new Vector3(40, 0, 1));
        Assert.Equal(2, route.Count);
    }

    [Theory]
    [InlineData(2, 3, "right turn")]
    [InlineData(0, 3, "left turn")]
    public void LaneRoute_KeepsToTheRightOfTheDirectionOfTravel(int goalColumn, int goalRow, string because)
    {
        var from = Layout.Intersection(1, 0) + new Vector3(0, 0, 20);
        var to = Layout.Intersection(goalColumn, goalRow) + new Vector3(goalColumn > 1 ? -20 : 20, 0, 0);

        var centre = _roads.CentreLineRoute(from, to);
        var lane = _roads.LaneRoute(from, to);

        Assert.Equal(centre.Count, lane.Count);
        for (var i = 0; i + 1 < lane.Count; i++)
        {
            var travel = Vector3.Normalize(centre[i + 1] - centre[i]);
            // Right of travel on the ground plane: heading +Z (0, 0, 1) gives +X (1, 0, 0).
            var right = new Vector3(travel.Z, 0, -travel.X);
            // Lane corners are shifted along both roads, so the midpoints of a leg also differ
            // lengthwise. The dot product keeps just the sideways part, which must equal
            // LaneOffset.
            var middle = (lane[i] + lane[i + 1]) / 2f - (centre[i] + centre[i + 1]) / 2f;
            Assert.True(MathF.Abs(Vector3.Dot(middle, right) - Layout.LaneOffset) < 1e-3f, because);
        }
    }
}
