using System.Globalization;
using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// Lays out a level's traffic on the road network: a closed loop on the right-hand lane round each
/// block (clockwise, so that every corner is a right turn in the block's own corner of the junction and
/// no two loops share a lane or cross), and open chains on the outer lanes of the south and north edge
/// roads, which no loop uses, that end where the road ends. Blocks whose loop would pass near the
/// player's start, the finish or a junction where the player's route turns get no traffic, so that the
/// start and the finish stay clear and the player never has to turn across a car, or swing a long
/// vehicle wide into one, at a junction.
/// </summary>
internal static class TrafficPlan
{
    /// <summary>A loop that comes closer than this to the start or the finish is left out.</summary>
    private const float KeepClear = 14f;

    /// <summary>Radius of the lane's curve through a corner.</summary>
    private const float CornerRadius = 5f;

    /// <summary>Points on each corner's curve, its ends included.</summary>
    private const int CornerPoints = 5;

    /// <summary>The chains of a level and where its cars start.</summary>
    public sealed record Layout(List<Chain> Chains, List<(int Chain, Vector3 Position, float Yaw)> Cars);

    /// <summary>One waypoint chain.</summary>
    public sealed record Chain(string Name, bool Closed, List<Vector3> Points);

    public static Layout For(CityLayout city, Vector3 start, Vector3 finish, IReadOnlyList<Vector3> route, IEnumerable<Vector3>? alsoClear = null)
    {
        var clear = new List<Vector3> { start, finish };
        clear.AddRange(alsoClear ?? []);
        for (var i = 1; i + 1 < route.Count; i++)
        {
            var into = Vector3.Normalize(route[i] - route[i - 1]);
            var outOf = Vector3.Normalize(route[i + 1] - route[i]);
            if (Vector3.Dot(into, outOf) < 0.9f)
            {
                clear.Add(route[i]);
            }
        }

        var chains = new List<Chain>();
        var cars = new List<(int, Vector3, float)>();
        var offset = city.LaneOffset;
        var road = new Vector3(0f, CityGeometry.RoadTop, 0f);
        for (var row = 0; row < city.Rows; row++)
        {
            for (var column = 0; column < city.Columns; column++)
            {
                var corners = new[]
                {
                    city.Intersection(column, row) + new Vector3(offset, 0f, offset) + road,
                    city.Intersection(column, row + 1) + new Vector3(offset, 0f, -offset) + road,
                    city.Intersection(column + 1, row + 1) + new Vector3(-offset, 0f, -offset) + road,
                    city.Intersection(column + 1, row) + new Vector3(-offset, 0f, offset) + road,
                };
                if (clear.Exists(place => Near(corners, closed: true, place)))
                {
                    continue;
                }

                var index = chains.Count;
                chains.Add(new Chain(string.Create(CultureInfo.InvariantCulture, $"Block{column}x{row}"), true, Rounded(corners)));

                // One car half way up the west side (heading north); every other block has a second half
                // way down the east side, half a lap behind.
                cars.Add((index, (corners[0] + corners[1]) / 2f, 0f));
                if ((column + row) % 2 == 0)
                {
                    cars.Add((index, (corners[2] + corners[3]) / 2f, 180f));
                }
            }
        }

        // The outer lanes of the edge roads: eastbound along the south edge, westbound along the north.
        var south = city.Intersection(0, 0).Z - offset;
        var north = city.Intersection(0, city.Rows).Z + offset;
        var west = city.Intersection(0, 0).X;
        var east = city.Intersection(city.Columns, 0).X;
        AddOpen(chains, cars, "SouthEdge", new Vector3(west, CityGeometry.RoadTop, south), new Vector3(east, CityGeometry.RoadTop, south), 90f, start, finish);
        AddOpen(chains, cars, "NorthEdge", new Vector3(east, CityGeometry.RoadTop, north), new Vector3(west, CityGeometry.RoadTop, north), -90f, start, finish);
        return new Layout(chains, cars);
    }

    /// <summary>The level template's "TrafficPoints" and "Waypoints" children, as lines at <paramref name="indent"/>, each ending in a comma.</summary>
    public static void Write(StringBuilder text, int indent, Layout layout)
    {
        text.Line(indent, "{");
        text.Line(indent + 1, $"\"name\": \"{TrafficSystem.TrafficPointsName}\",");
        text.Line(indent + 1, "\"children\": [");
        for (var i = 0; i < layout.Cars.Count; i++)
        {
            var (chain, position, yaw) = layout.Cars[i];
            var comma = i + 1 < layout.Cars.Count ? "," : string.Empty;
            text.Line(indent + 2, string.Create(CultureInfo.InvariantCulture, $"{{ \"name\": \"{chain}\", \"position\": {Vector(position)}, \"rotation\": [0, {Number(yaw)}, 0] }}{comma}"));
        }

        text.Line(indent + 1, "]");
        text.Line(indent, "},");
        text.Line(indent, "{");
        text.Line(indent + 1, $"\"name\": \"{TrafficSystem.WaypointsName}\",");
        text.Line(indent + 1, "\"children\": [");
        for (var c = 0; c < layout.Chains.Count; c++)
        {
            var chain = layout.Chains[c];
            var points = new StringBuilder();
            for (var p = 0; p < chain.Points.Count; p++)
            {
                points.Append(p == 0 ? string.Empty : ", ").Append(CultureInfo.InvariantCulture, $"{{ \"name\": \"P{p}\", \"position\": {Vector(chain.Points[p])} }}");
            }

            var closed = chain.Closed ? "true" : "false";
            text.Line(indent + 2, $"{{ \"name\": \"{chain.Name}\", \"components\": [ {{ \"type\": \"TrafficWaypoints\", \"ClosedTrack\": {closed} }} ],");
            text.Line(indent + 3, $"\"children\": [ {points} ] }}{(c + 1 < layout.Chains.Count ? "," : string.Empty)}");
        }

        text.Line(indent + 1, "]");
        text.Line(indent, "},");
    }

    /// <summary>
    /// A hand-made level's text with its traffic replaced by <paramref name="layout"/>: the "TrafficPoints"
    /// and "Waypoints" children are written (again) just before the "FinishPoint" child (or the one-line
    /// "TruckBay" of a level that ends in one), in the made levels' compact form; every other line is
    /// kept as it is.
    /// </summary>
    public static string Rewrite(string handMade, Layout layout)
    {
        var lines = handMade.Split('\n').ToList();
        var finish = lines.FindIndex(l => l.Contains("\"name\": \"FinishPoint\"", StringComparison.Ordinal)) - 1;
        finish = finish < 0 ? lines.FindIndex(l => l.Contains("{ \"name\": \"TruckBay\"", StringComparison.Ordinal)) : finish;
        var traffic = lines.FindIndex(l => l.Contains($"\"name\": \"{TrafficSystem.TrafficPointsName}\"", StringComparison.Ordinal)) - 1;
        if (finish < 0)
        {
            throw new InvalidDataException("a hand-made level without a \"FinishPoint\" or \"TruckBay\" child");
        }

        if (traffic >= 0 && traffic < finish)
        {
            lines.RemoveRange(traffic, finish - traffic);
            finish = traffic;
        }

        var text = new StringBuilder();
        Write(text, 2, layout);
        lines.InsertRange(finish, text.ToString().TrimEnd('\n').Split('\n'));
        return string.Join('\n', lines);
    }

    private static void AddOpen(List<Chain> chains, List<(int, Vector3, float)> cars, string name, Vector3 from, Vector3 to, float yaw, Vector3 start, Vector3 finish)
    {
        var line = new[] { from, to };
        if (Near(line, closed: false, start) || Near(line, closed: false, finish))
        {
            return;
        }

        var points = new List<Vector3>();
        var along = Vector3.Normalize(to - from);
        var length = Vector3.Distance(from, to);
        for (var d = 0f; d < length; d += 33f)
        {
            points.Add(from + (along * d));
        }

        points.Add(to);
        cars.Add((chains.Count, from + (along * 8f), yaw));
        chains.Add(new Chain(name, false, points));
    }

    /// <summary>The loop through <paramref name="corners"/> with each corner replaced by a curve of <see cref="CornerPoints"/> points.</summary>
    private static List<Vector3> Rounded(Vector3[] corners)
    {
        var points = new List<Vector3>();
        for (var i = 0; i < corners.Length; i++)
        {
            var corner = corners[i];
            var before = Vector3.Normalize(corner - corners[(i + corners.Length - 1) % corners.Length]);
            var after = Vector3.Normalize(corners[(i + 1) % corners.Length] - corner);
            var entry = corner - (before * CornerRadius);
            var centre = entry + (new Vector3(before.Z, 0f, -before.X) * CornerRadius); // right of the way in: every corner turns right
            for (var k = 0; k < CornerPoints; k++)
            {
                var angle = MathF.PI / 2f * k / (CornerPoints - 1);
                var fromCentre = entry - centre;
                var turned = (fromCentre * MathF.Cos(angle)) + (before * CornerRadius * MathF.Sin(angle));
                points.Add(centre + turned);
            }
        }

        return points;
    }

    /// <summary>Whether the path through <paramref name="points"/> passes within <see cref="KeepClear"/> of <paramref name="place"/> (height ignored).</summary>
    private static bool Near(Vector3[] points, bool closed, Vector3 place)
    {
        place.Y = 0f;
        var count = closed ? points.Length : points.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var ab = b - a;
            var t = Math.Clamp(Vector3.Dot(place - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + (ab * t), place) < KeepClear)
            {
                return true;
            }
        }

        return false;
    }
}
