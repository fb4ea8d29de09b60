using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// The crane and forklift missions of a made level. A crane level stops the truck on a straight of its
/// route (southbound where it has one, so that the joystick points the boom the way the stick goes)
/// with the load at the kerb on its right, in reach of the boom, and the truck then drives on to the finish. A forklift
/// level leaves a broken car in the vehicle's lane on a straight, inside a zone that completes the
/// level once the car has been carried out of it.
/// </summary>
internal static class MachineMissions
{
    private const float LoadOffset = 4.8f;
    private const float StraightMargin = 14f;

    /// <summary>Where the mission's props stand (traffic keeps its loops clear of them).</summary>
    public static IEnumerable<Vector3> KeepClear(LevelPlan plan, PlannedLevel level)
    {
        if (plan.CraneLoad is not null)
        {
            yield return CraneStop(level, out _);
        }

        if (plan.Forklift)
        {
            yield return BrokenCar(level, out _);
        }

        if (plan.LoadTrailer)
        {
            foreach (var place in TrailerLoadingMission.KeepClear(level))
            {
                yield return place;
            }
        }
    }

    /// <summary>Writes the mission's children, each line ending in a comma, at indent 2.</summary>
    public static void Write(StringBuilder text, LevelPlan plan, PlannedLevel level, CityLayout city)
    {
        if (plan.CraneLoad is { } load)
        {
            var stop = CraneStop(level, out var heading);
            var right = new Vector3(heading.Z, 0f, -heading.X);
            var lane = stop + (right * city.LaneOffset);
            var yaw = Yaw(heading);
            text.Line(2, $"{{ \"name\": \"CraneStop\", \"position\": {Vector(lane + new Vector3(0f, 1.5f, 0f))}, \"rotation\": [0, {Number(yaw)}, 0],");
            text.Line(3, "\"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [4, 3, 3] }, { \"type\": \"CraneDashboardActivator\" } ] },");
            // Beside the crane's turntable once the truck's front has entered the stop and it has come to rest.
            var at = stop + (right * LoadOffset) - (heading * 3.5f);
            text.Line(2, $"{{ \"name\": \"Load\", \"template\": \"Prefabs/Props/{load}\", \"position\": {Vector(at with { Y = CityGeometry.RoadTop + 0.15f })}, \"rotation\": [0, {Number(yaw)}, 0] }},");

            // A camera point of its own over the pavement behind the load, looking at the load and the truck,
            // which drives on away from it (after the route's points, so the next switch on the route takes
            // the camera on).
            var camera = stop - (heading * 12f) + (right * 6.5f) + new Vector3(0f, 9f, 0f);
            var number = level.Cameras.Count;
            text.Line(2, $"{{ \"name\": \"CameraPoint{number}\", \"position\": {Vector(camera)}, \"rotation\": {Vector(Look(camera, at + (heading * 2f)))} }},");
            text.Line(2, $"{{ \"name\": \"CraneCameraSwitch\", \"position\": {Vector(lane + new Vector3(0f, 1.5f, 0f))}, \"rotation\": [0, {Number(yaw)}, 0],");
            text.Line(3, $"\"components\": [ {{ \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [4, 3, 3] }}, {{ \"type\": \"CameraSwitch\", \"CameraNumber\": {number + 1} }} ] }},");
        }

        if (plan.Forklift)
        {
            var car = BrokenCar(level, out var heading);
            var right = new Vector3(heading.Z, 0f, -heading.X);
            var lane = car + (right * city.LaneOffset);
            var yaw = Yaw(heading);
            text.Line(2, $"{{ \"name\": \"ClearZone\", \"position\": {Vector(lane + new Vector3(0f, 1f, 0f))}, \"rotation\": [0, {Number(yaw)}, 0],");
            text.Line(3, "\"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [5, 2, 6] }, { \"type\": \"ForkliftMaterialManager\", \"TotalItems\": 5, \"FinishOnUnloaded\": true } ] },");
            text.Line(2, $"{{ \"name\": \"BrokenCar\", \"template\": \"Prefabs/Props/BrokenCar\", \"position\": {Vector(lane with { Y = CityGeometry.RoadTop })}, \"rotation\": [0, {Number(yaw)}, 0] }},");
        }

        if (plan.LoadTrailer)
        {
            TrailerLoadingMission.Write(text, level);
        }
    }

    /// <summary>The crane truck's stop on the route's centre line, and the heading there.</summary>
    private static Vector3 CraneStop(PlannedLevel level, out Vector3 heading) =>
        Straight(level.Route, level.Length - 45f, preferSouth: true, out heading);

    /// <summary>The broken car's place on the route's centre line, about half way, and the heading there.</summary>
    private static Vector3 BrokenCar(PlannedLevel level, out Vector3 heading) =>
        Straight(level.Route, level.Length * 0.5f, preferSouth: false, out heading);

    /// <summary>
    /// A point on a straight of <paramref name="route"/> at least <see cref="StraightMargin"/> from its
    /// corners and ends, nearest to <paramref name="wanted"/> metres along (on a southbound straight
    /// when one will do).
    /// </summary>
    private static Vector3 Straight(IReadOnlyList<Vector3> route, float wanted, bool preferSouth, out Vector3 heading)
    {
        var best = route[^1];
        var bestHeading = Vector3.UnitZ;
        var bestScore = float.MaxValue;
        var along = 0f;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var a = route[i];
            var b = route[i + 1];
            var length = Vector3.Distance(a, b);
            var direction = length > 0f ? (b - a) / length : Vector3.UnitZ;
            if (length > 2f * StraightMargin)
            {
                var s = Math.Clamp(wanted - along, StraightMargin, length - StraightMargin);
                var score = MathF.Abs(along + s - wanted) + (preferSouth && direction.Z > -0.9f ? 10000f : 0f);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = a + (direction * s);
                    bestHeading = direction;
                }
            }

            along += length;
        }

        heading = bestHeading;
        return best;
    }

    /// <summary>Euler degrees (pitch down, yaw) of a view from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    private static Vector3 Look(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var across = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        return new Vector3(MathF.Atan2(-d.Y, across) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
    }

    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
