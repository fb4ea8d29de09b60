using System.Numerics;
using System.Text;
using CityShift.Game.City;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>What burns in a fire level, beside the road at its end.</summary>
internal enum FireScene
{
    /// <summary>One fire on the front of a house.</summary>
    House,

    /// <summary>A car parked on the pavement, on fire.</summary>
    Car,

    /// <summary>Three fires spread over the front of a house.</summary>
    SpreadingHouse,
}

/// <summary>
/// Writes a fire level's mission in place of its finish point: the marked stopping area on the
/// right-hand lane where the route ends, the house or car beside it on the right, the fires on it, the
/// "FireTarget" the cannon first aims at, and the fire counter, whose end shows the scorched look and
/// completes the level through a trigger event. The truck is held where its nose enters the area's
/// trigger, which leaves its turntable 3.9 m behind the area's centre; the fires stand within the
/// cannon's 30° either side of the target as seen from there.
/// </summary>
internal static class FireMission
{
    /// <summary>From the truck's origin back to its turntable, metres.</summary>
    private const float TurntableBehind = 3.9f;

    /// <summary>How far from the road's centre line the front of the house stands (the pavement ends at 8 m).</summary>
    private const float HouseFront = 8.2f;

    /// <summary>How far from the centre line the burning car stands: on the pavement.</summary>
    private const float CarLine = 6.6f;

    public static void Write(StringBuilder text, int indent, CityLayout layout, PlannedLevel level, FireScene scene)
    {
        var d = Heading(level.FinishYaw);
        var right = new Vector3(d.Z, 0f, -d.X);
        var road = level.Finish with { Y = CityGeometry.RoadTop };
        var bay = road + (right * layout.LaneOffset);
        var beside = bay - (d * TurntableBehind);
        var sideYaw = level.FinishYaw + 90f;
        CheckBlock(layout, road + (right * 20f));

        var fires = new List<(Vector3 At, string Name)>();
        string scorched;
        if (scene == FireScene.Car)
        {
            var car = beside + (right * (CarLine - layout.LaneOffset)) + new Vector3(0f, CityGeometry.KerbHeight, 0f);
            text.Line(indent, $"{{ \"name\": \"BurningCar\", \"template\": \"Prefabs/Props/BurningCar\", \"position\": {Vector(car)}, \"rotation\": [0, {Number(level.FinishYaw)}, 0] }},");
            fires.Add((car + new Vector3(0f, 1.5f, 0f), "CarFire"));
            scorched = "{ \"target\": \"BurningCar/Paint\", \"method\": \"SetActive\", \"argument\": false }, { \"target\": \"BurningCar/Scorched\", \"method\": \"SetActive\", \"argument\": true }";
        }
        else
        {
            var front = beside + (right * (HouseFront - layout.LaneOffset)) + new Vector3(0f, CityGeometry.KerbHeight, 0f);
            text.Line(indent, $"{{ \"name\": \"BurningHouse\", \"template\": \"Prefabs/Props/BurningHouse\", \"position\": {Vector(front)}, \"rotation\": [0, {Number(sideYaw)}, 0] }},");
            var face = front - (right * 0.3f);
            if (scene == FireScene.House)
            {
                fires.Add((face + new Vector3(0f, 1.6f, 0f), "HouseFire"));
            }
            else
            {
                fires.Add((face + new Vector3(0f, 3.4f, 0f), "HouseFireUpstairs"));
                fires.Add((face - (d * 3f) + new Vector3(0f, 1.5f, 0f), "HouseFireLeft"));
                fires.Add((face + (d * 3f) + new Vector3(0f, 1.5f, 0f), "HouseFireRight"));
            }

            scorched = "{ \"target\": \"BurningHouse/Scorched\", \"method\": \"SetActive\", \"argument\": true }";
        }

        foreach (var (at, name) in fires)
        {
            text.Line(indent, $"{{ \"name\": \"{name}\", \"template\": \"Prefabs/Props/Fire\", \"position\": {Vector(at)}, \"rotation\": [0, {Number(sideYaw)}, 0] }},");
        }

        text.Line(indent, $"{{ \"name\": \"FireTarget\", \"position\": {Vector(fires[0].At)} }},");
        text.Line(indent, $"{{ \"name\": \"FireStopArea\", \"template\": \"Prefabs/Props/FireStopArea\", \"position\": {Vector(bay)}, \"rotation\": [0, {Number(level.FinishYaw)}, 0] }},");
        text.Line(indent, "{ \"name\": \"FiresOut\", \"components\": [ { \"type\": \"SimpleTriggerEvent\", \"LevelComplete\": true } ] },");
        text.Line(indent, "{ \"name\": \"FireCounter\", \"components\": [ { \"type\": \"FireLevelFinish\", \"onFireFinished\": [ " + scorched
            + ", { \"target\": \"FiresOut\", \"component\": \"SimpleTriggerEvent\", \"method\": \"SendEvent\" } ] } ] }");
    }

    private static Vector3 Heading(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), 0f, MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>The props stand on the block beside the road; refuse one with walkers' loops or a landmark there.</summary>
    private static void CheckBlock(CityLayout layout, Vector3 inside)
    {
        var column = (int)MathF.Floor((inside.X - layout.Origin.X) / layout.Pitch);
        var row = (int)MathF.Floor((inside.Z - layout.Origin.Z) / layout.Pitch);
        if (PeoplePlan.HasWalkers(column, row) || Array.Exists(layout.Landmarks, l => l.Column == column && l.Row == row))
        {
            throw new InvalidOperationException($"the fire's block ({column}, {row}) has walkers or a landmark; end the route beside another block");
        }
    }
}
