using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// A trailer for trying towing at a keyboard: the horizontal axis turns it about its own up axis, the
/// vertical axis pushes it along its forward axis, and its weight bears down at the hitch.
/// </summary>
public sealed class TraillerNew : Component
{
    /// <summary>The hitch.</summary>
    public SceneObject? hitchPoint;

    /// <summary>Turning torque per unit of the horizontal axis.</summary>
    public float maxSteerAngle = 30f;

    /// <summary>Kept with the trailer's settings; nothing reads it.</summary>
    public float hitchDistance = 2f;

    /// <summary>How far above the hitch the weight bears down.</summary>
    public float hitchHeight = 1f;

    /// <summary>Push per unit of the vertical axis.</summary>
    public float speed = 20f;

    /// <summary>The trailer's physics body.</summary>
    public Rigidbody? rb;

    /// <inheritdoc />
    protected override void Start() => rb ??= GetComponent<Rigidbody>();

    /// <inheritdoc />
    protected override void Update()
    {
        if (rb is null)
        {
            return;
        }

        var h = Input.GetAxis("Horizontal");
        var v = Input.GetAxis("Vertical");
        rb.AddTorque(SceneObject.Up * (h * maxSteerAngle));
        rb.AddForce(SceneObject.Forward * (v * speed));
        if (hitchPoint is not null)
        {
            // The weight bears down at the hitch, raised by hitchHeight, taken in world space.
            var local = SceneObject.InverseTransformPoint(hitchPoint.Position);
            var at = SceneObject.TransformPoint(local + new Vector3(0f, hitchHeight, 0f));
            var gravity = PhysicsWorld.Of(Runtime)?.Gravity.Length() ?? 9.81f;
            rb.AddForceAtPosition(new Vector3(0f, -rb.Mass * gravity, 0f), at);
        }
    }
}
