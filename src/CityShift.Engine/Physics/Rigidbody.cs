using System.Numerics;
using CityShift.Engine.Scenes;
using Jitter2.Dynamics;

namespace CityShift.Engine.Physics;

/// <summary>
/// A simulated body: every collider on its object and below it (up to another body) moves with it.
/// Dynamic bodies are moved by the simulation and write their pose to the object after each step;
/// kinematic bodies follow their object (or <see cref="MovePosition"/>) and push dynamic ones on the
/// way. Writing the object's pose of a dynamic body teleports it. The body joins the runtime's physics
/// world when enabled and leaves it when disabled or destroyed.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private Vector3 _centerOfMass;
    private bool _centerOfMassSet;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _neverSleep;
    private Vector3 _pendingVelocity;
    private Vector3 _pendingAngularVelocity;

    /// <summary>Mass in kilograms (above zero).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            var mass = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
            if (mass == _mass)
            {
                return;
            }

            _mass = mass;
            if (Home is not null)
            {
                Home.MassDirty = true;
                World?.MarkBodyDirty(this);
            }
        }
    }

    /// <summary>
    /// The centre of mass in the object's local coordinates. Until set it is the volume-weighted
    /// centre of the body's colliders. Setting it keeps the object where it is.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            var changed = !_centerOfMassSet || Vector3.DistanceSquared(value, _centerOfMass) > 1e-10f;
            _centerOfMassSet = true;
            if (!changed)
            {
                return;
            }

            _centerOfMass = value;
            World?.MarkBodyDirty(this);
        }
    }

    /// <summary>Whether the body is moved by its object (or <see cref="MovePosition"/>) instead of by forces.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
            {
                return;
            }

            _isKinematic = value;
            if (Home is not null)
            {
                World?.ApplyBodySettings(this);
            }
        }
    }

    /// <summary>Whether gravity pulls the body.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Home is not null)
            {
                World?.ApplyBodySettings(this);
            }
        }
    }

    /// <summary>Linear damping per second (0 keeps speed).</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            if (Home is not null)
            {
                World?.ApplyBodySettings(this);
            }
        }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (Home is not null)
            {
                World?.ApplyBodySettings(this);
            }
        }
    }

    /// <summary>Whether the drawn pose is blended between the last two steps (see <see cref="GetDrawPose"/>).</summary>
    public bool Interpolate { get; set; }

    /// <summary>Keeps the body awake even at rest (the player's vehicle, bodies with wheels or triggers).</summary>
    public bool NeverSleep
    {
        get => _neverSleep;
        set
        {
            _neverSleep = value;
            if (Home is not null)
            {
                World?.ApplyBodySettings(this);
            }
        }
    }

    /// <summary>Use continuous collision detection against fast impacts.</summary>
    public bool ContinuousCollision { get; set; }

    /// <summary>Linear velocity in m/s.</summary>
    public Vector3 Velocity
    {
        get => Home is { } home ? home.Body.Velocity : _pendingVelocity;
        set
        {
            if (Home is { } home)
            {
                home.Body.Velocity = value;
                if (value != Vector3.Zero)
                {
                    home.Body.SetActivationState(true);
                }

                KinematicVelocitySet = _isKinematic;
            }
            else
            {
                _pendingVelocity = value;
            }
        }
    }

    /// <summary>Angular velocity in radians per second, about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Home is { } home ? home.Body.AngularVelocity : _pendingAngularVelocity;
        set
        {
            if (Home is { } home)
            {
                home.Body.AngularVelocity = value;
                if (value != Vector3.Zero)
                {
                    home.Body.SetActivationState(true);
                }

                KinematicVelocitySet = _isKinematic;
            }
            else
            {
                _pendingAngularVelocity = value;
            }
        }
    }

    /// <summary>Speed in m/s.</summary>
    public float Speed => Velocity.Length();

    /// <summary>The world position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Home is { } home ? (Vector3)home.Body.Position : SceneObject.TransformPoint(_centerOfMass);

    /// <summary>Whether the simulation has put the body to sleep.</summary>
    public bool IsSleeping => Home is { } home && !home.Body.IsActive;

    /// <summary>The object's position after the last step (the pose the drawn one blends towards).</summary>
    public Vector3 Position => SceneObject.Position;

    /// <summary>The object's rotation after the last step.</summary>
    public Quaternion Rotation => SceneObject.Rotation;

    internal PhysicsWorld? World { get; set; }

    internal BodyHome? Home { get; set; }

    internal bool CenterOfMassSet => _centerOfMassSet;

    internal Vector3 LocalCenterOfMass
    {
        get => _centerOfMass;
        set => _centerOfMass = value;
    }

    internal int SyncedPoseVersion { get; set; } = -1;

    internal Vector3 PreviousPosition { get; set; }

    internal Quaternion PreviousRotation { get; set; } = Quaternion.Identity;

    internal Vector3 CurrentPosition { get; set; }

    internal Quaternion CurrentRotation { get; set; } = Quaternion.Identity;

    internal bool HasKinematicTarget { get; set; }

    internal bool KinematicTargetApplied { get; set; }

    internal bool KinematicVelocitySet { get; set; }

    internal Vector3 KinematicTargetPosition { get; set; }

    internal Quaternion KinematicTargetRotation { get; set; } = Quaternion.Identity;

    internal int WheelCount { get; set; }

    internal Vector3 PendingVelocity => _pendingVelocity;

    internal Vector3 PendingAngularVelocity => _pendingAngularVelocity;

    /// <summary>Adds a force (or impulse, acceleration, velocity change) through the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        var body = RequireBody();
        if (body is null || _isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force, true);
                break;
            case ForceMode.Acceleration:
                body.AddForce(force * _mass, true);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(force, true);
                break;
            case ForceMode.VelocityChange:
                body.Velocity += force;
                body.SetActivationState(true);
                break;
        }
    }

    /// <summary>Adds a force at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var body = RequireBody();
        if (body is null || _isKinematic)
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.Force:
                body.AddForce(force, position, true);
                break;
            case ForceMode.Acceleration:
                body.AddForce(force * _mass, position, true);
                break;
            case ForceMode.Impulse:
                body.ApplyImpulse(force, position, true);
                break;
            case ForceMode.VelocityChange:
                body.ApplyImpulse(force * _mass, position, true);
                break;
        }
    }

    /// <summary>Adds a torque in newton-metres about world axes, applied over the next step.</summary>
    public void AddTorque(Vector3 torque)
    {
        var body = RequireBody();
        if (body is null || _isKinematic)
        {
            return;
        }

        body.Torque += torque;
        body.SetActivationState(true);
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, carrying what rests on it.</summary>
    public void MovePosition(Vector3 position)
    {
        KinematicTargetPosition = position;
        KinematicTargetRotation = HasKinematicTarget ? KinematicTargetRotation : SceneObject.Rotation;
        HasKinematicTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        KinematicTargetRotation = Quaternion.Normalize(rotation);
        KinematicTargetPosition = HasKinematicTarget ? KinematicTargetPosition : SceneObject.Position;
        HasKinematicTarget = true;
    }

    /// <summary>Wakes the body.</summary>
    public void WakeUp() => Home?.Body.SetActivationState(true);

    /// <summary>Puts the body to sleep until something touches it.</summary>
    public void Sleep() => Home?.Body.SetActivationState(false);

    /// <summary>
    /// The pose to draw the object with, <paramref name="fraction"/> (0..1) of a step past the last
    /// one: blended between the last two steps when <see cref="Interpolate"/> is on, else the pose of
    /// the last step.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) GetDrawPose(float fraction)
    {
        if (!Interpolate || Home is null)
        {
            return (SceneObject.Position, SceneObject.Rotation);
        }

        fraction = Math.Clamp(fraction, 0f, 1f);
        return (Vector3.Lerp(PreviousPosition, CurrentPosition, fraction), Quaternion.Slerp(PreviousRotation, CurrentRotation, fraction));
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.Unregister(this);

    internal void ClearPending()
    {
        _pendingVelocity = Vector3.Zero;
        _pendingAngularVelocity = Vector3.Zero;
    }

    private RigidBody? RequireBody()
    {
        World?.Flush();
        return Home?.Body;
    }
}
