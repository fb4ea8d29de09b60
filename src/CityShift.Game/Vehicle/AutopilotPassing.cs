using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Game.City;

namespace CityShift.Game.Vehicle;

/// <summary>
/// Looks, for the autopilot, whether the thing it waits behind may be passed: it is a parked or
/// stopped car (not a person, not a car that is moving), the road from here to well beyond it is
/// straight and crosses no junction, its own lane beyond the car is free to come back into, and the
/// other lane is clear of cars and people from just behind the vehicle to far enough ahead that
/// oncoming traffic could not reach it before the pass is over.
/// </summary>
internal static class AutopilotPassing
{
    /// <summary>Metres beyond the car's far end where the pass ends, back in the lane.</summary>
    private const float MergeDistance = 12f;

    /// <summary>Metres of the other lane, beyond the pass's end, that must be clear of oncoming traffic.</summary>
    private const float OncomingReach = 45f;

    private const float ProbeHeight = 0.9f;

    /// <summary>Half the width of the stretch of lane looked over: a lane's half width less a margin.</summary>
    private const float LaneHalfWidth = 1.3f;

    /// <summary>
    /// How far ahead (metres along the route from the vehicle) the pass would end, or null when the
    /// thing <paramref name="ahead"/> metres ahead must not be passed now.
    /// </summary>
    public static float? Distance(PhysicsWorld physics, VehicleController vehicle, AutopilotPilot pilot, CityLayout city, float ahead, List<Collider> hits)
    {
        if (float.IsPositiveInfinity(ahead))
        {
            return null;
        }

        var own = vehicle.SceneObject.Root;
        var position = vehicle.SceneObject.Position;
        var start = pilot.PointAhead(position, 0f);
        var direction = pilot.PointAhead(position, ahead) - start;
        direction.Y = 0f;
        if (direction.LengthSquared() < 1e-4f)
        {
            return null;
        }

        direction = Vector3.Normalize(direction);
        var lift = new Vector3(0f, ProbeHeight, 0f);

        // What stands there: only a car that is parked or stopped, and how far along the road its far end is.
        physics.OverlapSphere(pilot.PointAhead(position, ahead) + lift, LaneHalfWidth, hits);
        var far = float.NegativeInfinity;
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (ReferenceEquals(hit.SceneObject.Root, own))
            {
                continue;
            }

            if (hit.CompareTag(TrafficVehicleController.PeoplesTag))
            {
                return null;
            }

            if (!hit.CompareTag(TrafficVehicleController.TrafficTag))
            {
                continue;
            }

            if (hit.SceneObject.Root.GetComponent<TrafficVehicleController>() is { Stop: false, currentSpeed: > 0.1f })
            {
                return null;
            }

            var bounds = hit.Bounds;
            far = System.MathF.Max(far, FarthestAlong(bounds, start, direction));
        }

        if (float.IsNegativeInfinity(far))
        {
            return null;
        }

        var until = far + MergeDistance;
        var offset = 2f * city.LaneOffset;
        var left = new Vector3(-direction.Z, 0f, direction.X);

        // A straight road with no junction, and not the route's end, from here to beyond the pass.
        if (Vector3.Distance(start, Flat(pilot.Goal)) < until + 8f)
        {
            return null;
        }

        for (var s = 0f; s <= until + 8f; s += 3f)
        {
            var point = pilot.PointAhead(position, s);
            var onLine = start + (direction * s);
            if (Vector3.DistanceSquared(Flat(point), onLine) > 0.25f
                || Autopilot.Junction(city, onLine, out _) || Autopilot.Junction(city, onLine + (left * offset), out _))
            {
                return null;
            }
        }

        // The own lane beyond the car, to come back into, and the other lane, for the pass and oncoming traffic.
        if (Occupied(physics, own, start + lift, direction, far + 1f, until + 6f, hits)
            || Occupied(physics, own, start + lift + (left * offset), direction, -6f, until + OncomingReach, hits))
        {
            return null;
        }

        return until;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float FarthestAlong(Bounds bounds, Vector3 from, Vector3 direction)
    {
        var e = bounds.Extents;
        var centre = Vector3.Dot(bounds.Center - from, direction);
        return centre + (System.MathF.Abs(direction.X) * e.X) + (System.MathF.Abs(direction.Z) * e.Z);
    }

    /// <summary>Whether a car or person stands on the stretch of lane from <paramref name="from"/> to <paramref name="to"/> metres along <paramref name="direction"/>.</summary>
    private static bool Occupied(PhysicsWorld physics, Engine.Scenes.SceneObject own, Vector3 origin, Vector3 direction, float from, float to, List<Collider> hits)
    {
        var centre = origin + (direction * ((from + to) * 0.5f));
        var half = new Vector3(LaneHalfWidth, 1f, (to - from) * 0.5f);
        physics.OverlapBox(centre, half, Engine.Scenes.Euler.LookRotation(direction, Vector3.UnitY), hits);
        for (var i = 0; i < hits.Count; i++)
        {
            var hit = hits[i];
            if (!ReferenceEquals(hit.SceneObject.Root, own)
                && (hit.CompareTag(TrafficVehicleController.TrafficTag) || hit.CompareTag(TrafficVehicleController.PeoplesTag)))
            {
                return true;
            }
        }

        return false;
    }
}
