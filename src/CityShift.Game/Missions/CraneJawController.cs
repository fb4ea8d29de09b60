using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// The crane's rig: every frame it applies the five control values the crane writes
/// (<see cref="RotatorAngle"/>, <see cref="MoveMainPart"/>, <see cref="MoveDown"/>,
/// <see cref="ExpandSideParts"/>, <see cref="ExpandForwardParts"/>) to the parts of the model.
/// </summary>
public sealed class CraneJawController : Component
{
    /// <summary>How far the pulley parts travel down per unit of <see cref="MoveDown"/>.</summary>
    public const float PulleyTravel = 0.0356f;

    /// <summary>The point under the grab where a held load hangs.</summary>
    public SceneObject? MaterialContainer;

    /// <summary>The grab head, turned to match the load.</summary>
    public SceneObject? Jaw;

    /// <summary>A joint piece pulled back to its start position every frame.</summary>
    public SceneObject? JawJointConnector;

    /// <summary>The turning base of the boom.</summary>
    public SceneObject? Rotator;

    /// <summary>The telescoping section of the boom.</summary>
    public SceneObject? MainPart;

    /// <summary>The cable pieces, stretched vertically.</summary>
    public SceneObject[] VerticalExpanderObjects = System.Array.Empty<SceneObject>();

    /// <summary>The pulley parts that travel down with the cable; the first carries the load while lifting.</summary>
    public SceneObject[] WheelsPickingParts = System.Array.Empty<SceneObject>();

    /// <summary>The grab's claws spread sideways.</summary>
    public SceneObject[] SideParts = System.Array.Empty<SceneObject>();

    /// <summary>The grab's claws spread forwards.</summary>
    public SceneObject[] ForwardParts = System.Array.Empty<SceneObject>();

    /// <summary>Boom turn, degrees 0 to 360.</summary>
    public float RotatorAngle;

    /// <summary>Boom extension.</summary>
    public float MoveMainPart = 0.3f;

    /// <summary>Forward claw spread.</summary>
    public float ExpandForwardParts = 0.3f;

    /// <summary>Side claw spread.</summary>
    public float ExpandSideParts = 0.3f;

    /// <summary>Cable length.</summary>
    public float MoveDown;

    /// <summary>Local height of the first pulley part at start.</summary>
    public float originalMovement;

    /// <summary>Local position of <see cref="JawJointConnector"/> at start.</summary>
    public Vector3 startPosition;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (WheelsPickingParts.Length > 0 && WheelsPickingParts[0] is { } first)
        {
            originalMovement = first.LocalPosition.Y;
        }

        if (JawJointConnector is not null)
        {
            startPosition = JawJointConnector.LocalPosition;
        }
    }

    /// <inheritdoc />
    protected override void Update() => Apply(Time.DeltaTime);

    /// <summary>Applies the control values to the parts, as one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Apply(float deltaTime)
    {
        if (Rotator is not null)
        {
            var euler = Rotator.LocalEulerAngles;
            Rotator.LocalEulerAngles = new Vector3(euler.X, Euler.Wrap(RotatorAngle), euler.Z);
        }

        if (MainPart is not null)
        {
            var p = MainPart.LocalPosition;
            MainPart.LocalPosition = new Vector3(p.X, p.Y, MoveMainPart);
        }

        foreach (var piece in VerticalExpanderObjects)
        {
            if (piece is not null)
            {
                piece.LocalScale = new Vector3(1f, MoveDown + 1f, 1f);
            }
        }

        foreach (var part in WheelsPickingParts)
        {
            if (part is not null)
            {
                var p = part.LocalPosition;
                part.LocalPosition = new Vector3(p.X, originalMovement - (MoveDown * PulleyTravel), p.Z);
            }
        }

        foreach (var part in SideParts)
        {
            if (part is not null)
            {
                var p = part.LocalPosition;
                part.LocalPosition = new Vector3(Spread(part, ExpandSideParts), p.Y, p.Z);
            }
        }

        foreach (var part in ForwardParts)
        {
            if (part is not null)
            {
                var p = part.LocalPosition;
                part.LocalPosition = new Vector3(p.X, p.Y, Spread(part, ExpandForwardParts));
            }
        }

        if (JawJointConnector is not null)
        {
            var at = JawJointConnector.LocalPosition;
            if (Vector3.Distance(at, startPosition) > 0.01f)
            {
                JawJointConnector.LocalPosition = Vector3.Lerp(at, startPosition, System.Math.Clamp(deltaTime * 100f, 0f, 1f));
            }
        }
    }

    /// <summary>Whether two floats are equal within the tolerance of single precision.</summary>
    public static bool Approximately(float a, float b) =>
        System.MathF.Abs(b - a) < System.MathF.Max(1e-6f * System.MathF.Max(System.MathF.Abs(a), System.MathF.Abs(b)), float.Epsilon * 8f);

    // A claw turned round (yaw 180) spreads to the negative side, one facing ahead (yaw 0) to the positive.
    private static float Spread(SceneObject part, float amount)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, part.LocalRotation);
        var yaw = Euler.Wrap(System.MathF.Atan2(forward.X, forward.Z) * 180f / System.MathF.PI);
        if (Approximately(yaw, 180f))
        {
            return -amount;
        }

        return Approximately(yaw, 0f) || Approximately(yaw, 360f) ? amount : 0f;
    }
}
