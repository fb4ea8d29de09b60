using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>Turns the speedometer's needle with the shown vehicle's speed, as a share of its top speed.</summary>
public sealed class Speedometer : Component
{
    /// <summary>The needle.</summary>
    public SceneObject? needle;

    /// <summary>Needle sweep from zero to full speed, degrees.</summary>
    public float maxAngle = 180f;

    /// <summary>Fastest needle turn, degrees a second.</summary>
    public float rotationSpeed = 100f;

    /// <summary>The vehicle shown; set by the vehicle when it starts.</summary>
    public VehicleController? currentVehicle;

    private float initialAngle;

    // How far the needle stands along the scale from its rest angle, degrees (0..maxAngle). The needle
    // moves along the scale only: turning it the short way round would cross the bottom of the dial,
    // which has no scale, whenever a fall is longer than half a turn.
    private float _swept;

    /// <summary>Shows <paramref name="vehicle"/>'s speed.</summary>
    public void SetTarget(VehicleController vehicle) => currentVehicle = vehicle;

    /// <summary>Puts the needle back to its rest angle.</summary>
    public void ResetSpeedometer()
    {
        _swept = 0f;
        if (needle is not null)
        {
            needle.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, initialAngle);
        }
    }

    /// <inheritdoc />
    protected override void Start() => initialAngle = needle?.LocalEulerAngles.Z ?? 0f;

    /// <inheritdoc />
    protected override void Update()
    {
        if (currentVehicle is null || needle is null)
        {
            return;
        }

        var top = currentVehicle.vehiclePreset?.MaximumSpeedKMPH ?? 0f;
        var ratio = top > 0f ? System.Math.Clamp(currentVehicle.CarSpeedKPH / top, 0f, 1f) : 0f;
        var target = maxAngle * ratio;
        var step = rotationSpeed * Time.DeltaTime;
        _swept += System.Math.Clamp(target - _swept, -step, step);
        needle.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, initialAngle - _swept);
    }
}
