using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>A hinge: the bodies share <see cref="Joint.Anchor"/> and turn only about <see cref="Joint.Axis"/>, within <see cref="Limits"/> when <see cref="UseLimits"/> is on.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private JointLimits _limits = new(-45f, 45f);

    /// <summary>Whether <see cref="Limits"/> bound the hinge angle.</summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            MarkDirty();
        }
    }

    /// <summary>The allowed hinge angles in degrees, from the rest pose.</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            _limits = value;
            MarkDirty();
        }
    }

    /// <summary>The hinge angle in degrees from the rest pose (0 until built).</summary>
    public float Angle => Constraints.Count > 1 && Constraints[1] is HingeAngle hinge ? (float)hinge.Angle.Degree : 0f;

    internal override void Build(World world, RigidBody other, RigidBody own)
    {
        JVector anchor = WorldAnchor;
        JVector axis = WorldDirection(Axis);
        var ball = Create<BallSocket>(world, other, own);
        ball.Initialize(anchor);
        var limit = _useLimits
            ? AngularLimit.FromDegree(MathF.Min(_limits.Min, _limits.Max), MathF.Max(_limits.Min, _limits.Max))
            : AngularLimit.Full;
        var hinge = Create<HingeAngle>(world, other, own);
        hinge.Initialize(axis, limit);
        hinge.LimitSoftness = 0f;
        hinge.LimitBias = 0.4f;
    }
}
