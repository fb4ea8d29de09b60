using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace CityShift.Engine.Physics;

/// <summary>
/// The base of the joints: ties the <see cref="Rigidbody"/> on its own object to
/// <see cref="ConnectedBody"/> (or to the world when there is none). The anchor and axes are in the
/// object's local coordinates (world coordinates with <see cref="ConfiguredInWorldSpace"/>); the pose
/// of both bodies when the joint is built is its rest pose. Any change rebuilds the joint before the
/// next step; disabling or destroying the joint removes it at once. Bodies joined this way do not
/// collide with each other unless <see cref="EnableCollision"/> is set.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connectedBody;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private bool _configuredInWorldSpace;
    private bool _enableCollision;

    /// <summary>The body joined to this object's body; null joins it to the world.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            if (ReferenceEquals(_connectedBody, value))
            {
                return;
            }

            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>The joint's point, in local (or world) coordinates.</summary>
    public Vector3 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            MarkDirty();
        }
    }

    /// <summary>The joint's main axis (the hinge axis; the X motion of a configurable joint), in local (or world) coordinates.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = value;
            MarkDirty();
        }
    }

    /// <summary>Whether <see cref="Anchor"/> and the axes are world coordinates.</summary>
    public bool ConfiguredInWorldSpace
    {
        get => _configuredInWorldSpace;
        set
        {
            _configuredInWorldSpace = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the joint currently holds its bodies.</summary>
    public bool IsBuilt => Built;

    internal PhysicsWorld? World { get; set; }

    internal List<Constraint> Constraints { get; } = new();

    internal bool Built { get; set; }

    internal Rigidbody? OwnBody => SceneObject.GetComponent<Rigidbody>();

    internal Rigidbody? PairedBody { get; set; }

    /// <inheritdoc />
    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Creates the constraints between <paramref name="other"/> (the connected body or the world) and <paramref name="own"/> at their present poses.</summary>
    internal abstract void Build(World world, RigidBody other, RigidBody own);

    /// <summary>The anchor in world space.</summary>
    internal Vector3 WorldAnchor => _configuredInWorldSpace ? _anchor : SceneObject.TransformPoint(_anchor);

    /// <summary>A local (or world) direction in world space, normalised.</summary>
    internal Vector3 WorldDirection(Vector3 direction)
    {
        var world = _configuredInWorldSpace ? direction : SceneObject.TransformDirection(direction);
        return world.LengthSquared() > 1e-12f ? Vector3.Normalize(world) : Vector3.UnitX;
    }

    /// <summary>Asks the world to rebuild the joint before the next step.</summary>
    protected void MarkDirty() => World?.MarkDirty(this);

    /// <summary>Adds a single constraint made by the world.</summary>
    protected T Create<T>(World world, RigidBody other, RigidBody own) where T : Constraint, new()
    {
        var constraint = world.CreateConstraint<T>(other, own);
        Constraints.Add(constraint);
        return constraint;
    }
}
