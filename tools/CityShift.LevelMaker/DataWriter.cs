/*
 * Builds the JSON text of a level template and of the level catalogue, and returns each as a
 * string. A template is put together in a fixed order: spawn, cameras, camera switches, hints,
 * traffic, people and mission lines, and the goal at the end. Other classes append their own
 * children to the same StringBuilder, so each must leave the text, commas included, where the next
 * can go on. The catalogue groups the plans by mode and writes optional fields only when they are
 * set.
 */
using System.Numerics;
using System.Text;
using CityShift.Game.City;
using CityShift.Game.Flow;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>Writes a made level's template and the catalogue as the designer data files the game loads.</summary>
internal static class DataWriter
{
    public static string Template(LevelPlan plan, PlannedLevel level, TrafficPlan.Layout traffic, IEnumerable<string> people, IEnumerable<string> mission, CityShift.Game.City.CityLayout city)
    {
        // The part after the last slash; with no slash LastIndexOf gives -1, so the name starts at
        // 0 and is the whole path.
        var name = plan.Template[(plan.Template.LastIndexOf('/') + 1)..];
        var text = new StringBuilder();
        // Standard JSON has no comments, so a reader of this text must be set to accept them.
        text.Line(0, "// Made by tools/CityShift.LevelMaker from its plan of the catalogue; change the plan and run it again.");
        text.Line(0, "{");
        text.Line(1, $"\"name\": {String(name)},");
        text.Line(1, $"\"components\": [ {{ \"type\": \"LevelLabel\", \"levelTitle\": {{ \"stringValue\": {String(plan.Title)} }} }} ],");
        text.Line(1, "\"children\": [");
        text.Line(2, $"{{ \"name\": \"SpawnPoint\", \"position\": {Vector(level.Spawn)}, \"rotation\": [0, {Number(level.SpawnYaw)}, 0] }},");
        for (var i = 0; i < level.Cameras.Count; i++)
        {
            var camera = level.Cameras[i];
            var name2 = i == 0 ? "CameraPoint" : $"CameraPoint{i}";
            // Only the first camera's aim goes through TowMission.FirstLook; the others look where
            // the plan says.
            var look = i == 0 ? TowMission.FirstLook(plan, level, camera.LookAt) : camera.LookAt;
            text.Line(2, $"{{ \"name\": \"{name2}\", \"position\": {Vector(camera.Position)}, \"rotation\": {Vector(Look(camera.Position, look))} }},");
        }

        text.Line(2, "{");
        text.Line(3, "\"name\": \"CameraSwitches\",");
        text.Line(3, "\"children\": [");
        // Starts at 1 because the first camera has no switch. CameraNumber counts from 1, so
        // CameraSwitch1 selects camera 2, the one at CameraPoint1. Every camera after the first
        // must have a SwitchCentre, or reading its Value throws.
        for (var i = 1; i < level.Cameras.Count; i++)
        {
            var camera = level.Cameras[i];
            var comma = i + 1 < level.Cameras.Count ? "," : string.Empty;
            text.Line(4, $"{{ \"name\": \"CameraSwitch{i}\", \"position\": {Vector(camera.SwitchCentre!.Value)},");
            text.Line(5, $"\"components\": [ {{ \"type\": \"BoxCollider\", \"IsTrigger\": true, \"Size\": {Vector(camera.SwitchSize)} }}, {{ \"type\": \"CameraSwitch\", \"CameraNumber\": {i + 1} }} ] }}{comma}");
        }

        text.Line(3, "]");
        text.Line(2, "},");
        HintPlan.Write(text, 2, plan, level);
        TrafficPlan.Write(text, 2, traffic);
        foreach (var line in people.Concat(mission))
        {
            // The comma is added only to a line that ends a child. A line ending in "{" opens an
            // object, and one starting with a space or a quote lies inside one, so these pass
            // unchanged and must bring their own commas.
            text.Line(2, line.EndsWith('{') || line.StartsWith(' ') || line.StartsWith('"') ? line : line + ",");
        }

        MachineMissions.Write(text, plan, level, city);
        TowMission.Write(text, 2, plan, level);
        // The goal closes the children list, so its last line carries no comma and nothing may be
        // written after it. The first matching case wins: a plan with both Fire and Parking gets
        // only the fire. Passenger, forklift and trailer-loading plans with none of the earlier
        // goals get no finish point.
        if (plan.Fire is { } fire)
        {
            FireMission.Write(text, 2, city, level, fire);
        }
        else if (plan.Chase)
        {
            PoliceMission.Write(text, 2, city, level);
        }
        else if (plan.Parking is { } bay)
        {
            // The goal is a marked bay behind the parking lot's barrier: no finish point.
            text.Line(2, $"{{ \"name\": \"ParkingBay\", \"template\": \"Prefabs/Props/ParkingBay\", \"position\": {Vector(bay)}, \"rotation\": [0, 0, 0] }}");
        }
        else if (plan.TruckBay || plan.PlaneStand)
        {
            // PlaneStand decides the name, also when both flags are set.
            TowMission.WriteBay(text, 2, level, plan.PlaneStand ? "PlaneStand" : "TruckBay");
        }
        else if (plan.Passengers is null && !plan.Forklift && !plan.LoadTrailer)
        {
            text.Line(2, $"{{ \"name\": \"FinishPoint\", \"position\": {Vector(level.Finish)}, \"rotation\": [0, {Number(level.FinishYaw)}, 0] }}");
        }
        text.Line(1, "]");
        text.Line(0, "}");
        return text.ToString();
    }

    public static string Catalogue(IReadOnlyList<LevelPlan> plans)
    {
        var text = new StringBuilder();
        text.Line(0, "// Written by tools/CityShift.LevelMaker from its plan of the catalogue; change the plan and run it again.");
        text.Line(0, "{");
        text.Line(1, "\"asset\": \"MapSerializer\",");
        text.Line(1, "\"MapAreas\": [");
        var modes = new[] { MapSystem.Modes.Easy, MapSystem.Modes.Hard, MapSystem.Modes.Pro };
        for (var m = 0; m < modes.Length; m++)
        {
            // Keeps the order of the plans within each mode, so the order of the list passed in is
            // the order of the levels in the catalogue.
            var levels = plans.Where(p => p.Mode == modes[m]).ToList();
            text.Line(2, "{");
            text.Line(3, $"\"ID\": \"{modes[m]}\",");
            text.Line(3, "\"Levels\": [");
            for (var i = 0; i < levels.Count; i++)
            {
                var plan = levels[i];
                // Only the title is escaped; the ID and the template path go in as they are and
                // must hold no quotes or backslashes. The object stays open for the optional
                // fields below.
                var entry = $"{{ \"ID\": \"{plan.Id}\", \"Mode\": \"{plan.Mode}\", \"LevelPrefab\": \"{plan.Template}\", \"Vehicle\": {plan.Vehicle}, \"Title\": {String(plan.Title)}";
                if (plan.Bonus)
                {
                    entry += ", \"BonusLevel\": true";
                }

                // The default of -1 leaves the field out, while a time of 0 is still written.
                if (plan.BonusTime >= 0)
                {
                    entry += $", \"BonusLevelTime\": {plan.BonusTime}";
                }

                if (plan.Reverse)
                {
                    entry += ", \"ReverseByDefault\": true";
                }

                // Closes the entry, with a comma on all but the last: of three levels, the first
                // two end in "}," and the third in "}".
                text.Line(4, entry + (i + 1 < levels.Count ? " }," : " }"));
            }

            text.Line(3, "]");
            text.Line(2, m + 1 < modes.Length ? "}," : "}");
        }

        text.Line(1, "]");
        text.Line(0, "}");
        return text.ToString();
    }

    /// <summary>Euler degrees (pitch down, yaw, no roll) of a view from <paramref name="from"/> towards <paramref name="to"/>.</summary>
    private static Vector3 Look(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var across = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        // Y is negated because looking down is a positive pitch: from (0, 10, 0) to (0, 0, 10)
        // gives pitch 45 and yaw 0. Yaw is measured from +Z towards +X, so a look along +X is 90.
        return new Vector3(MathF.Atan2(-d.Y, across) * 180f / MathF.PI, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
    }
}
