using System.Numerics;
using System.Text;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// Writes the towing and delivery props of a made level: a trailer parked on the lane behind the spawn
/// with its hitch a short reverse from the truck's, and the helicopter that brings the vehicle in and
/// lets it down onto the spawn.
/// </summary>
internal static class TowMission
{
    /// <summary>From a truck's position back to its hitch.</summary>
    private const float TruckHitch = 4.75f;

    /// <summary>From a trailer's position forward to its hitch.</summary>
    private const float TrailerHitch = 4.2f;

    /// <summary>The gap the truck reverses across before the hitches meet.</summary>
    private const float Gap = 2.5f;

    /// <summary>A trailer's position above the road: it rests on its wheels and stands.</summary>
    private const float TrailerHeight = 0.3f;

    /// <summary>How high above the spawn the helicopter lets the vehicle go (the vehicle hangs 3 m below it).</summary>
    private const float DropHeight = 5.5f;

    public static void Write(StringBuilder text, int indent, LevelPlan plan, PlannedLevel level)
    {
        var heading = new Vector3(MathF.Sin(level.SpawnYaw * MathF.PI / 180f), 0f, MathF.Cos(level.SpawnYaw * MathF.PI / 180f));
        if (plan.Trailer is { } trailer)
        {
            var at = level.Spawn - (heading * (TruckHitch + Gap + TrailerHitch));
            at.Y = TrailerHeight;
            text.Line(indent, $"{{ \"name\": \"Trailer\", \"template\": {String(trailer)}, \"position\": {Vector(at)}, \"rotation\": [0, {Number(level.SpawnYaw)}, 0] }},");
        }

        if (plan.Helicopter)
        {
            // It comes in along the street ahead, towards the camera, and leaves over the block to the left.
            var left = new Vector3(-heading.Z, 0f, heading.X);
            var a = level.Spawn + (heading * 30f) + new Vector3(0f, 9f, 0f);
            var b = level.Spawn + new Vector3(0f, DropHeight, 0f);
            var c = level.Spawn + (heading * 25f) + (left * 40f) + new Vector3(0f, 30f, 0f);
            text.Line(indent, "{ \"name\": \"HelicopterDelivery\",");
            text.Line(indent + 1, "\"components\": [ { \"type\": \"HelicopterSpawnEffect\", \"Helicopter\": \"Prefabs/Props/Helicopter\", \"pointA\": \"HelicopterDelivery/A\", \"pointB\": \"HelicopterDelivery/B\", \"pointC\": \"HelicopterDelivery/C\", \"car\": \"HelicopterDelivery/B\" } ],");
            text.Line(indent + 1, $"\"children\": [ {{ \"name\": \"A\", \"position\": {Vector(a)} }}, {{ \"name\": \"B\", \"position\": {Vector(b)} }}, {{ \"name\": \"C\", \"position\": {Vector(c)} }} ] }},");
        }
    }
}
