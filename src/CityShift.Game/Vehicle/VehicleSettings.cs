using CityShift.Engine.Audio;
using CityShift.Engine.Data;

namespace CityShift.Game.Vehicle;

/// <summary>A vehicle's tuning, shared by every copy of the vehicle.</summary>
public sealed class VehicleSettings : DataAsset, IDataValidation
{
    /// <summary>This vehicle's own customization items, offered beside the shop's shared ones; may be empty.</summary>
    public Economy.ShopCustomizationsList? customizationsItems;

    /// <summary>This vehicle's own other items, offered beside the shop's shared ones; may be empty.</summary>
    public Economy.ShopItemsList? ShopItems;

    /// <summary>Mass given to the physics body at start, kg.</summary>
    public float VehicleMass = 2500f;

    /// <summary>Speed above which motor torque is cut, km/h; also the speedometer's full scale.</summary>
    public float MaximumSpeedKMPH;

    /// <summary>Motor torque scale: each rear wheel gets throttle × this × 5.</summary>
    public float EngineTorque = 400f;

    /// <summary>Kept for designers; the drive model brakes the body directly.</summary>
    public float BrakeForce = 150f;

    /// <summary>Steering angle of the steered wheels at full lock, degrees.</summary>
    public float SteerAngle = 25f;

    /// <summary>The vehicle has sound at all.</summary>
    public bool EnableAudio = true;

    /// <summary>Looping engine sound.</summary>
    public AudioClip? EngineSound;

    /// <summary>Played once when the throttle is released at speed.</summary>
    public AudioClip? BrakeSound;

    /// <summary>Played on hard impacts.</summary>
    public AudioClip? CollisionSound;

    /// <summary>Looping warning while in reverse.</summary>
    public AudioClip? ReverseSound;

    /// <summary>Played once on every gear change.</summary>
    public AudioClip? GearShiftSound;

    /// <summary>Spring strength of every wheel's suspension.</summary>
    public float suspensionStiffness = 20000f;

    /// <summary>Damper of every wheel's suspension.</summary>
    public float suspensionDamping = 2000f;

    /// <summary>Rest position of every wheel's suspension, 0..1.</summary>
    public float suspensionTargetPosition = 0.5f;

    /// <summary>Suspension travel of every wheel, m.</summary>
    public float suspensionDistance = 0.2f;

    /// <summary>Speed of the velocity assist, m/s; it acts only below this speed.</summary>
    public float VelocityLimit = 7f;

    /// <summary>Rate of the velocity assist, per second.</summary>
    public float PickPower = 7f;

    /// <inheritdoc />
    public void Validate(DataValidation validation)
    {
        System.ArgumentNullException.ThrowIfNull(validation);
        if (!(MaximumSpeedKMPH > 0f))
        {
            validation.Error(nameof(MaximumSpeedKMPH), "every vehicle needs a top speed above 0");
        }

        if (VehicleMass <= 0f)
        {
            validation.Error(nameof(VehicleMass), "the mass must be above 0");
        }
    }
}
