using System.Globalization;
using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// The people of the city, shared by every level (people at the landmarks, passengers at the bus stops,
/// people on benches, walkers on pavement loops round blocks), and each made level's own pedestrian who
/// crosses a zebra crossing near the start of the route while the vehicle drives up, so that it waits.
/// People stand and walk on the pavements only, 2.2 to 2.5 m in from the kerb (clear of the trees and
/// lamps 1.2 m in); only the crossing pedestrian steps onto a road, at a crossing.
/// </summary>
internal sealed class PeoplePlan
{
    /// <summary>The shared template of the people's markers.</summary>
    public const string PeopleTemplate = "Levels/Shared/CityPeople";

    /// <summary>The same people with nobody at the bus shelters who boards, for the passenger levels.</summary>
    public const string PeopleWithoutPassengersTemplate = "Levels/Shared/CityPeopleWithoutPassengers";

    /// <summary>The shared template of the pedestrian chains.</summary>
    public const string ChainsTemplate = "Levels/Shared/PeoplesWaypoints";

    private const float Ground = CityGeometry.RoadTop + CityGeometry.KerbHeight;

    /// <summary>How far from a junction's centre its zebra crossings lie.</summary>
    private const float CrossingFromJunction = 7.5f;

    // Blocks whose pavements get a walking loop, two walkers each way round (no bus stop on them).
    private static readonly (int Column, int Row)[] LoopBlocks = [(1, 0), (3, 0), (0, 2), (3, 2), (5, 1), (1, 4), (4, 4), (2, 1)];

    // Benches: block, side (0 south, 1 north), offset along the side from the block's centre.
    private static readonly (int Column, int Row, int Side, float Along)[] Benches = [(1, 2, 1, -5f), (3, 3, 0, 5f), (4, 0, 1, 5f), (0, 3, 0, -5f), (2, 4, 0, 5f), (5, 3, 1, -5f)];

    private readonly CityLayout _layout;
    private readonly List<Vector3[]> _chains = new();

    /// <summary>Whether people walk round block (<paramref name="column"/>, <paramref name="row"/>) or sit on its benches.</summary>
    public static bool HasWalkers(int column, int row) =>
        Array.Exists(LoopBlocks, b => b.Column == column && b.Row == row) || Array.Exists(Benches, b => b.Column == column && b.Row == row);

    public PeoplePlan(CityLayout layout)
    {
        _layout = layout;
        foreach (var (column, row) in LoopBlocks)
        {
            var c = _layout.BlockCentre(column, row);
            var e = (_layout.BlockSize / 2f) - 2.5f;
            var corners = new[] { new Vector3(-e, 0, -e), new Vector3(e, 0, -e), new Vector3(e, 0, e), new Vector3(-e, 0, e) }
                .Select(p => c + p + new Vector3(0f, Ground, 0f)).ToArray();
            _chains.Add(corners);
            _chains.Add([corners[2], corners[1], corners[0], corners[3]]);
        }
    }

    /// <summary>The shared chains template.</summary>
    public string ChainsFile()
    {
        var text = new StringBuilder();
        text.Line(0, "// Made by tools/CityShift.LevelMaker (PeoplePlan); change the plan and run it again.");
        text.Line(0, "{");
        text.Line(1, "\"name\": \"PeoplesWaypoints\",");
        text.Line(1, "\"children\": [");
        for (var i = 0; i < _chains.Count; i++)
        {
            var points = string.Join(", ", _chains[i].Select((p, k) => $"{{ \"name\": \"P{k}\", \"position\": {Vector(p)} }}"));
            text.Line(2, $"{{ \"name\": \"Loop{i}\", \"components\": [ {{ \"type\": \"TrafficWaypoints\", \"ClosedTrack\": true }} ], \"children\": [ {points} ] }}{(i + 1 < _chains.Count ? "," : string.Empty)}");
        }

        text.Line(1, "]");
        text.Line(0, "}");
        return text.ToString();
    }

    /// <summary>The shared markers template.</summary>
    public string PeopleFile(bool withPassengers = true)
    {
        var lines = new List<string>();
        void Marker(string name, Vector3 at, float yaw, string type, string activity, int chain = 0) =>
            lines.Add($"{{ \"name\": {String(name)}, \"position\": {Vector(at with { Y = Ground })}, \"rotation\": [0, {Number(yaw)}, 0], \"components\": [ {{ \"type\": \"PeoplesSpawnPoint\", \"characterType\": \"{type}\", \"CurrentActivity\": \"{activity}\", \"WaypointIndex\": {chain} }} ] }}");

        // At the landmarks: on the pavement in front of each, facing the road or each other.
        var south = -((_layout.BlockSize / 2f) - 2.2f);
        foreach (var landmark in _layout.Landmarks)
        {
            var c = _layout.BlockCentre(landmark.Column, landmark.Row);
            var n = landmark.Name.Replace(" ", string.Empty, StringComparison.Ordinal);
            Vector3 At(float x) => c + new Vector3(x, 0f, south);
            switch (landmark.Name)
            {
                case "Police Station" or "High Court" or "Airport":
                    Marker(n + "Guard", At(-6f), 180f, "SecurityGuard", "Idle");
                    Marker(n + "Talker1", At(5.6f), 90f, "Random", "Talking");
                    Marker(n + "Talker2", At(6.6f), -90f, "RandomFromAll", "Talking");
                    break;
                case "Factory" or "Construction Site" or "Workshop":
                    Marker(n + "Worker1", At(-5f), 180f, "Workers", "Working");
                    Marker(n + "Worker2", At(6f), 0f, "Workers", "Working");
                    break;
                case "School":
                    Marker(n + "Student1", At(-4.5f), 90f, "Students", "Talking");
                    Marker(n + "Student2", At(-3.5f), -90f, "Students", "Talking");
                    Marker(n + "Student3", At(6f), 180f, "Students", "TalkingOnPhone");
                    break;
                case "Parking Lot":
                    // Inside the lot beside the entrance, off the pavement and clear of the way in.
                    Marker(n + "Guard", c + new Vector3(11f, 0f, south + 3.3f), -90f, "SecurityGuard", "Idle");
                    break;
                default:
                    Marker(n + "Person1", At(-5f), 180f, "Random", "TalkingOnPhone");
                    Marker(n + "Person2", At(5.6f), 90f, "Random", "Talking");
                    Marker(n + "Person3", At(6.6f), -90f, "RandomFromAll", "Talking");
                    break;
            }
        }

        // Waiting passengers under the bus shelters (students at the stop by the school). A passenger level
        // brings its own, and its shelters have people who only wait, since its pick-up gathers them all.
        foreach (var stop in _layout.BusStops)
        {
            var c = _layout.BlockCentre(stop.Column, stop.Row);
            var spot = c + new Vector3(_layout.BlockSize * 0.09f, 0f, -(_layout.BlockSize / 2f) + 1.8f);
            var school = stop.Column == 2 && stop.Row == 3;
            var type = withPassengers ? (school ? "PassengersStudents" : "Passengers") : (school ? "Students" : "Random");
            var n = $"BusStop{stop.Column}{stop.Row}";
            Marker(n + "Passenger1", spot + new Vector3(-1.1f, 0f, 0f), 180f, type, "Idle");
            Marker(n + "Passenger2", spot + new Vector3(0.9f, 0f, 0f), 160f, type, "Idle");
        }

        // Two people on each bench, facing the road.
        var benchLines = new List<string>();
        for (var i = 0; i < Benches.Length; i++)
        {
            var (column, row, side, along) = Benches[i];
            var c = _layout.BlockCentre(column, row);
            var z = side == 0 ? south : -south;
            var yaw = side == 0 ? 180f : 0f;
            var at = c + new Vector3(along, Ground, z);
            benchLines.Add($"{{ \"name\": \"Bench{i}\", \"template\": \"Prefabs/Props/Bench\", \"position\": {Vector(at)}, \"rotation\": [0, {Number(yaw)}, 0] }}");
            var right = side == 0 ? -1f : 1f;
            Marker($"Bench{i}Sitter1", at + new Vector3(-0.42f * right, 0f, 0f), yaw, "Random", "SittingTalking");
            Marker($"Bench{i}Sitter2", at + new Vector3(0.42f * right, 0f, 0f), yaw, i % 2 == 0 ? "RandomFromAll" : "Random", i % 2 == 0 ? "SittingIdle" : "SittingTalking");
        }

        // Walkers: one at the start of each chain, facing along it.
        for (var i = 0; i < _chains.Count; i++)
        {
            var chain = _chains[i];
            Marker($"Walker{i}", chain[0], Yaw(chain[1] - chain[0]), i % 3 == 0 ? "RandomFromAll" : "Random", "Walking", i);
        }

        var text = new StringBuilder();
        text.Line(0, "// Made by tools/CityShift.LevelMaker (PeoplePlan); change the plan and run it again.");
        text.Line(0, "{");
        text.Line(1, "\"name\": \"People\",");
        text.Line(1, "\"children\": [");
        var all = benchLines.Concat(lines).ToList();
        for (var i = 0; i < all.Count; i++)
        {
            text.Line(2, all[i] + (i + 1 < all.Count ? "," : string.Empty));
        }

        text.Line(1, "]");
        text.Line(0, "}");
        return text.ToString();
    }

    /// <summary>The children a made level adds for its people: the shared chains and markers, and its crossing pedestrian.</summary>
    public IEnumerable<string> LevelChildren(PlannedLevel level, int seed, bool withPassengers = true)
    {
        yield return $"{{ \"name\": \"PeoplesWaypoints\", \"template\": \"{ChainsTemplate}\" }}";
        yield return $"{{ \"name\": \"People\", \"template\": \"{(withPassengers ? PeopleTemplate : PeopleWithoutPassengersTemplate)}\" }}";
        foreach (var line in Crossing(level.Route, seed))
        {
            yield return line;
        }
    }

    /// <summary>
    /// A pedestrian who crosses the route's road at the crossing before the first junction at least 20 m
    /// on (or the last junction), from the right-hand pavement to the left one. The pedestrian steps into
    /// the vehicle's lane about a second after the start and leaves it some 3.5 s later, so the vehicle
    /// sees someone in its lane from far off and waits short of the crossing; a trigger on the far
    /// pavement stops the pedestrian there. The crossing lies near the start, where no traffic loop runs.
    /// </summary>
    public IEnumerable<string> Crossing(IReadOnlyList<Vector3> route, int seed)
    {
        var arc = 0f;
        var junction = -1;
        for (var i = 1; i < route.Count - 1; i++)
        {
            arc += Vector3.Distance(route[i - 1], route[i]);
            junction = i;
            if (arc - CrossingFromJunction >= 20f)
            {
                break;
            }
        }

        if (junction < 0)
        {
            yield break;
        }

        var d = Vector3.Normalize((route[junction] - route[junction - 1]) with { Y = 0f });
        var right = new Vector3(d.Z, 0f, -d.X);
        var crossing = route[junction] - (d * CrossingFromJunction);
        var half = _layout.RoadWidth / 2f;
        var start = crossing + (right * (half + 1.5f)) + new Vector3(0f, Ground, 0f);
        var end = crossing - (right * (half + 3f)) + new Vector3(0f, Ground + 1f, 0f);
        var template = seed % 2 == 0 ? "Prefabs/People/CrossingPedestrian3" : "Prefabs/People/CrossingPedestrian5";
        yield return "{";
        yield return "  \"name\": \"Crossing\",";
        yield return "  \"children\": [";
        yield return $"    {{ \"name\": \"Pedestrian\", \"template\": \"{template}\", \"position\": {Vector(start)}, \"rotation\": [0, {Number(Yaw(-right))}, 0] }},";
        yield return $"    {{ \"name\": \"FarPavement\", \"position\": {Vector(end)}, \"rotation\": [0, {Number(Yaw(-right))}, 0],";
        yield return "      \"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [3, 2, 1] },";
        yield return "        { \"type\": \"SimpleTriggerEvent\", \"TagsList\": [\"peoples\"], \"OnTriggered\": [";
        yield return "          { \"target\": \"Crossing/Pedestrian\", \"component\": \"MoveObject\", \"method\": \"set_Enabled\", \"argument\": false },";
        yield return "          { \"target\": \"Crossing/Pedestrian\", \"component\": \"AnimationPlayer\", \"method\": \"Play\", \"argument\": \"Idle\" } ] } ] }";
        yield return "  ]";
        yield return "}";
    }

    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
}
