using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A trailer: a physics body on wheel colliders joined to its towing vehicle by a configurable joint.
/// While uncoupled the joint is left fully free (it holds nothing) and the wheels are braked; coupled,
/// the joint connects to the vehicle's body with the motion limits authored on it, the stands are
/// hidden, and the wheels are driven with the vehicle's throttle.
/// </summary>
public sealed class TrailerController : Component
{
    /// <summary>Brake torque on every wheel while uncoupled.</summary>
    public const float ParkedBrake = 5000f;

    /// <summary>Raised on coupling.</summary>
    public DesignerEvent OnAttached = new();

    /// <summary>Raised on uncoupling.</summary>
    public DesignerEvent OnDetached = new();

    /// <summary>The joint has a connected body.</summary>
    public bool attached;

    /// <summary>The trailer's wheels.</summary>
    public TrailerWheel[] Wheels = System.Array.Empty<TrailerWheel>();

    /// <summary>Marks the trailer's centre of mass.</summary>
    public SceneObject? CenterOfMass;

    /// <summary>Parking stands, shown only while uncoupled.</summary>
    public SceneObject? Stands;

    /// <summary>The trailer is at rest.</summary>
    public bool isSleeping;

    /// <summary>The joint's motion limits as authored.</summary>
    public JointRestrictions jointRestrictions = new();

    /// <summary>The towing vehicle, or none.</summary>
    public VehicleController? attachedVehicle;

    private Rigidbody? _body;
    private ConfigurableJoint? _joint;

    /// <summary>Raised for every trailer coupled (the trailer, the vehicle), after its own designer event.</summary>
    public static event System.Action<TrailerController, VehicleController>? OnAnyAttached;

    /// <summary>Raised for every trailer uncoupled.</summary>
    public static event System.Action<TrailerController>? OnAnyDetached;

    /// <summary>The trailer's configurable joint, once started.</summary>
    public ConfigurableJoint? Joint => _joint;

    /// <summary>Couples the trailer to <paramref name="vehicle"/>.</summary>
    public void Attach(VehicleController vehicle)
    {
        System.ArgumentNullException.ThrowIfNull(vehicle);
        EnsureParts();
        attachedVehicle = vehicle;
        if (_joint is not null)
        {
            _joint.ConnectedBody = vehicle.RIGIDBODY ?? vehicle.GetComponent<Rigidbody>();
            jointRestrictions.Set(_joint);
        }

        Stands?.SetActive(false);
        vehicle.trailerController = this;
        OnAttached.Invoke();
        OnAnyAttached?.Invoke(this, vehicle);
        attached = _joint?.ConnectedBody is not null;
        Log.Info("Attached");
    }

    /// <summary>Uncouples the trailer.</summary>
    public void Detach()
    {
        EnsureParts();
        if (attachedVehicle is not null)
        {
            attachedVehicle.trailerController = null;
        }

        attachedVehicle = null;
        if (_joint is not null)
        {
            _joint.ConnectedBody = null;
            JointRestrictions.Reset(_joint);
        }

        Stands?.SetActive(true);
        OnDetached.Invoke();
        OnAnyDetached?.Invoke(this);
        attached = false;
        Log.Info("Detached");
    }

    /// <summary>Places each wheel model at its collider's world pose.</summary>
    public void WheelAlign()
    {
        foreach (var wheel in Wheels)
        {
            if (wheel?.wheelCollider is { } collider && wheel.wheelModel is { } model)
            {
                collider.GetWorldPose(out var position, out var rotation);
                model.SetPositionAndRotation(position, rotation);
            }
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // The authored limits are taken and an uncoupled joint freed as soon as the trailer exists, so
        // that no physics step ever holds an uncoupled trailer to the world.
        EnsureParts();
        if (_joint is null)
        {
            return;
        }

        jointRestrictions.Get(_joint);
        if (_joint.ConnectedBody is null)
        {
            attachedVehicle = null;
            JointRestrictions.Reset(_joint);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (_joint?.ConnectedBody is { } body && body.SceneObject.GetComponent<VehicleController>() is { } vehicle)
        {
            Attach(vehicle);
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (attachedVehicle is null)
        {
            return;
        }

        if (_body is not null && CenterOfMass is not null)
        {
            _body.CenterOfMass = LocalCentre(CenterOfMass);
        }

        var throttle = attachedVehicle.ACCEL;
        foreach (var wheel in Wheels)
        {
            if (wheel is null)
            {
                continue;
            }

            wheel.Torque(attached ? throttle : 0f);
            wheel.Brake(attached ? 0f : ParkedBrake);
        }

        if (!isSleeping)
        {
            WheelAlign();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        isSleeping = _body is null || (_body.Speed < 0.01f && _body.AngularVelocity.Length() < 0.01f);
    }

    /// <summary>
    /// The marker's position in the trailer's own coordinates: exactly its local position when it is a
    /// child of the trailer (a round trip through world space would wobble in the last digits far from
    /// the origin, and every wobble rebuilds the body).
    /// </summary>
    private Vector3 LocalCentre(SceneObject marker) =>
        ReferenceEquals(marker.Parent, SceneObject) ? marker.LocalPosition : SceneObject.InverseTransformPoint(marker.Position);

    private void EnsureParts()
    {
        _body ??= GetComponent<Rigidbody>();
        _joint ??= GetComponent<ConfigurableJoint>();
    }

    /// <summary>One wheel of a trailer: its collider and its visible model.</summary>
    public sealed class TrailerWheel
    {
        /// <summary>The wheel's collider.</summary>
        public WheelCollider? wheelCollider;

        /// <summary>The visible wheel.</summary>
        public SceneObject? wheelModel;

        /// <summary>Sets the collider's motor torque.</summary>
        public void Torque(float torque)
        {
            if (wheelCollider is not null)
            {
                wheelCollider.MotorTorque = torque;
            }
        }

        /// <summary>Sets the collider's brake torque.</summary>
        public void Brake(float torque)
        {
            if (wheelCollider is not null)
            {
                wheelCollider.BrakeTorque = torque;
            }
        }
    }

    /// <summary>The six motion settings of a configurable joint, kept while the joint is left free.</summary>
    public sealed class JointRestrictions
    {
        /// <summary>Motion along X.</summary>
        public ConfigurableJointMotion motionX;

        /// <summary>Motion along Y.</summary>
        public ConfigurableJointMotion motionY;

        /// <summary>Motion along Z.</summary>
        public ConfigurableJointMotion motionZ;

        /// <summary>Turning about X.</summary>
        public ConfigurableJointMotion angularMotionX;

        /// <summary>Turning about Y.</summary>
        public ConfigurableJointMotion angularMotionY;

        /// <summary>Turning about Z.</summary>
        public ConfigurableJointMotion angularMotionZ;

        /// <summary>Makes all six motions of <paramref name="joint"/> free.</summary>
        public static void Reset(ConfigurableJoint joint)
        {
            System.ArgumentNullException.ThrowIfNull(joint);
            joint.XMotion = joint.YMotion = joint.ZMotion = ConfigurableJointMotion.Free;
            joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = ConfigurableJointMotion.Free;
        }

        /// <summary>Copies the six motions of <paramref name="joint"/> into this record.</summary>
        public void Get(ConfigurableJoint joint)
        {
            System.ArgumentNullException.ThrowIfNull(joint);
            motionX = joint.XMotion;
            motionY = joint.YMotion;
            motionZ = joint.ZMotion;
            angularMotionX = joint.AngularXMotion;
            angularMotionY = joint.AngularYMotion;
            angularMotionZ = joint.AngularZMotion;
        }

        /// <summary>Copies this record into <paramref name="joint"/>.</summary>
        public void Set(ConfigurableJoint joint)
        {
            System.ArgumentNullException.ThrowIfNull(joint);
            joint.XMotion = motionX;
            joint.YMotion = motionY;
            joint.ZMotion = motionZ;
            joint.AngularXMotion = angularMotionX;
            joint.AngularYMotion = angularMotionY;
            joint.AngularZMotion = angularMotionZ;
        }
    }
}
