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

    /// <summary>How far under the helicopter the vehicle hangs: a truck's roof clear of the skids.</summary>
    private const float HangDistance = 5.5f;

    /// <summary>How high above the spawn the helicopter lets the vehicle go: it falls about 2.5 m.</summary>
    private const float DropHeight = HangDistance + 2.5f;

    /// <summary>
    /// Where the first camera point looks: the spawn, or in a delivery level the vehicle where it first
    /// hangs under the helicopter (the camera opens narrow, so it must be looking there already).
    /// </summary>
    public static Vector3 FirstLook(LevelPlan plan, PlannedLevel level, Vector3 spawnLook) =>
        plan.Helicopter ? AppearAt(level) - new Vector3(0f, HangDistance - 0.5f, 0f) : spawnLook;

    private static Vector3 Heading(PlannedLevel level) =>
        new(MathF.Sin(level.SpawnYaw * MathF.PI / 180f), 0f, MathF.Cos(level.SpawnYaw * MathF.PI / 180f));

    private static Vector3 AppearAt(PlannedLevel level) => level.Spawn + (Heading(level) * 20f) + new Vector3(0f, DropHeight + 0.5f, 0f);

    public static void Write(StringBuilder text, int indent, LevelPlan plan, PlannedLevel level)
    {
        var heading = Heading(level);
        if (plan.Trailer is { } trailer)
        {
            var at = level.Spawn - (heading * (TruckHitch + Gap + TrailerHitch));
            at.Y = TrailerHeight;
            text.Line(indent, $"{{ \"name\": \"Trailer\", \"template\": {String(trailer)}, \"position\": {Vector(at)}, \"rotation\": [0, {Number(level.SpawnYaw)}, 0] }},");
        }

        if (plan.Helicopter)
        {
            // It comes in low along the street ahead, towards the camera (the vehicle in the first camera
            // point's picture all the way), and leaves over the block to the left.
            var left = new Vector3(-heading.Z, 0f, heading.X);
            var a = AppearAt(level);
            var b = level.Spawn + new Vector3(0f, DropHeight, 0f);
            var c = level.Spawn + (heading * 25f) + (left * 40f) + new Vector3(0f, 30f, 0f);
            text.Line(indent, "{ \"name\": \"HelicopterDelivery\",");
            text.Line(indent + 1, $"\"components\": [ {{ \"type\": \"HelicopterSpawnEffect\", \"Helicopter\": \"Prefabs/Props/Helicopter\", \"pointA\": \"HelicopterDelivery/A\", \"pointB\": \"HelicopterDelivery/B\", \"pointC\": \"HelicopterDelivery/C\", \"car\": \"HelicopterDelivery/B\", \"CarHangDistance\": {Number(HangDistance)} }} ],");
            text.Line(indent + 1, $"\"children\": [ {{ \"name\": \"A\", \"position\": {Vector(a)} }}, {{ \"name\": \"B\", \"position\": {Vector(b)} }}, {{ \"name\": \"C\", \"position\": {Vector(c)} }} ] }},");
        }
    }

    /// <summary>
    /// A truck level's goal in place of the finish point: a marked bay on the right-hand lane where the
    /// finish would be, its stop point at the far end, so the truck is inside the bay when it is held.
    /// An airplane level's stand (<paramref name="bay"/> "PlaneStand") is laid the same way.
    /// </summary>
    public static void WriteBay(StringBuilder text, int indent, PlannedLevel level, string bay = "TruckBay")
    {
        // The spawn stands on the lane beside the route's first centre-line point: that is the lane's offset.
        var laneOffset = new Vector2(level.Spawn.X - level.Route[0].X, level.Spawn.Z - level.Route[0].Z).Length();
        var heading = new Vector3(MathF.Sin(level.FinishYaw * MathF.PI / 180f), 0f, MathF.Cos(level.FinishYaw * MathF.PI / 180f));
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var at = level.Finish + (right * laneOffset);
        text.Line(indent, $"{{ \"name\": \"{bay}\", \"template\": \"Prefabs/Props/{bay}\", \"position\": {Vector(at)}, \"rotation\": [0, {Number(level.FinishYaw)}, 0] }}");
    }
}
