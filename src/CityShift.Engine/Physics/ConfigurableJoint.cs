using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// A joint whose six motions (along and about its X = <see cref="Joint.Axis"/>, Y =
/// <see cref="SecondaryAxis"/> and Z axes) are each locked, limited or free. Linear limits are
/// ± <see cref="LinearLimit"/> metres from the rest pose; the X rotation runs from
/// <see cref="LowAngularXLimit"/> to <see cref="HighAngularXLimit"/> degrees, the Y and Z rotations
/// ± <see cref="AngularYLimit"/> and ± <see cref="AngularZLimit"/>. With all six free it holds nothing.
/// Changing a motion, a limit or the connected body rebuilds the joint from the present poses.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    private Vector3 _secondaryAxis = Vector3.UnitY;
    private ConfigurableJointMotion _xMotion;
    private ConfigurableJointMotion _yMotion;
    private ConfigurableJointMotion _zMotion;
    private ConfigurableJointMotion _angularXMotion;
    private ConfigurableJointMotion _angularYMotion;
    private ConfigurableJointMotion _angularZMotion;
    private float _linearLimit;
    private float _lowAngularXLimit;
    private float _highAngularXLimit;
    private float _angularYLimit;
    private float _angularZLimit;

    /// <summary>The joint's Y axis, in local (or world) coordinates.</summary>
    public Vector3 SecondaryAxis { get => _secondaryAxis; set => Set(ref _secondaryAxis, value); }

    /// <summary>Motion along X.</summary>
    public ConfigurableJointMotion XMotion { get => _xMotion; set => Set(ref _xMotion, value); }

    /// <summary>Motion along Y.</summary>
    public ConfigurableJointMotion YMotion { get => _yMotion; set => Set(ref _yMotion, value); }

    /// <summary>Motion along Z.</summary>
    public ConfigurableJointMotion ZMotion { get => _zMotion; set => Set(ref _zMotion, value); }

    /// <summary>Rotation about X.</summary>
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set => Set(ref _angularXMotion, value); }

    /// <summary>Rotation about Y.</summary>
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set => Set(ref _angularYMotion, value); }

    /// <summary>Rotation about Z.</summary>
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set => Set(ref _angularZMotion, value); }

    /// <summary>Distance in metres each limited linear motion may move either way.</summary>
    public float LinearLimit { get => _linearLimit; set => Set(ref _linearLimit, MathF.Abs(value)); }

    /// <summary>Lowest X rotation in degrees.</summary>
    public float LowAngularXLimit { get => _lowAngularXLimit; set => Set(ref _lowAngularXLimit, value); }

    /// <summary>Highest X rotation in degrees.</summary>
    public float HighAngularXLimit { get => _highAngularXLimit; set => Set(ref _highAngularXLimit, value); }

    /// <summary>Y rotation allowed either way, degrees.</summary>
    public float AngularYLimit { get => _angularYLimit; set => Set(ref _angularYLimit, MathF.Abs(value)); }

    /// <summary>Z rotation allowed either way, degrees.</summary>
    public float AngularZLimit { get => _angularZLimit; set => Set(ref _angularZLimit, MathF.Abs(value)); }

    /// <summary>Whether all six motions are free (the joint then holds nothing).</summary>
    public bool IsFree =>
        _xMotion == ConfigurableJointMotion.Free && _yMotion == ConfigurableJointMotion.Free && _zMotion == ConfigurableJointMotion.Free &&
        _angularXMotion == ConfigurableJointMotion.Free && _angularYMotion == ConfigurableJointMotion.Free && _angularZMotion == ConfigurableJointMotion.Free;

    internal override void Build(World world, RigidBody other, RigidBody own)
    {
        var x = WorldDirection(Axis);
        var ySeed = WorldDirection(_secondaryAxis);
        var z = Vector3.Cross(x, ySeed);
        z = z.LengthSquared() > 1e-10f ? Vector3.Normalize(z) : Perpendicular(x);
        var y = Vector3.Normalize(Vector3.Cross(z, x));
        JVector anchor = WorldAnchor;

        BuildLinear(world, other, own, anchor, x, y, z);
        BuildAngular(world, other, own, x, y, z);
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        var c = Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        return Vector3.Normalize(c);
    }

    private static AngularLimit Cone(ConfigurableJointMotion motion, float degrees) => motion switch
    {
        ConfigurableJointMotion.Locked => AngularLimit.FromDegree(0.1f, 0.1f),
        ConfigurableJointMotion.Limited => AngularLimit.FromDegree(Math.Clamp(degrees, 0.1f, 179f), Math.Clamp(degrees, 0.1f, 179f)),
        _ => AngularLimit.FromDegree(179f, 179f),
    };

    private void BuildLinear(World world, RigidBody other, RigidBody own, JVector anchor, Vector3 x, Vector3 y, Vector3 z)
    {
        if (_xMotion == ConfigurableJointMotion.Locked && _yMotion == ConfigurableJointMotion.Locked && _zMotion == ConfigurableJointMotion.Locked)
        {
            Create<BallSocket>(world, other, own).Initialize(anchor);
            return;
        }

        AddPlane(world, other, own, anchor, x, _xMotion);
        AddPlane(world, other, own, anchor, y, _yMotion);
        AddPlane(world, other, own, anchor, z, _zMotion);
    }

    private void AddPlane(World world, RigidBody other, RigidBody own, JVector anchor, Vector3 axis, ConfigurableJointMotion motion)
    {
        if (motion == ConfigurableJointMotion.Free)
        {
            return;
        }

        var limit = motion == ConfigurableJointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed : Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-_linearLimit, _linearLimit);
        Create<PointOnPlane>(world, other, own).Initialize(axis, anchor, anchor, limit);
    }

    private void BuildAngular(World world, RigidBody other, RigidBody own, Vector3 x, Vector3 y, Vector3 z)
    {
        var locked = (_angularXMotion == ConfigurableJointMotion.Locked ? 1 : 0) + (_angularYMotion == ConfigurableJointMotion.Locked ? 1 : 0) + (_angularZMotion == ConfigurableJointMotion.Locked ? 1 : 0);
        if (locked == 3)
        {
            Create<FixedAngle>(world, other, own).Initialize();
            return;
        }

        if (locked == 2)
        {
            // One turning axis: a hinge about it.
            var (axis, limit) = _angularXMotion != ConfigurableJointMotion.Locked
                ? (x, Range(_angularXMotion, _lowAngularXLimit, _highAngularXLimit))
                : _angularYMotion != ConfigurableJointMotion.Locked
                    ? (y, Range(_angularYMotion, -_angularYLimit, _angularYLimit))
                    : (z, Range(_angularZMotion, -_angularZLimit, _angularZLimit));
            var hinge = Create<HingeAngle>(world, other, own);
            hinge.Initialize(axis, limit);
            hinge.LimitSoftness = 0f;
            hinge.LimitBias = 0.4f;
            return;
        }

        if (_angularXMotion != ConfigurableJointMotion.Free)
        {
            JVector twist = x;
            Create<TwistAngle>(world, other, own).Initialize(twist, twist, Range(_angularXMotion, _lowAngularXLimit, _highAngularXLimit));
        }

        if (_angularYMotion != ConfigurableJointMotion.Free || _angularZMotion != ConfigurableJointMotion.Free)
        {
            // The X axis swings towards Y when turning about Z, and towards Z when turning about Y.
            JVector axis = x;
            JVector reference = y;
            Create<EllipticalConeLimit>(world, other, own).Initialize(axis, axis, reference, Cone(_angularZMotion, _angularZLimit), Cone(_angularYMotion, _angularYLimit));
        }
    }

    private static AngularLimit Range(ConfigurableJointMotion motion, float low, float high) => motion switch
    {
        ConfigurableJointMotion.Locked => AngularLimit.Fixed,
        ConfigurableJointMotion.Limited => AngularLimit.FromDegree(MathF.Min(low, high), MathF.Max(low, high)),
        _ => AngularLimit.Full,
    };

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MarkDirty();
    }
}
