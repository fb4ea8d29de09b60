using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>
/// A ray-cast wheel on the nearest <see cref="Rigidbody"/> above it. The suspension hangs from the
/// wheel's object position (plus <see cref="Collider.Center"/>) down the body's up axis; the wheel's
/// centre travels <see cref="SuspensionDistance"/> from full extension up to the mount. The spring
/// carries the body's weight share at <see cref="JointSpring.TargetPosition"/> of the travel, so a car
/// at rest sits on its target; the damper resists the travel speed. Motor torque pushes the contact
/// point forwards (torque ÷ radius), brake torque holds it, and the friction curves cap both and the
/// side grip as multiples of the wheel's load; each push is capped at what cancels the contact's own
/// slide, which keeps the wheel still at rest and stable at the fixed step. A positive steer angle
/// (degrees) turns the wheel to the right. The wheel has no solid shape of its own.
/// </summary>
public sealed class WheelCollider : Collider
{
    private const float HoldSpeed = 0.1f;
    private const float RollingHold = 0.02f;

    /// <summary>How far (m) a wheel's mount may drift from its last cast and still reuse the hit.</summary>
    private const float ReuseDistance = 1e-3f;

    /// <summary>The cosine of how far (about 0.25°) the body's up axis may turn from its last cast and still reuse the hit.</summary>
    private const float ReuseAlignment = 0.99999f;

    /// <summary>The body speed (m/s) below which a wheel may reuse its hit.</summary>
    private const float ReuseSpeed = 0.05f;

    /// <summary>Steps in a row a wheel may reuse its hit before it casts again.</summary>
    private const int MaxReuses = 9;

    private float _spinAngle;
    private bool _contact;
    private RaycastHit _ground;
    private Vector3 _groundVelocity;
    private float _load;
    private Vector3 _up;
    private Vector3 _forward;
    private Vector3 _side;
    private Vector3 _lever;
    private float _forwardMass;
    private float _sideMass;
    private float _drive;
    private float _hold;
    private float _sideGrip;
    private float _holdImpulse;
    private float _sideImpulse;
    private float _slip;
    private float _along;
    private float _suspensionLength = -1f;
    private bool _grounded;
    private WheelHit _hit;
    private bool _castKept;
    private Vector3 _castMount;
    private Vector3 _castUp;
    private RaycastHit _castHit;
    private int _castGeometry;
    private int _castReuses;

    /// <summary>Wheel radius in metres.</summary>
    public float Radius { get; set; } = 0.4f;

    /// <summary>Wheel mass in kilograms (for its spin only).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>The suspension: spring (N/m), damper (N·s/m) and rest position (0..1 of the travel, from full extension).</summary>
    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Drive torque in newton-metres (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in newton-metres (not below zero).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the body's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    /// <summary>Grip along the wheel's rolling direction.</summary>
    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;

    /// <summary>Grip across the wheel.</summary>
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>How much of the side force acts at the contact (1) rather than at the centre of mass height (0); lower values resist rolling over.</summary>
    public float RollInfluence { get; set; } = 0.3f;

    /// <summary>Whether the wheel touched the ground in the last step.</summary>
    public bool IsGrounded => _grounded;

    /// <summary>Wheel spin in revolutions per minute.</summary>
    public float Rpm { get; private set; }

    /// <summary>The speed threshold given to <see cref="ConfigureVehicleSubsteps"/>.</summary>
    public float SubstepSpeedThreshold { get; private set; } = 5f;

    /// <summary>Sub-steps asked for below the threshold.</summary>
    public int SubstepsBelowThreshold { get; private set; } = 1;

    /// <summary>Sub-steps asked for above the threshold.</summary>
    public int SubstepsAboveThreshold { get; private set; } = 1;

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            GetWorldPose(out var position, out _);
            return new Bounds(position, new Vector3(2f * Radius));
        }
    }

    internal override float Volume => 0f;

    internal override bool HasShapes => false;

    /// <summary>The body the wheel acts on, found when bodies or wheels come and go.</summary>
    internal Rigidbody? Owner { get; set; }

    /// <summary>
    /// Records the sub-stepping wanted below and above <paramref name="speedThreshold"/> m/s. The wheel
    /// model caps every impulse at what cancels the contact's slide, so it is stable at the fixed step
    /// without sub-steps; the values are kept for vehicles that read them back.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        SubstepSpeedThreshold = speedThreshold;
        SubstepsBelowThreshold = Math.Max(1, stepsBelowThreshold);
        SubstepsAboveThreshold = Math.Max(1, stepsAboveThreshold);
    }

    /// <summary>Where the ground was touched in the last step; false when the wheel was in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>The wheel's centre and rotation (body, steering and spin) for placing its model.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var body = SceneObject.GetComponentInParent<Rigidbody>();
        var bodyRotation = body?.SceneObject.Rotation ?? SceneObject.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, bodyRotation);
        var length = _suspensionLength >= 0f ? _suspensionLength : SuspensionDistance * (1f - Math.Clamp(SuspensionSpring.TargetPosition, 0f, 1f));
        position = SceneObject.TransformPoint(Center) - (up * length);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathF.PI / 180f);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spinAngle);
        rotation = Quaternion.Normalize(bodyRotation * steer * spin);
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
    }

    /// <summary>First phase of a step: finds the ground and works out the suspension force from the body's state before any wheel acts.</summary>
    internal void FindGround(PhysicsWorld world, Rigidbody owner, RigidBody body, float dt)
    {
        _contact = false;
        var rotation = (Quaternion)body.Orientation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var mount = SceneObject.TransformPoint(Center);
        var travel = MathF.Max(SuspensionDistance, 0f);
        var radius = MathF.Max(Radius, 0.01f);
        var spring = SuspensionSpring;

        if (!FindHit(world, body, mount, up, travel + radius, out var ground))
        {
            _grounded = false;
            _hit = default;
            _suspensionLength = travel;
            SpinFreely(dt);
            return;
        }

        var length = ground.Distance - radius;
        var compression = travel - length;
        _suspensionLength = Math.Clamp(length, 0f, travel);
        _grounded = true;

        var point = ground.Point;
        var groundVelocity = PhysicsWorld.PointVelocity(ground.Collider, point);
        var relative = PointVelocity(body, point - (Vector3)body.Position) - groundVelocity;
        var compressionRate = -Vector3.Dot(relative, up);

        var share = owner.Mass / Math.Max(1, owner.WheelCount);
        var weight = share * MathF.Max(0f, Vector3.Dot(-(Vector3)world.Gravity, up));
        var target = Math.Clamp(spring.TargetPosition, 0f, 1f) * travel;
        var force = weight + (spring.Spring * (compression - target)) + (spring.Damper * compressionRate);
        if (compression > travel)
        {
            // Past the end of the travel: a stiff bump stop.
            force += 10f * spring.Spring * (compression - travel);
        }

        _contact = true;
        _ground = ground;
        _groundVelocity = groundVelocity;
        _load = MathF.Max(0f, force);
        _up = up;
    }

    /// <summary>
    /// The suspension ray's hit. A wheel of a nearly still body whose mount has not moved by more than
    /// <see cref="ReuseDistance"/> since its last cast, standing on static geometry that has not
    /// changed since, takes the distance to the last hit's plane instead of casting again (parked cars
    /// sit still for minutes); it still casts every <see cref="MaxReuses"/> + 1 steps, so that a body
    /// that slid under the wheel is found within a fraction of a second.
    /// </summary>
    private bool FindHit(PhysicsWorld world, RigidBody body, Vector3 mount, Vector3 up, float length, out RaycastHit ground)
    {
        if (_castKept
            && _castReuses < MaxReuses
            && _castGeometry == world.GeometryVersion
            && Vector3.DistanceSquared(mount, _castMount) < ReuseDistance * ReuseDistance
            && Vector3.Dot(up, _castUp) > ReuseAlignment
            && ((Vector3)body.Velocity).LengthSquared() < ReuseSpeed * ReuseSpeed
            && ReferenceEquals(_castHit.Collider.World, world))
        {
            // The ray runs down the up axis; the last hit's surface faces back up along it.
            var facing = Vector3.Dot(up, _castHit.Normal);
            if (facing > 0.1f)
            {
                var distance = Vector3.Dot(mount - _castHit.Point, _castHit.Normal) / facing;
                if (distance >= 0f && distance <= length)
                {
                    _castReuses++;
                    ground = _castHit with { Point = mount - (up * distance), Distance = distance };
                    world.CountWheelRay(reused: true);
                    return true;
                }
            }
        }

        world.CountWheelRay(reused: false);
        var hit = world.CastWheel(mount, -up, length, body, out ground);
        _castReuses = 0;
        _castKept = hit && ground.Collider.Home is { Rigidbody: null };
        _castMount = mount;
        _castUp = up;
        _castHit = ground;
        _castGeometry = world.GeometryVersion;
        return hit;
    }

    /// <summary>Second phase: the suspension impulse.</summary>
    internal void PushUp(RigidBody body, float dt)
    {
        if (_contact)
        {
            // Along the ground's normal, so that a tilted body is not pushed sideways on flat ground.
            ApplyImpulse(body, _ground.Normal * (_load * dt), _ground.Point);
        }
    }

    /// <summary>Third phase: the tyre frame, the grip limits and the drive impulse.</summary>
    internal void PrepareTyre(RigidBody body, float dt)
    {
        if (!_contact)
        {
            return;
        }

        var rotation = (Quaternion)body.Orientation;
        var normal = _ground.Normal;
        var radius = MathF.Max(Radius, 0.01f);
        var centre = (Vector3)body.Position;

        var steer = Quaternion.CreateFromAxisAngle(_up, SteerAngle * MathF.PI / 180f);
        var heading = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, rotation), steer);
        var forward = heading - (normal * Vector3.Dot(heading, normal));
        if (forward.LengthSquared() < 1e-8f)
        {
            forward = heading;
        }

        _forward = Vector3.Normalize(forward);
        _side = Vector3.Normalize(Vector3.Cross(normal, _forward));

        // Side and drive forces act at a point raised towards the centre of mass height.
        _lever = _ground.Point + (_up * (Vector3.Dot(centre - _ground.Point, _up) * (1f - Math.Clamp(RollInfluence, 0f, 1f))));
        var leverArm = _lever - centre;
        _forwardMass = EffectiveMass(body, leverArm, _forward);
        _sideMass = EffectiveMass(body, leverArm, _side);

        var relative = ContactVelocity(body);
        var along = Vector3.Dot(relative, _forward);
        var across = Vector3.Dot(relative, _side);

        var forwardGrip = ForwardFriction.Peak * _load * dt;
        _drive = Math.Clamp(MotorTorque / radius * dt, -forwardGrip, forwardGrip);
        var hold = MathF.Max(BrakeTorque, 0f) / radius;
        if (MotorTorque == 0f && MathF.Abs(along) < HoldSpeed)
        {
            // A wheel left alone at a crawl holds still, so a parked car does not creep.
            hold = MathF.Max(hold, RollingHold * _load);
        }

        _hold = MathF.Min(hold * dt, forwardGrip - MathF.Abs(_drive));
        _slip = across / MathF.Max(MathF.Abs(along), 1f);
        var curve = SidewaysFriction;
        _sideGrip = curve.Evaluate(_slip) * _load * dt;
        _holdImpulse = 0f;
        _sideImpulse = 0f;
        _along = along;
        ApplyImpulse(body, _forward * _drive, _lever);
    }

    /// <summary>Fourth phase, run a few times over all wheels: brake and side grip, each within its limit, cancelling the contact's slide.</summary>
    internal void SolveTyre(RigidBody body)
    {
        if (!_contact)
        {
            return;
        }

        var relative = ContactVelocity(body);
        if (_hold > 0f)
        {
            var along = Vector3.Dot(relative, _forward);
            var total = Math.Clamp(_holdImpulse - (along * _forwardMass), -_hold, _hold);
            var delta = total - _holdImpulse;
            _holdImpulse = total;
            ApplyImpulse(body, _forward * delta, _lever);
            relative = ContactVelocity(body);
        }

        var across = Vector3.Dot(relative, _side);
        var side = Math.Clamp(_sideImpulse - (across * _sideMass), -_sideGrip, _sideGrip);
        var sideDelta = side - _sideImpulse;
        _sideImpulse = side;
        ApplyImpulse(body, _side * sideDelta, _lever);
    }

    /// <summary>Last phase: the ground hit and the spin.</summary>
    internal void FinishTyre(float dt)
    {
        if (!_contact)
        {
            return;
        }

        var radius = MathF.Max(Radius, 0.01f);
        var grip = ForwardFriction.Peak * _load * dt;
        var forwardSlip = grip > 0f ? (_drive + _holdImpulse) / grip : 0f;
        _hit = new WheelHit(_ground.Collider, _ground.Point, _ground.Normal, _forward, _side, _load, forwardSlip, _slip);
        var spinRate = _along / radius;
        _spinAngle = WrapAngle(_spinAngle + (spinRate * dt));
        Rpm = spinRate * 60f / (2f * MathF.PI);
    }

    internal void ResetState()
    {
        _castKept = false;
        _grounded = false;
        _contact = false;
        _hit = default;
        _suspensionLength = -1f;
    }

    private Vector3 ContactVelocity(RigidBody body) => PointVelocity(body, _lever - (Vector3)body.Position) - _groundVelocity;

    private static Vector3 PointVelocity(RigidBody body, Vector3 r) =>
        (Vector3)body.Velocity + Vector3.Cross(body.AngularVelocity, r);

    private static void ApplyImpulse(RigidBody body, Vector3 impulse, Vector3 point)
    {
        JVector j = impulse;
        JVector p = point;
        body.ApplyImpulse(j, p, false);
    }

    private static float EffectiveMass(RigidBody body, Vector3 r, Vector3 direction)
    {
        ref var data = ref body.Data;
        var rxd = Vector3.Cross(r, direction);
        JVector jrxd = rxd;
        var turned = (Vector3)JVector.Transform(jrxd, data.InverseInertiaWorld);
        var inverse = (1f / body.Mass) + Vector3.Dot(rxd, turned);
        return inverse > 1e-9f ? 1f / inverse : 0f;
    }

    private static float WrapAngle(float angle)
    {
        const float turn = 2f * MathF.PI;
        angle %= turn;
        return angle < 0f ? angle + turn : angle;
    }

    private void SpinFreely(float dt)
    {
        var inertia = 0.5f * MathF.Max(Mass, 0.1f) * Radius * Radius;
        var rate = Rpm * 2f * MathF.PI / 60f;
        rate += MotorTorque / MathF.Max(inertia, 1e-3f) * dt;
        rate *= BrakeTorque > 0f ? 0f : 0.98f;
        rate = Math.Clamp(rate, -300f, 300f);
        _spinAngle = WrapAngle(_spinAngle + (rate * dt));
        Rpm = rate * 60f / (2f * MathF.PI);
    }
}
