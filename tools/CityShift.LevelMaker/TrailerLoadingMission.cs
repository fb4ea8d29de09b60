using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>
/// The forklift level that loads a trailer: a flatbed parked across the route's lane near the end of a
/// long straight, its rear at the right-hand kerb, and two pallets on the lane before it, one in line
/// with each of the deck's two places. The deck is a loading zone that completes the level once both
/// pallets are on it and the forklift has backed out; a second zone over it, from just above a pallet
/// resting on the deck, lets a pallet go as the forks lower it out of that layer.
/// </summary>
internal static class TrailerLoadingMission
{
    /// <summary>From the trailer's centre line back to the straight's end.</summary>
    private const float FromStraightEnd = 16f;

    /// <summary>How far before the trailer the pallets stand, the first one (in the far place) furthest.</summary>
    private static readonly float[] PalletDistances = { 32f, 18f };

    /// <summary>The deck's two places, as offsets from the road's centre line to the right.</summary>
    private static readonly float[] PlaceOffsets = { 1.3f, 3.7f };

    /// <summary>The trailer's position: its rear end 0.2 m inside the kerb with the deck across the lane.</summary>
    private const float TrailerOffset = 0.5f;

    /// <summary>
    /// A parked trailer's position above the road as placed, and its deck's top once it has settled: an
    /// uncoupled trailer comes to rest on its stands, whose feet are at its own origin, on the road.
    /// </summary>
    private const float TrailerHeight = 0.3f;
    private const float DeckTop = CityGeometry.RoadTop + 1.45f;

    /// <summary>A pallet's load trigger reaches this high above the pallet's foot.</summary>
    private const float PalletTriggerTop = 0.5f;

    /// <summary>
    /// How far the places stand from the deck's centre line towards the forklift: a pallet set there
    /// rests 0.2 m inside the deck's near edge, and the forklift's chassis, 1.55 m behind the pallet's
    /// centre, stays 0.75 m short of the trailer.
    /// </summary>
    private const float PlaceNearSide = 0.4f;

    /// <summary>Where the trailer stands (traffic keeps its loops clear of it and of the pallets).</summary>
    public static IEnumerable<Vector3> KeepClear(PlannedLevel level)
    {
        var trailer = Trailer(level, out var heading);
        yield return trailer;
        foreach (var distance in PalletDistances)
        {
            yield return trailer - (heading * distance);
        }
    }

    /// <summary>Writes the mission's children, each line ending in a comma, at indent 2.</summary>
    public static void Write(StringBuilder text, PlannedLevel level)
    {
        var centre = Trailer(level, out var heading);
        var right = new Vector3(heading.Z, 0f, -heading.X);
        var yaw = Yaw(heading);

        // The trailer's own forward points to the left of the road, so its rear is at the right-hand kerb.
        var trailer = centre + (right * TrailerOffset);
        text.Line(2, $"{{ \"name\": \"Trailer\", \"template\": \"Prefabs/Trailers/Flatbed\", \"position\": {Vector(trailer with { Y = TrailerHeight })}, \"rotation\": [0, {Number(yaw - 90f)}, 0] }},");

        // The zone covers the deck and the height above it; its children mark the two places.
        var zoneCentre = centre + (right * ((PlaceOffsets[0] + PlaceOffsets[1]) * 0.5f));
        var half = (PlaceOffsets[1] - PlaceOffsets[0]) * 0.5f;
        text.Line(2, $"{{ \"name\": \"TrailerDeck\", \"position\": {Vector(zoneCentre with { Y = DeckTop + 1.25f })}, \"rotation\": [0, {Number(yaw)}, 0],");
        text.Line(3, "\"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [5, 2.5, 2.4] }, { \"type\": \"ForkliftMaterialManager\", \"TotalItems\": 2, \"FinishOnLoaded\": true } ],");
        text.Line(3, $"\"children\": [ {{ \"name\": \"Place0\", \"position\": [{Number(-half)}, -1.25, {Number(-PlaceNearSide)}] }}, {{ \"name\": \"Place1\", \"position\": [{Number(half)}, -1.25, {Number(-PlaceNearSide)}] }} ] }},");
        var releaseBottom = DeckTop + PalletTriggerTop + 0.03f;
        text.Line(2, $"{{ \"name\": \"DeckRelease\", \"position\": {Vector(zoneCentre with { Y = releaseBottom + 1f })}, \"rotation\": [0, {Number(yaw)}, 0],");
        text.Line(3, "\"components\": [ { \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": [5, 2, 2.4] }, { \"type\": \"ForkliftMaterialManager\", \"TotalItems\": 99 } ] },");

        for (var i = 0; i < PalletDistances.Length; i++)
        {
            var at = centre - (heading * PalletDistances[i]) + (right * PlaceOffsets[i]);
            text.Line(2, $"{{ \"name\": \"Pallet{i}\", \"template\": \"Prefabs/Props/Pallet\", \"position\": {Vector(at with { Y = CityGeometry.RoadTop })}, \"rotation\": [0, {Number(yaw)}, 0] }},");
        }
    }

    /// <summary>
    /// The trailer's place on the route's centre line and the heading there: near the end of the last
    /// straight long enough for both pallets and a run-up before them.
    /// </summary>
    private static Vector3 Trailer(PlannedLevel level, out Vector3 heading)
    {
        var route = level.Route;
        var need = FromStraightEnd + PalletDistances[0] + 16f;
        for (var i = route.Count - 2; i >= 0; i--)
        {
            var a = route[i];
            var b = route[i + 1];
            var length = Vector3.Distance(a, b);
            if (length >= need)
            {
                heading = (b - a) / length;
                return b - (heading * FromStraightEnd);
            }
        }

        throw new InvalidOperationException($"The route has no straight of {need} m for the trailer and its pallets.");
    }

    private static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
}
