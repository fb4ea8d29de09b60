using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// Writes a police level's chase in place of its finish point. The red criminal's car comes along the
/// road that crosses the police car's route at its first junction, from the police car's left, on the
/// lane nearer the police car, and drives on to a red line painted across the road 13 m past the
/// junction, which fails the level when the car crosses it. The car is a goal car: held up for 3 s by
/// the police car standing in the junction across its lane, it completes the level. The "BlockPoint"
/// marks where the police car stands for that.
/// </summary>
internal static class PoliceMission
{
    /// <summary>How far before the junction the criminal's car starts, metres.</summary>
    private const float CarStart = 130f;

    /// <summary>How far past the junction the red line is painted.</summary>
    private const float LineAfter = 13f;

    /// <summary>The first junction of the route where it does not end: the crossing to block the car in.</summary>
    public static Vector3 Junction(PlannedLevel level) => level.Route[1];

    /// <summary>
    /// The level's traffic without the cars whose chains run near the fleeing car's way or the police
    /// car's road up to the junction, so that nothing holds either up on its way there.
    /// </summary>
    public static TrafficPlan.Layout ClearWay(CityLayout layout, PlannedLevel level, TrafficPlan.Layout traffic)
    {
        var junction = Junction(level);
        var toward = Vector3.Normalize((junction - level.Route[0]) with { Y = 0f });
        var along = new Vector3(toward.Z, 0f, -toward.X);
        var lane = junction - (toward * layout.LaneOffset);
        var ways = new[] { (lane - (along * (CarStart + 10f)), lane + (along * 50f)), (level.Route[0] - (toward * 20f), junction) };
        var cars = traffic.Cars.Where(car => !traffic.Chains[car.Chain].Points.Any(p => ways.Any(w => Near(p, w.Item1, w.Item2, 9f)))).ToList();
        return traffic with { Cars = cars };
    }

    private static bool Near(Vector3 p, Vector3 a, Vector3 b, float within)
    {
        var ab = (b - a) with { Y = 0f };
        var ap = (p - a) with { Y = 0f };
        var t = Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(ap, ab * t) < within;
    }

    public static void Write(StringBuilder text, int indent, CityLayout layout, PlannedLevel level)
    {
        var junction = Junction(level) with { Y = CityGeometry.RoadTop };
        var toward = Vector3.Normalize((junction - level.Route[0]) with { Y = 0f });
        var along = new Vector3(toward.Z, 0f, -toward.X);
        var lane = junction - (toward * layout.LaneOffset);
        var start = lane - (along * CarStart);
        var yaw = MathF.Atan2(along.X, along.Z) * 180f / MathF.PI;
        var block = lane + (toward * 2f) + (along * layout.LaneOffset) + new Vector3(0f, 0.6f, 0f);

        var points = new[] { start, lane - (along * 66f), lane - (along * 20f), lane, lane + (along * 45f) };
        var waypoints = string.Join(", ", points.Select((p, k) => $"{{ \"name\": \"W{k}\", \"position\": {Vector(p + new Vector3(0f, 0.1f, 0f))} }}"));
        text.Line(indent, $"{{ \"name\": \"CriminalRoute\", \"components\": [ {{ \"type\": \"TrafficWaypoints\", \"ClosedTrack\": false }} ], \"children\": [ {waypoints} ] }},");
        text.Line(indent, $"{{ \"name\": \"CriminalCar\", \"template\": \"Prefabs/Props/CriminalCar\", \"position\": {Vector(start)}, \"rotation\": [0, {Number(yaw)}, 0],");
        text.Line(indent + 1, "\"components\": [ { \"type\": \"TrafficVehicleController\", \"CompleteLevel\": true, \"StoppedForSeconds\": 3, \"moveSpeed\": 8, \"turnSpeed\": 5, \"minDistance\": 2, \"raycastAngle\": 30,");
        text.Line(indent + 2, "\"RayOriginDiff\": [0, 0.8, 0], \"CheckingLength\": 7.8, \"wheelRotationSpeed\": 1562.6, \"waypointsContainer\": \"CriminalRoute\",");
        text.Line(indent + 2, "\"allWheels\": [\"CriminalCar/Wheel0\", \"CriminalCar/Wheel1\", \"CriminalCar/Wheel2\", \"CriminalCar/Wheel3\"] } ] },");
        text.Line(indent, $"{{ \"name\": \"RedLine\", \"template\": \"Prefabs/Props/RedLine\", \"position\": {Vector(junction + (along * LineAfter))}, \"rotation\": [0, {Number(yaw)}, 0] }},");
        text.Line(indent, $"{{ \"name\": \"BlockPoint\", \"position\": {Vector(block)}, \"rotation\": [0, {Number(MathF.Atan2(toward.X, toward.Z) * 180f / MathF.PI)}, 0] }}");
    }
}
