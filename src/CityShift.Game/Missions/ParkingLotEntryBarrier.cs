using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.City;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// A boom barrier: a trigger volume at an entrance that swings <see cref="barrierShaft"/> open while
/// traffic cars (and, with <see cref="AllowPlayer"/>, the player's vehicle) are inside, and back down
/// once the last of them has left. Every qualifying enter raises <see cref="OnOpen"/>; the last exit
/// raises <see cref="OnClose"/>. The open rotation is absolute: the Euler angles of
/// <see cref="targetDirection"/> scaled by <see cref="targetAngle"/>.
/// </summary>
public sealed class ParkingLotEntryBarrier : Component
{
    /// <summary>The swinging boom.</summary>
    public SceneObject? barrierShaft;

    /// <summary>Its Euler angles, read as a direction of turn, are scaled by <see cref="targetAngle"/> to give the open rotation.</summary>
    public Quaternion targetDirection = Quaternion.Identity;

    /// <summary>Degrees of the open rotation along <see cref="targetDirection"/>.</summary>
    public float targetAngle = 90f;

    /// <summary>How fast the boom turns, degrees per second.</summary>
    public float rotationSpeed = 60f;

    /// <summary>Seconds before closing; the barrier closes as soon as the last vehicle has left, so nothing reads it.</summary>
    public float returnDelay = 2f;

    /// <summary>Whether the player's vehicle opens the barrier too.</summary>
    public bool AllowPlayer = true;

    /// <summary>Raised on every qualifying enter.</summary>
    public DesignerEvent OnOpen = new();

    /// <summary>Raised when the last qualifying collider has left.</summary>
    public DesignerEvent OnClose = new();

    /// <summary>The boom's world rotation at start (closed).</summary>
    public Quaternion defaultRotation = Quaternion.Identity;

    /// <summary>The open rotation.</summary>
    public Quaternion targetRotation = Quaternion.Identity;

    /// <summary>The barrier is open or opening.</summary>
    public bool isTriggered;

    /// <summary>One entry per qualifying collider inside.</summary>
    public List<bool> Entered = new();

    /// <summary>Raised with the barrier's name on every qualifying enter, for the event log.</summary>
    public static event System.Action<string>? OnAnyOpened;

    /// <summary>Raised with the barrier's name when it starts to close, for the event log.</summary>
    public static event System.Action<string>? OnAnyClosed;

    /// <inheritdoc />
    protected override void Start()
    {
        defaultRotation = barrierShaft?.Rotation ?? Quaternion.Identity;
        targetRotation = defaultRotation;
    }

    /// <summary>Whether <paramref name="other"/> opens the barrier: a traffic car, or the player's vehicle when allowed.</summary>
    public bool Qualifies(Collider other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        return other.SceneObject.CompareTag(TrafficVehicleController.TrafficTag)
            || (AllowPlayer && other.SceneObject.GetComponentInParent<VehicleController>() is not null);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !Qualifies(other))
        {
            return;
        }

        targetRotation = Engine.Scenes.Euler.ToQuaternion(Engine.Scenes.Euler.ToEuler(targetDirection) * targetAngle);
        isTriggered = true;
        OnOpen.Invoke();
        OnAnyOpened?.Invoke(SceneObject.Name);
        Entered.Add(true);
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other)
    {
        if (other is null || !Qualifies(other) || Entered.Count == 0)
        {
            return;
        }

        Entered.RemoveAt(0);
        if (Entered.Count == 0)
        {
            isTriggered = false;
            OnClose.Invoke();
            OnAnyClosed?.Invoke(SceneObject.Name);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (barrierShaft is null)
        {
            return;
        }

        var target = isTriggered ? targetRotation : defaultRotation;
        barrierShaft.Rotation = RotateTowards(barrierShaft.Rotation, target, rotationSpeed * Time.DeltaTime);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = System.Math.Min(System.Math.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * System.MathF.Acos(dot) * 180f / System.MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return to;
        }

        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
