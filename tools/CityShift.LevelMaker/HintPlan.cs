using System.Numerics;
using System.Text;
using CityShift.Game.City;
using CityShift.Game.Flow;
using static CityShift.LevelMaker.JsonText;

namespace CityShift.LevelMaker;

/// <summary>The control a level's hint shows a picture of.</summary>
internal enum HintControl
{
    /// <summary>The steering wheel (hold it to drive).</summary>
    Steering,

    /// <summary>The gear lever.</summary>
    Gear,

    /// <summary>The joystick (crane, forklift, water cannon).</summary>
    Joystick,
}

/// <summary>
/// The hint objects of a made Easy level, under its "TutorialHints" node (the tutorial switches them
/// on after the level's popup and off at the first tap): arrows on the road along the first stretch
/// of the route, a pulsing ring at the goal, and the picture of the control to use. All start inactive.
/// </summary>
internal static class HintPlan
{
    /// <summary>How far ahead of the spawn the first arrow lies, metres.</summary>
    public const float FirstArrow = 7f;

    /// <summary>The distance between arrows, metres.</summary>
    public const float Spacing = 6f;

    /// <summary>The most arrows a level gets.</summary>
    public const int MaxArrows = 4;

    /// <summary>Arrows stop this far short of the first turn, metres.</summary>
    public const float TurnClearance = 9f;

    /// <summary>The control a plan's hint shows: its own choice, else the gear lever when it starts in reverse, else the wheel.</summary>
    public static HintControl ControlFor(LevelPlan plan) => plan.Control ?? (plan.Reverse ? HintControl.Gear : HintControl.Steering);

    /// <summary>Where the plan's goal is: its own hint goal, else the stop point of its parking bay, else the finish.</summary>
    public static Vector3 GoalFor(LevelPlan plan, PlannedLevel level) =>
        plan.HintGoal ?? (plan.Parking is { } bay ? bay + new Vector3(0f, 0f, 0.6f) : level.Finish with { Y = CityGeometry.RoadTop });

    /// <summary>
    /// The arrows' positions and headings (degrees): on the spawn's lane, along the route's first
    /// straight, from <see cref="FirstArrow"/> ahead of the spawn and short of the first turn.
    /// </summary>
    public static List<(Vector3 Position, float Yaw)> Arrows(PlannedLevel level)
    {
        var arrows = new List<(Vector3, float)>();
        var route = level.Route;
        if (route.Count < 2)
        {
            return arrows;
        }

        var a = route[0];
        var b = route[1];
        var along = b - a;
        along.Y = 0f;
        var length = along.Length();
        if (length < 1e-3f)
        {
            return arrows;
        }

        var forward = along / length;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var fromStart = level.Spawn - a;
        var lane = Vector3.Dot(fromStart, right);
        var at = Vector3.Dot(fromStart, forward);

        // The route's first point may be behind the spawn; the stretch ends at its first corner.
        var end = route.Count > 2 ? length - TurnClearance : length - 3f;
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        for (var k = 0; k < MaxArrows; k++)
        {
            var s = at + FirstArrow + (k * Spacing);
            if ((s > end && k >= 2) || s > length - 1f)
            {
                break;
            }

            var point = a + (forward * s) + (right * lane);
            arrows.Add((point with { Y = CityGeometry.RoadTop }, yaw));
        }

        return arrows;
    }

    /// <summary>Writes the "TutorialHints" node of a made level (nothing for other modes) as one child line group, ending with a comma.</summary>
    public static void Write(StringBuilder text, int indent, LevelPlan plan, PlannedLevel level)
    {
        if (plan.Mode != MapSystem.Modes.Easy)
        {
            return;
        }

        text.Line(indent, "{");
        text.Line(indent + 1, "\"name\": \"TutorialHints\",");
        text.Line(indent + 1, "\"children\": [");
        text.Line(indent + 2, "{ \"name\": \"Arrows\", \"active\": false, \"children\": [");
        var arrows = Arrows(level);
        for (var i = 0; i < arrows.Count; i++)
        {
            var (position, yaw) = arrows[i];
            var comma = i + 1 < arrows.Count ? "," : string.Empty;
            text.Line(indent + 3, $"{{ \"name\": \"Arrow{i}\", \"template\": \"Prefabs/Props/HintArrow\", \"position\": {Vector(position)}, \"rotation\": [0, {Number(yaw)}, 0] }}{comma}");
        }

        text.Line(indent + 2, "] },");
        text.Line(indent + 2, $"{{ \"name\": \"GoalRing\", \"active\": false, \"template\": \"Prefabs/Props/HintRing\", \"position\": {Vector(GoalFor(plan, level))} }},");
        text.Line(indent + 2, $"{{ \"name\": \"ControlHint\", \"active\": false, \"template\": \"Prefabs/UI/Hints/{ControlFor(plan)}Hint\" }}");
        text.Line(indent + 1, "]");
        text.Line(indent, "},");
    }
}
