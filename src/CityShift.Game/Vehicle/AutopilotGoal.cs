using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Missions;

namespace CityShift.Game.Vehicle;

/// <summary>
/// Where the autopilot drives in a level, and along what: the level's finish point along the lane
/// route, or, in a level won by stopping in a bay, the lane route to the road in front of the barrier
/// nearest the bay, then through the barrier onto the stop point.
/// </summary>
public static class AutopilotGoal
{
    /// <summary>
    /// The route for a vehicle at <paramref name="from"/> in <paramref name="level"/>, or null when the
    /// level has neither a completing stop point nor a "FinishPoint".
    /// </summary>
    public static List<Vector3>? Route(RoadNetwork roads, SceneObject level, Vector3 from)
    {
        System.ArgumentNullException.ThrowIfNull(roads);
        System.ArgumentNullException.ThrowIfNull(level);
        var stop = FindCompletingStopPoint(level);
        if (stop is null)
        {
            var finish = level.FindChild("FinishPoint");
            if (finish is null)
            {
                return null;
            }

            var route = roads.LaneRoute(from, finish.Position);
            if (route.Count < 2)
            {
                route.Add(finish.Position);
            }

            return route;
        }

        var goal = stop.SceneObject.Position;
        var barrier = NearestBarrier(level.Runtime, goal);
        if (barrier is null)
        {
            var direct = roads.LaneRoute(from, goal);
            direct.Add(goal);
            return direct;
        }

        var gate = barrier.SceneObject.Position;
        var lane = roads.LaneRoute(from, gate);
        lane.Add(gate);
        lane.Add(goal);
        return lane;
    }

    /// <summary>The place the level is won at: its completing stop point, else its "FinishPoint", else null.</summary>
    public static Vector3? Goal(SceneObject level)
    {
        System.ArgumentNullException.ThrowIfNull(level);
        if (FindCompletingStopPoint(level) is { } stop)
        {
            return stop.SceneObject.Position;
        }

        return level.FindChild("FinishPoint")?.Position;
    }

    private static SimpleStopPoint? FindCompletingStopPoint(SceneObject level)
    {
        foreach (var stop in level.GetComponentsInChildren<SimpleStopPoint>())
        {
            if (stop.CompleteTheLevel)
            {
                return stop;
            }
        }

        return null;
    }

    private static ParkingLotEntryBarrier? NearestBarrier(Engine.Hosting.Runtime runtime, Vector3 goal)
    {
        ParkingLotEntryBarrier? best = null;
        var bestDistance = 40f;
        foreach (var barrier in runtime.FindAll<ParkingLotEntryBarrier>())
        {
            var distance = Vector3.Distance(barrier.SceneObject.Position, goal);
            if (distance < bestDistance)
            {
                best = barrier;
                bestDistance = distance;
            }
        }

        return best;
    }
}
