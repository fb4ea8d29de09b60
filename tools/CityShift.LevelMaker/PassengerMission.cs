using System.Numerics;
using System.Text.Json.Nodes;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// What a passenger level carries: how many wait at the stop, whether they are students, and whether
/// the level starts in its own vehicle and hands over to a bus parked before the stop.
/// </summary>
internal sealed record PassengerTrip(int Passengers = 2, bool Students = false, bool HandOver = false);

/// <summary>
/// Lays out a passenger level on its route: the waiting passengers on the right-hand pavement of a
/// straight stretch, the pick-up point on the lane beside them, the drop point on the lane at the
/// route's end (in place of a finish point) and, once everybody is out, a trigger that completes the
/// level. A level with a hand-over also gets a bus parked on the lane before the stop, the trigger that
/// hands the player over to it (the camera moves to a point beside the stop), and a second hand-over to
/// the same bus once the passengers are in, which brings the camera back to where it was.
/// </summary>
internal sealed class PassengerMission
{
    /// <summary>The template of the bus parked for a hand-over, written from the bus by this tool.</summary>
    public const string ParkedBusTemplate = "Prefabs/Vehicles/Parked/Bus";

    /// <summary>A stop lies at least this far from a junction's centre (its crossing and its corner).</summary>
    private const float FromJunction = 15f;

    /// <summary>Where, before the stop, the vehicle of a hand-over level meets the trigger.</summary>
    private const float HandOverBefore = 27f;

    /// <summary>Where, before the stop, the bus of a hand-over level is parked (its centre).</summary>
    private const float ParkedBefore = 14f;

    private const float Ground = CityGeometry.RoadTop + CityGeometry.KerbHeight;

    private readonly CityLayout _layout;

    public PassengerMission(CityLayout layout) => _layout = layout;

    /// <summary>Where the traffic must keep clear of: the stop, and the parked bus of a hand-over.</summary>
    public static IEnumerable<Vector3> ClearPoints(LevelPlan plan, PlannedLevel level)
    {
        if (plan.Passengers is not { } trip)
        {
            yield break;
        }

        var (stop, d) = Stop(plan, level);
        yield return stop;
        if (trip.HandOver)
        {
            yield return stop - (d * HandOverBefore);
        }
    }

    /// <summary>The level's children for its passengers (none for a level without them).</summary>
    public IEnumerable<string> Children(LevelPlan plan, PlannedLevel level)
    {
        if (plan.Passengers is not { } trip)
        {
            yield break;
        }

        var (stop, d) = Stop(plan, level);
        var right = Right(d);
        var lane = stop + (right * _layout.LaneOffset);
        var yaw = Yaw(d);
        var finalDirection = Direction(level.Route[^2], level.Route[^1]);
        var drop = level.Finish + (Right(finalDirection) * _layout.LaneOffset);
        var dropYaw = Yaw(finalDirection);

        // People get out on the world side given by the drop point. On a north-south road that is the
        // right-hand pavement; on an east-west road it is behind the vehicle, and they walk away from it.
        var sideways = MathF.Abs(finalDirection.Z) > MathF.Abs(finalDirection.X);
        var outSide = sideways ? (Right(finalDirection).X > 0f ? "Right" : "Left") : (finalDirection.X > 0f ? "Left" : "Right");
        var walkYaw = sideways ? dropYaw : Yaw(-finalDirection);

        // The waiting passengers, on the pavement beside the stop.
        var pavement = stop + (right * ((_layout.RoadWidth / 2f) + 2.3f));
        var type = trip.Students ? "PassengersStudents" : "Passengers";
        var markers = new List<string>();
        for (var i = 0; i < trip.Passengers; i++)
        {
            var at = pavement + (d * ((i - ((trip.Passengers - 1) / 2f)) * 1.1f));
            markers.Add($"      {{ \"name\": \"Passenger{i + 1}\", \"position\": {Vector(at with { Y = Ground })}, \"rotation\": [0, {Number(walkYaw)}, 0], \"components\": [ {{ \"type\": \"PeoplesSpawnPoint\", \"characterType\": \"{type}\", \"CurrentActivity\": \"Idle\", \"WaypointIndex\": 0 }} ] }}");
        }

        yield return "{";
        yield return "  \"name\": \"Passengers\",";
        yield return "  \"children\": [";
        for (var i = 0; i < markers.Count; i++)
        {
            yield return markers[i] + (i + 1 < markers.Count ? "," : string.Empty);
        }

        yield return "  ]";
        yield return "}";

        var height = CityGeometry.RoadTop + 1.6f;
        var picked = trip.HandOver ? "[ { \"target\": \"HandBack\", \"method\": \"SetActive\", \"argument\": true } ]" : "[]";
        yield return "{";
        yield return $"  \"name\": \"PickupPoint\", \"position\": {Vector(lane with { Y = height })}, \"rotation\": [0, {Number(yaw)}, 0],";
        yield return "    \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [3.5, 2.8, 8] },";
        yield return $"      {{ \"type\": \"PassengerPoint\", \"TypeOfPoint\": \"Pickup\", \"OtherPoint\": \"DropPoint\", \"OnPicked\": {picked} }} ]";
        yield return "}";
        yield return "{";
        yield return $"  \"name\": \"DropPoint\", \"position\": {Vector(drop with { Y = height })}, \"rotation\": [0, {Number(dropYaw)}, 0],";
        yield return "    \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [3.5, 2.8, 8] },";
        yield return $"      {{ \"type\": \"PassengerPoint\", \"TypeOfPoint\": \"Drop\", \"GettingOutSide\": \"{outSide}\", \"exitRadius\": 1.5, \"OtherPoint\": \"PickupPoint\",";
        yield return "        \"OnDropped\": [ { \"target\": \"LevelEnd\", \"method\": \"SetActive\", \"argument\": true } ] } ]";
        yield return "}";
        yield return "{";
        yield return $"  \"name\": \"LevelEnd\", \"active\": false, \"position\": {Vector(drop with { Y = height })}, \"rotation\": [0, {Number(dropYaw)}, 0],";
        yield return "    \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [4, 3, 14] }, { \"type\": \"MultiTaskingTrigger\", \"LevelFinishPoint\": true } ]";
        yield return "}";
        if (!trip.HandOver)
        {
            yield break;
        }

        var handOver = lane - (d * HandOverBefore);
        var parked = lane - (d * ParkedBefore);
        // Over the left-hand pavement behind the hand-over, above the street's other camera points: the
        // vehicle just left, the bus and the stop ahead are all in sight while the camera turns from one
        // vehicle to the other.
        var camera = stop - (d * 48f) - (right * 6f) + new Vector3(0f, 15f, 0f);
        var look = Look(camera, parked);
        yield return $"{{ \"name\": \"ParkedBus\", \"template\": \"{ParkedBusTemplate}\", \"position\": {Vector(parked with { Y = 0.7f })}, \"rotation\": [0, {Number(yaw)}, 0] }}";
        yield return $"{{ \"name\": \"TaskCamera\", \"position\": {Vector(camera)}, \"rotation\": {Vector(look)} }}";
        yield return "{";
        yield return $"  \"name\": \"HandOver\", \"position\": {Vector(handOver with { Y = height })}, \"rotation\": [0, {Number(yaw)}, 0],";
        yield return "    \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [3.5, 2.8, 3] }, { \"type\": \"MultiTaskingTrigger\", \"TaskIndex\": 0 } ]";
        yield return "}";
        yield return "{";
        yield return $"  \"name\": \"HandBack\", \"active\": false, \"position\": {Vector(lane with { Y = height })}, \"rotation\": [0, {Number(yaw)}, 0],";
        yield return "    \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [4, 3, 14] }, { \"type\": \"MultiTaskingTrigger\", \"TaskIndex\": 1 } ]";
        yield return "}";
        yield return "{";
        yield return "  \"name\": \"Tasks\", \"components\": [ { \"type\": \"MultiTasking\", \"Tasks\": [";
        yield return "    { \"Title\": \"Take the bus and pick up the passengers\", \"PlayerReference\": \"ParkedBus\", \"CameraPoint\": \"TaskCamera\" },";
        yield return $"    {{ \"Title\": {String(plan.Title)}, \"PlayerReference\": \"ParkedBus\" }} ] }} ]";
        yield return "}";
    }

    /// <summary>The bus parked for a hand-over: the bus, standing deactivated until its task.</summary>
    public static string ParkedBus(string busTemplateText)
    {
        var bus = JsonNode.Parse(busTemplateText, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true })!.AsObject();
        bus["name"] = "ParkedBus";
        foreach (var component in bus["components"]!.AsArray())
        {
            if ((string?)component!["type"] == "VehicleController")
            {
                component["DeactiveOnStart"] = true;
            }
        }

        return "// Made by tools/CityShift.LevelMaker from Prefabs/Vehicles/Bus: the bus standing parked until a task hands it to the player.\n"
            + bus.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>
    /// The stop's centre-line point and the way of travel there: on a straight, at least
    /// <see cref="FromJunction"/> metres from every junction, well clear of the start and the finish,
    /// as near as can be to 40 % of the way. A hand-over level needs room for the parked bus before it.
    /// </summary>
    private static (Vector3 Stop, Vector3 Direction) Stop(LevelPlan plan, PlannedLevel level)
    {
        var route = level.Route;
        var arcs = new float[route.Count];
        for (var i = 1; i < route.Count; i++)
        {
            arcs[i] = arcs[i - 1] + Vector3.Distance(route[i - 1], route[i]);
        }

        var before = plan.Passengers!.HandOver ? HandOverBefore + 12f : FromJunction;
        var best = -1f;
        for (var arc = 25f; arc < level.Length - 30f; arc += 1f)
        {
            var clear = arc - before >= 12f;
            for (var i = 1; clear && i < route.Count - 1; i++)
            {
                clear = arcs[i] <= arc - before || arcs[i] >= arc + FromJunction;
            }

            if (clear && (best < 0f || MathF.Abs(arc - (0.4f * level.Length)) < MathF.Abs(best - (0.4f * level.Length))))
            {
                best = arc;
            }
        }

        if (best < 0f)
        {
            throw new InvalidOperationException($"{plan.Id}: the route has no straight stretch for the passengers' stop; lengthen it");
        }

        for (var i = 1; i < route.Count; i++)
        {
            if (best <= arcs[i])
            {
                var d = Direction(route[i - 1], route[i]);
                return (route[i - 1] + (d * (best - arcs[i - 1])), d);
            }
        }

        throw new InvalidOperationException($"{plan.Id}: the stop lies beyond the route");
    }

    private static Vector3 Direction(Vector3 a, Vector3 b)
    {
        var d = b - a;
        d.Y = 0f;
        return Vector3.Normalize(d);
    }

    private static Vector3 Right(Vector3 d) => new(d.Z, 0f, -d.X);

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    private static Vector3 Look(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var across = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        return new Vector3(MathF.Atan2(-d.Y, across) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
    }
}
