using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Game.City;

/// <summary>
/// The roads of a <see cref="CityLayout"/> as a graph: intersections joined along the grid lines. It
/// finds the nearest point on a road and the shortest route between two places, as points on the
/// right-hand lane that a driver would follow.
/// </summary>
public sealed class RoadNetwork
{
    /// <summary>What a turn costs, in metres of road: enough to break ties between equally short routes.</summary>
    private const float TurnCost = 8f;

    private readonly CityLayout _layout;

    /// <summary>Builds the graph of <paramref name="layout"/>.</summary>
    public RoadNetwork(CityLayout layout) => _layout = layout ?? throw new System.ArgumentNullException(nameof(layout));

    private int NodesX => _layout.Columns + 1;

    private int NodesZ => _layout.Rows + 1;

    /// <summary>The point on a road centre line nearest to <paramref name="point"/> (height ignored), with the road it lies on.</summary>
    public RoadPoint Nearest(Vector3 point)
    {
        var best = default(RoadPoint);
        var bestDistance = float.MaxValue;
        foreach (var (a, b) in Edges())
        {
            var pa = Position(a);
            var pb = Position(b);
            var along = pb - pa;
            var t = System.Math.Clamp(Vector3.Dot(Flat(point) - pa, along) / along.LengthSquared(), 0f, 1f);
            var onRoad = pa + (along * t);
            var distance = Vector3.DistanceSquared(onRoad, Flat(point));
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = new RoadPoint(onRoad, a, b);
            }
        }

        return best;
    }

    /// <summary>
    /// The shortest route along the roads from <paramref name="from"/> to <paramref name="to"/>, as
    /// centre-line points: the start's road point, the intersections passed, the goal's road point.
    /// </summary>
    public List<Vector3> CentreLineRoute(Vector3 from, Vector3 to)
    {
        var start = Nearest(from);
        var goal = Nearest(to);
        var route = new List<Vector3> { start.Position };
        if (SameRoad(start, goal))
        {
            route.Add(goal.Position);
            return route;
        }

        // Dijkstra over (intersection, direction of arrival), so that a turn costs a little more than
        // going straight on: of the many equally short ways across a grid, the one with fewest turns wins.
        var count = NodesX * NodesZ * 4;
        var distance = new float[count];
        var previous = new int[count];
        System.Array.Fill(distance, float.MaxValue);
        System.Array.Fill(previous, -1);
        var queue = new PriorityQueue<int, float>();
        foreach (var node in new[] { start.NodeA, start.NodeB })
        {
            var state = (node * 4) + DirectionIndex(Position(node) - start.Position);
            distance[state] = Vector3.Distance(start.Position, Position(node));
            queue.Enqueue(state, distance[state]);
        }

        while (queue.TryDequeue(out var state, out var d))
        {
            if (d > distance[state])
            {
                continue;
            }

            var node = state / 4;
            foreach (var next in Neighbours(node))
            {
                var direction = DirectionIndex(Position(next) - Position(node));
                var nextState = (next * 4) + direction;
                var candidate = d + Vector3.Distance(Position(node), Position(next)) + (direction == state % 4 ? 0f : TurnCost);
                if (candidate < distance[nextState])
                {
                    distance[nextState] = candidate;
                    previous[nextState] = state;
                    queue.Enqueue(nextState, candidate);
                }
            }
        }

        var last = -1;
        var best = float.MaxValue;
        foreach (var node in new[] { goal.NodeA, goal.NodeB })
        {
            var toGoal = goal.Position - Position(node);
            for (var direction = 0; direction < 4; direction++)
            {
                var state = (node * 4) + direction;
                if (distance[state] == float.MaxValue)
                {
                    continue;
                }

                var turn = toGoal.LengthSquared() > 1e-6f && DirectionIndex(toGoal) != direction ? TurnCost : 0f;
                var total = distance[state] + toGoal.Length() + turn;
                if (total < best)
                {
                    best = total;
                    last = state;
                }
            }
        }

        var nodes = new List<int>();
        for (var s = last; s >= 0; s = previous[s])
        {
            nodes.Add(s / 4);
        }

        nodes.Reverse();
        foreach (var n in nodes)
        {
            route.Add(Position(n));
        }

        route.Add(goal.Position);
        return RemoveRepeats(route);
    }

    /// <summary>
    /// The route from <paramref name="from"/> to <paramref name="to"/> moved onto the right-hand lane:
    /// each stretch is shifted right of its direction of travel, and corners meet where the shifted
    /// stretches cross.
    /// </summary>
    public List<Vector3> LaneRoute(Vector3 from, Vector3 to)
    {
        var centre = CentreLineRoute(from, to);
        if (centre.Count < 2)
        {
            return centre;
        }

        var offset = _layout.LaneOffset;
        var lane = new List<Vector3>(centre.Count);
        for (var i = 0; i < centre.Count; i++)
        {
            var inDirection = i > 0 ? Direction(centre[i - 1], centre[i]) : Direction(centre[0], centre[1]);
            var outDirection = i < centre.Count - 1 ? Direction(centre[i], centre[i + 1]) : inDirection;
            var inRight = RightOf(inDirection);
            var outRight = RightOf(outDirection);
            var turn = Vector3.Dot(inRight, outDirection);
            var reversal = Vector3.Dot(inDirection, outDirection) < -0.5f;
            if (reversal)
            {
                // A U-turn at a dead end: cross over to the other lane on the spot.
                lane.Add(centre[i] + (inRight * offset));
                lane.Add(centre[i] + (outRight * offset));
            }
            else if (System.Math.Abs(turn) < 1e-3f)
            {
                lane.Add(centre[i] + (outRight * offset));
            }
            else
            {
                // Where the lane of the stretch in meets the lane of the stretch out.
                lane.Add(centre[i] + (inRight * offset) + (outRight * offset) - (Vector3.Dot(inRight, outRight) * inRight * offset));
            }
        }

        return RemoveRepeats(lane);
    }

    /// <summary>The world position of node <paramref name="node"/>.</summary>
    public Vector3 Position(int node) => _layout.Intersection(node % NodesX, node / NodesX);

    /// <summary>0 north (+Z), 1 east (+X), 2 south, 3 west, for a move along a grid line.</summary>
    private static int DirectionIndex(Vector3 move) =>
        System.Math.Abs(move.X) > System.Math.Abs(move.Z) ? (move.X > 0f ? 1 : 3) : (move.Z >= 0f ? 0 : 2);

    private static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = Flat(b - a);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>Right of a direction in the world convention (+X is right of +Z).</summary>
    private static Vector3 RightOf(Vector3 direction) => new(direction.Z, 0f, -direction.X);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static bool SameRoad(RoadPoint a, RoadPoint b) =>
        (a.NodeA == b.NodeA && a.NodeB == b.NodeB) || (a.NodeA == b.NodeB && a.NodeB == b.NodeA);

    private static List<Vector3> RemoveRepeats(List<Vector3> points)
    {
        var kept = new List<Vector3>(points.Count);
        foreach (var point in points)
        {
            if (kept.Count == 0 || Vector3.DistanceSquared(kept[^1], point) > 0.01f)
            {
                kept.Add(point);
            }
        }

        return kept;
    }

    private IEnumerable<(int A, int B)> Edges()
    {
        for (var z = 0; z < NodesZ; z++)
        {
            for (var x = 0; x < NodesX; x++)
            {
                var node = (z * NodesX) + x;
                if (x + 1 < NodesX)
                {
                    yield return (node, node + 1);
                }

                if (z + 1 < NodesZ)
                {
                    yield return (node, node + NodesX);
                }
            }
        }
    }

    private IEnumerable<int> Neighbours(int node)
    {
        var x = node % NodesX;
        var z = node / NodesX;
        if (x > 0)
        {
            yield return node - 1;
        }

        if (x + 1 < NodesX)
        {
            yield return node + 1;
        }

        if (z > 0)
        {
            yield return node - NodesX;
        }

        if (z + 1 < NodesZ)
        {
            yield return node + NodesX;
        }
    }
}

/// <summary>A point on a road centre line and the two intersections of the road it lies on.</summary>
public readonly record struct RoadPoint(Vector3 Position, int NodeA, int NodeB);
