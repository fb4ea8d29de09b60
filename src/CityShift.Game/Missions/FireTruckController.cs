using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The fire truck's water cannon. Once the truck is held in a fire's stopping area
/// (<see cref="SetFireTarget"/>) the turntable <see cref="WaterGunBase"/> faces the level's
/// "FireTarget", the jet starts, and the joystick swings the turntable up to
/// <see cref="MaxAngleOffset"/> degrees either side of that aim and tilts the barrel
/// <see cref="WaterGun"/> up to as much up or down. A centred stick leaves the cannon where it is.
/// </summary>
public sealed class FireTruckController : Component
{
    /// <summary>The name of the object a fire level aims the cannon at.</summary>
    public const string FireTargetName = "FireTarget";

    /// <summary>Blending rate of the cannon's rotations, per second.</summary>
    public float RotationSpeed = 2f;

    /// <summary>Degrees of turn and tilt at full stick.</summary>
    public float MaxAngleOffset = 30f;

    /// <summary>The barrel; it or one of its children holds the water jet.</summary>
    public SceneObject? WaterGun;

    /// <summary>The turntable that carries the barrel.</summary>
    public SceneObject? WaterGunBase;

    /// <summary>The on-screen joystick, found at start.</summary>
    public VMJoystick? joystick;

    /// <summary>Set once a fire target is set; the cannon moves only after that.</summary>
    public bool JoystickFetched;

    /// <summary>The fire target.</summary>
    public SceneObject? FireTarget;

    /// <summary>The turntable's local rotation right after aiming: the centre of its range.</summary>
    public Quaternion lastValidRotationY = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Start() => joystick = Runtime.FindFirst<VMJoystick>(includeInactive: true);

    /// <summary>Starts (true) or stops (false) the first particle system on <see cref="WaterGun"/> or its children.</summary>
    public void SetWaterGunState(bool Play)
    {
        if (WaterGun?.GetComponentInChildren<ParticleSystem>(includeInactive: true) is not { } jet)
        {
            return;
        }

        if (Play)
        {
            jet.Play();
        }
        else
        {
            jet.Stop();
        }
    }

    /// <summary>Finds the level's "FireTarget", starts the jet, aims the turntable at the target and gives the camera the target as its second one.</summary>
    public void SetFireTarget()
    {
        FireTarget = Runtime.FindByName(FireTargetName, includeInactive: false);
        SetWaterGunState(true);
        Log.Info("Setting Target");
        if (FireTarget is null || WaterGunBase is null)
        {
            return;
        }

        WaterGunBase.LookAt(FireTarget.Position);
        WaterGunBase.LocalRotation = Euler.ToQuaternion(0f, WaterGunBase.LocalEulerAngles.Y, 0f);
        lastValidRotationY = WaterGunBase.LocalRotation;
        JoystickFetched = true;
        CameraSystem.Instance?.SetTarget2(FireTarget);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!JoystickFetched || FireTarget is null || FireTarget.IsDestroyed || joystick is null)
        {
            return;
        }

        var stick = joystick.inputVector;
        var blend = System.MathF.Min(Time.DeltaTime * RotationSpeed, 1f);
        if (WaterGunBase is not null && System.MathF.Abs(stick.X) > 0.01f)
        {
            var target = lastValidRotationY * Euler.ToQuaternion(0f, stick.X * MaxAngleOffset, 0f);
            WaterGunBase.LocalRotation = Quaternion.Slerp(WaterGunBase.LocalRotation, target, blend);
        }

        if (WaterGun is not null && System.MathF.Abs(stick.Y) > 0.01f)
        {
            var target = Euler.ToQuaternion(-stick.Y * MaxAngleOffset, 0f, 0f);
            WaterGun.LocalRotation = Quaternion.Slerp(WaterGun.LocalRotation, target, blend);
        }
    }
}
