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
    /// The arrows' positions and headings (degrees): on the spawn's lane, along the route from
    /// <see cref="FirstArrow"/> ahead of the spawn, one every <see cref="Spacing"/> metres, none within
    /// <see cref="TurnClearance"/> of a turn (so none stands in a corner) and none past the route's end.
    /// </summary>
    public static List<(Vector3 Position, float Yaw)> Arrows(PlannedLevel level)
    {
        var arrows = new List<(Vector3, float)>();
        var route = level.Route;
        if (route.Count < 2)
        {
            return arrows;
        }

        // The centre line's pieces with their start along it, and whether the route turns at their end.
        var pieces = new List<(Vector3 From, Vector3 Forward, float Start, float Length, bool TurnAtEnd)>();
        var total = 0f;
        for (var i = 0; i + 1 < route.Count; i++)
        {
            var along = route[i + 1] - route[i];
            along.Y = 0f;
            var length = along.Length();
            if (length < 1e-3f)
            {
                continue;
            }

            pieces.Add((route[i], along / length, total, length, false));
            total += length;
        }

        for (var i = 0; i + 1 < pieces.Count; i++)
        {
            if (Vector3.Dot(pieces[i].Forward, pieces[i + 1].Forward) < 0.98f)
            {
                pieces[i] = pieces[i] with { TurnAtEnd = true };
            }
        }

        if (pieces.Count == 0)
        {
            return arrows;
        }

        var first = pieces[0];
        var fromStart = level.Spawn - first.From;
        var lane = Vector3.Dot(fromStart, Right(first.Forward));
        var at = Vector3.Dot(fromStart, first.Forward);
        for (var s = at + FirstArrow; arrows.Count < MaxArrows && s < total - 3f && s < at + FirstArrow + (Spacing * (MaxArrows + 3)); s += Spacing)
        {
            var index = pieces.FindLastIndex(p => p.Start <= s);
            var piece = pieces[Math.Max(index, 0)];
            var into = s - piece.Start;
            var nearTurn = (piece.TurnAtEnd && piece.Length - into < TurnClearance) || (index > 0 && pieces[index - 1].TurnAtEnd && into < TurnClearance);
            if (nearTurn)
            {
                continue;
            }

            var point = piece.From + (piece.Forward * into) + (Right(piece.Forward) * lane);
            arrows.Add((point with { Y = CityGeometry.RoadTop }, MathF.Atan2(piece.Forward.X, piece.Forward.Z) * 180f / MathF.PI));
        }

        return arrows;
    }

    private static Vector3 Right(Vector3 forward) => new(forward.Z, 0f, -forward.X);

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
