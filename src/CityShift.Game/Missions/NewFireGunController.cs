using System.Numerics;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A free-standing water cannon on the joystick, with no stopping area or target: the stick's x turns
/// <see cref="TransformYAngle"/> (in world rotation) up to <see cref="maxRotationAngle"/> degrees
/// either side of its heading at start, and its y tilts <see cref="TransformXAngle"/> (local, pushing up
/// tilts by a positive angle). A centred stick leaves it where it is.
/// </summary>
public sealed class NewFireGunController : Component
{
    /// <summary>Turned about the vertical axis.</summary>
    public SceneObject? TransformYAngle;

    /// <summary>Tilted about its horizontal axis.</summary>
    public SceneObject? TransformXAngle;

    /// <summary>Degrees of turn and tilt at full stick.</summary>
    public float maxRotationAngle = 45f;

    /// <summary>Blending rate, per second.</summary>
    public float rotationSpeed = 1f;

    /// <summary>The on-screen joystick, found at start.</summary>
    public VMJoystick? joystick;

    /// <summary>The world rotation of <see cref="TransformYAngle"/> at start.</summary>
    public Quaternion lastValidRotationY = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Start()
    {
        joystick = Runtime.FindFirst<VMJoystick>(includeInactive: true);
        lastValidRotationY = TransformYAngle?.Rotation ?? Quaternion.Identity;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (joystick is null)
        {
            return;
        }

        var stick = joystick.inputVector;
        var blend = System.MathF.Min(Time.DeltaTime * rotationSpeed, 1f);
        if (TransformYAngle is not null && System.MathF.Abs(stick.X) > 0.01f)
        {
            var target = lastValidRotationY * Euler.ToQuaternion(0f, stick.X * maxRotationAngle, 0f);
            TransformYAngle.Rotation = Quaternion.Slerp(TransformYAngle.Rotation, target, blend);
        }

        if (TransformXAngle is not null && System.MathF.Abs(stick.Y) > 0.01f)
        {
            var target = Euler.ToQuaternion(stick.Y * maxRotationAngle, 0f, 0f);
            TransformXAngle.LocalRotation = Quaternion.Slerp(TransformXAngle.LocalRotation, target, blend);
        }
    }
}
