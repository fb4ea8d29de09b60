using System.Numerics;
using CityShift.Game.City;

namespace CityShift.LevelMaker;

/// <summary>
/// Lays a level out along the route the autopilot will drive (the road network's shortest route with
/// fewest turns): the spawn on the right-hand lane facing the way, and camera points that always stand
/// behind the vehicle, above the road and inside the street it is on, so that no building stands
/// between the camera and the vehicle and no glide passes over it.
/// </summary>
/// <remarks>
/// A camera point on a straight stands over the far pavement. At a turn it stands in the corner of the
/// junction away from the turn, just short of the junction: that corner belongs to both streets, so the
/// glide into it runs along the street the vehicle leaves, and the view from it runs along the street the
/// vehicle takes. Points follow each other at most <see cref="Spacing"/> metres apart along the route, well
/// inside the distance at which the camera gives up its point and follows the vehicle.
/// </remarks>
internal sealed class LevelPlanner
{
    /// <summary>The longest stretch of route, metres, watched from one camera point.</summary>
    private const float Spacing = 42f;

    /// <summary>How far the first camera point stands behind the spawn.</summary>
    private const float FirstBehind = 16f;

    /// <summary>How far a switch on a straight stands ahead of its camera point.</summary>
    private const float SwitchAhead = 8f;

    /// <summary>How far short of a turn's junction centre its switch stands.</summary>
    private const float TurnSwitchShort = 4f;

    /// <summary>How far short of a turn's junction centre its camera point stands.</summary>
    private const float TurnCameraShort = 6f;

    /// <summary>How far beside a road's centre line a camera point stands: over the pavement.</summary>
    private const float Beside = 7f;

    /// <summary>The spawn point's height above the ground, as the hand-made levels have it.</summary>
    private const float SpawnHeight = 0.7f;

    private readonly CityLayout _layout;
    private readonly RoadNetwork _roads;

    public LevelPlanner(CityLayout layout)
    {
        _layout = layout;
        _roads = new RoadNetwork(layout);
    }

    public PlannedLevel Plan(LevelPlan plan)
    {
        var start = plan.Start!.Value;
        var finish = plan.Finish!.Value;
        var from = start.Resolve(_layout);
        var to = finish.Resolve(_layout);
        var route = _roads.CentreLineRoute(from, to);
        CheckUnique(plan, start, finish, route);

        var arcs = new float[route.Count];
        for (var i = 1; i < route.Count; i++)
        {
            arcs[i] = arcs[i - 1] + Vector3.Distance(route[i - 1], route[i]);
        }

        // The route's runs: straight stretches between turns (straight-on junctions lie inside a run).
        var keys = new List<int> { 0 };
        var turns = string.Empty;
        for (var i = 1; i < route.Count - 1; i++)
        {
            var a = Direction(route[i - 1], route[i]);
            var b = Direction(route[i], route[i + 1]);
            if (Vector3.Dot(a, b) < 0.5f)
            {
                keys.Add(i);
                turns += Vector3.Dot(Right(a), b) > 0f ? "R" : "L";
            }
        }

        keys.Add(route.Count - 1);
        var heading = Direction(route[0], route[1]);
        if (arcs[1] < 12f)
        {
            throw new InvalidOperationException($"{plan.Id}: the start is {arcs[1]:F1} m from the first junction; move it back along the road");
        }

        var level = new PlannedLevel
        {
            Spawn = from + (Right(heading) * _layout.LaneOffset) + new Vector3(0f, SpawnHeight, 0f),
            SpawnYaw = Yaw(heading),
            Finish = to + new Vector3(0f, CityGeometry.RoadTop, 0f),
            FinishYaw = Yaw(Direction(route[^2], route[^1])),
            Route = route,
            Length = arcs[^1],
            Turns = turns,
        };

        // The first point: behind the vehicle, looking at it (the opening zoom is narrow).
        level.Cameras.Add(new CameraStation(
            from - (heading * FirstBehind) + (Left(heading) * 6f) + new Vector3(0f, 9.5f, 0f),
            level.Spawn + new Vector3(0f, 0.5f, 0f),
            null,
            Vector3.Zero,
            0f));
        var cameraArc = -FirstBehind;
        for (var k = 0; k + 1 < keys.Count; k++)
        {
            var d = Direction(route[keys[k]], route[keys[k + 1]]);
            var last = k + 2 == keys.Count;
            var endArc = arcs[keys[k + 1]];
            var nextSwitch = last ? endArc : endArc - TurnSwitchShort;
            var between = 0;
            while ((nextSwitch - cameraArc) / (between + 1) > Spacing)
            {
                between++;
            }

            var step = (nextSwitch - cameraArc) / (between + 1);
            var firstArc = cameraArc;
            for (var j = 1; j <= between; j++)
            {
                var switchArc = firstArc + (j * step);
                var standArc = switchArc - SwitchAhead;
                var position = PointAt(route, arcs, standArc) + (Left(d) * Beside) + new Vector3(0f, 12f + (0.5f * (level.Cameras.Count % 3)), 0f);
                level.Cameras.Add(new CameraStation(position, LaneAt(route, arcs, switchArc + 14f), PointAt(route, arcs, switchArc) + new Vector3(0f, 1.5f, 0f), SwitchSize(d), switchArc));
                cameraArc = standArc;
            }

            if (!last)
            {
                var corner = route[keys[k + 1]];
                var outward = Direction(corner, route[keys[k + 1] + 1]);
                var position = corner - (d * TurnCameraShort) - (outward * Beside) + new Vector3(0f, 13f, 0f);
                level.Cameras.Add(new CameraStation(position, LaneAt(route, arcs, endArc + 14f), corner - (d * TurnSwitchShort) + new Vector3(0f, 1.5f, 0f), SwitchSize(d), endArc - TurnSwitchShort));
                cameraArc = endArc - Beside;
            }
        }

        return level;
    }

    private static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0f;
        return Vector3.Normalize(d);
    }

    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    private static Vector3 Left(Vector3 d) => -Right(d);

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    /// <summary>A trigger across the road: 12 m across the way of travel, 4 m along it, 3 m high.</summary>
    private static Vector3 SwitchSize(Vector3 d) => MathF.Abs(d.X) > MathF.Abs(d.Z) ? new Vector3(4f, 3f, 12f) : new Vector3(12f, 3f, 4f);

    /// <summary>The centre-line point <paramref name="arc"/> metres along the route (extended past its ends).</summary>
    private static Vector3 PointAt(List<Vector3> route, float[] arcs, float arc)
    {
        if (arc <= 0f)
        {
            return route[0] + (Direction(route[0], route[1]) * arc);
        }

        for (var i = 1; i < route.Count; i++)
        {
            if (arc <= arcs[i])
            {
                return route[i - 1] + (Direction(route[i - 1], route[i]) * (arc - arcs[i - 1]));
            }
        }

        return route[^1] + (Direction(route[^2], route[^1]) * (arc - arcs[^1]));
    }

    /// <summary>The right-hand lane's point <paramref name="arc"/> metres along the route (clamped to it), a metre up.</summary>
    private Vector3 LaneAt(List<Vector3> route, float[] arcs, float arc)
    {
        arc = Math.Clamp(arc, 0f, arcs[^1]);
        var segment = 1;
        while (segment < route.Count - 1 && arcs[segment] < arc)
        {
            segment++;
        }

        var d = Direction(route[segment - 1], route[segment]);
        return PointAt(route, arcs, arc) + (Right(d) * _layout.LaneOffset) + new Vector3(0f, 1f, 0f);
    }

    /// <summary>
    /// The cameras are laid along one route; the autopilot plans its own from where the vehicle stands.
    /// Both must be the same, so a level whose route changes when its start or finish moves a little
    /// (two equally good ways) is refused.
    /// </summary>
    private void CheckUnique(LevelPlan plan, Place start, Place finish, List<Vector3> route)
    {
        foreach (var shiftStart in new[] { -1.5f, 1.5f })
        {
            foreach (var shiftFinish in new[] { -1.5f, 0f, 1.5f })
            {
                var other = _roads.CentreLineRoute(start.Moved(_layout, shiftStart).Resolve(_layout), finish.Moved(_layout, shiftFinish).Resolve(_layout));
                var same = other.Count == route.Count;
                for (var i = 1; same && i < route.Count - 1; i++)
                {
                    same = Vector3.DistanceSquared(other[i], route[i]) < 0.01f;
                }

                if (!same)
                {
                    throw new InvalidOperationException($"{plan.Id}: the route from its start to its finish is not the only good one; move the start or the finish");
                }
            }
        }
    }
}
