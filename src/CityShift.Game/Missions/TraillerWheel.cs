using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A simpler trailer: its body, joint and towing vehicle are set with the trailer, never looked up.
/// Its wheels hold it while the towing vehicle's throttle is exactly 0; it has no joint limits, no
/// events and no log lines.
/// </summary>
public sealed class TraillerWheel : Component
{
    /// <summary>The trailer is at rest.</summary>
    public bool isSleeping;

    /// <summary>The trailer's wheels.</summary>
    public TrailerController.TrailerWheel[] Wheels = System.Array.Empty<TrailerController.TrailerWheel>();

    /// <summary>Marks the trailer's centre of mass.</summary>
    public SceneObject? CenterOfMass;

    /// <summary>Legs shown only while uncoupled.</summary>
    public SceneObject? TrailerLegs;

    /// <summary>The trailer's physics body.</summary>
    public Rigidbody? rb;

    /// <summary>The towing vehicle, or none.</summary>
    public VehicleController? vehicle;

    /// <summary>The joint to the towing vehicle.</summary>
    public ConfigurableJoint? joint;

    /// <summary>Couples to <paramref name="vehicle"/>.</summary>
    public void Attach(VehicleController vehicle)
    {
        this.vehicle = vehicle;
        if (joint is not null)
        {
            joint.ConnectedBody = vehicle?.RIGIDBODY;
        }

        TrailerLegs?.SetActive(false);
    }

    /// <summary>Uncouples.</summary>
    public void Detach()
    {
        if (vehicle is not null)
        {
            vehicle.trailerController = null;
        }

        vehicle = null;
        if (joint is not null)
        {
            joint.ConnectedBody = null;
        }

        TrailerLegs?.SetActive(true);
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
    protected override void FixedUpdate()
    {
        if (rb is not null && CenterOfMass is not null)
        {
            rb.CenterOfMass = LocalCentre(CenterOfMass);
        }

        if (vehicle is null)
        {
            return;
        }

        var held = vehicle.ACCEL == 0f;
        foreach (var wheel in Wheels)
        {
            wheel?.Torque(held ? 1f : 0f);
            wheel?.Brake(held ? TrailerController.ParkedBrake : 0f);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        WheelAlign();
        isSleeping = rb is null || (rb.Speed < 0.01f && rb.AngularVelocity.Length() < 0.01f);
    }

    /// <summary>
    /// The marker's position in the trailer's own coordinates: exactly its local position when it is a
    /// child of the trailer (a round trip through world space would wobble in the last digits far from
    /// the origin, and every wobble rebuilds the body).
    /// </summary>
    private Vector3 LocalCentre(SceneObject marker) =>
        ReferenceEquals(marker.Parent, SceneObject) ? marker.LocalPosition : SceneObject.InverseTransformPoint(marker.Position);
}
