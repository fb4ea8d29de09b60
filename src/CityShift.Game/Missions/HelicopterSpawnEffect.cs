using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Flow;

namespace CityShift.Game.Missions;

/// <summary>
/// Delivers the player's vehicle from the sky, once per level: a helicopter appears at
/// <see cref="pointA"/> with the vehicle hanging on a cable below it, flies to <see cref="pointB"/>,
/// hovers, lets the vehicle fall onto the road, and flies on to <see cref="pointC"/>, where it vanishes.
/// The spawner leaves the vehicle inactive in a level that has this effect; the effect activates it
/// when it hangs it under the helicopter.
/// </summary>
public sealed class HelicopterSpawnEffect : Component
{
    /// <summary>The helicopter; it must have a physics body.</summary>
    public ObjectTemplate? Helicopter;

    /// <summary>The top propeller (the spawned helicopter's child "top" when it has one).</summary>
    public SceneObject? topPropeller;

    /// <summary>The tail propeller (the spawned helicopter's child "rear" when it has one).</summary>
    public SceneObject? rearPropeller;

    /// <summary>Where the helicopter appears.</summary>
    public SceneObject? pointA;

    /// <summary>Where it drops the vehicle.</summary>
    public SceneObject? pointB;

    /// <summary>Where it leaves and vanishes.</summary>
    public SceneObject? pointC;

    /// <summary>Where the drop effect is placed.</summary>
    public SceneObject? car;

    /// <summary>Effect shown at the drop, or none.</summary>
    public ObjectTemplate? dropEffectPrefab;

    /// <summary>Flying speed, metres a second.</summary>
    public float speed = 10f;

    /// <summary>Seconds of hovering before the drop.</summary>
    public float hoverDelay = 2f;

    /// <summary>Rotor sound, played during the flight.</summary>
    public AudioSource? helicopterSound;

    /// <summary>Sound of the drop.</summary>
    public AudioSource? carDropSound;

    /// <summary>Propeller speed, degrees a second.</summary>
    public float propellerSpeed = 500f;

    /// <summary>How fast the helicopter turns towards its course.</summary>
    public float rotationSpeed = 5f;

    /// <summary>How far below the helicopter the vehicle hangs.</summary>
    public float CarHangDistance = 3f;

    /// <summary>Raised at the drop.</summary>
    public DesignerEvent OnCarDropped = new();

    /// <summary>The vehicle has been dropped.</summary>
    public bool isCarDropped;

    /// <summary>The delivered vehicle.</summary>
    public SceneObject? SpawnedCar;

    private HingeJoint? _carJoint;
    private SceneObject? _helicopter;
    private Quaternion _hungRotation;

    /// <summary>Raised for every vehicle a helicopter lets go of, with the vehicle.</summary>
    public static event System.Action<SceneObject>? OnAnyReleased;

    /// <summary>The spawned helicopter while it flies.</summary>
    public SceneObject? SpawnedHelicopter => _helicopter;

    /// <summary>Whether the vehicle hangs on the cable.</summary>
    public bool IsHanging => _carJoint is not null;

    /// <summary>Releases the vehicle: the cable goes and the vehicle falls freely.</summary>
    public void DropCar()
    {
        if (_carJoint is not null)
        {
            _carJoint.Enabled = false;
            Runtime.Destroy(_carJoint);
            _carJoint = null;
        }

        carDropSound?.Play();
        if (dropEffectPrefab is not null && car is not null)
        {
            var effect = Runtime.Instantiate(dropEffectPrefab, car.Position, Quaternion.Identity);
            Runtime.Destroy(effect, 3f);
        }

        OnCarDropped.Invoke();
        isCarDropped = true;
        if (SpawnedCar is not null)
        {
            OnAnyReleased?.Invoke(SpawnedCar);
        }

        Invoke(nameof(TurnInterpolationOn), 1f);
    }

    /// <summary>Turns the delivered vehicle's physics interpolation back on.</summary>
    public void TurnInterpolationOn()
    {
        if (SpawnedCar?.GetComponent<Rigidbody>() is { } body)
        {
            body.Interpolate = true;
        }
    }

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Deliver());

    /// <inheritdoc />
    protected override void Update()
    {
        if (SpawnedCar is null)
        {
            return;
        }

        if (_carJoint is not null)
        {
            SpawnedCar.Rotation = _hungRotation;
        }

        if (_helicopter is not null)
        {
            var turn = propellerSpeed * Time.DeltaTime;
            topPropeller?.Rotate(new Vector3(0f, turn, 0f));
            rearPropeller?.Rotate(new Vector3(turn, 0f, 0f));
        }
    }

    private IEnumerator<Wait> Deliver()
    {
        while (SpawnedCar is null)
        {
            SpawnedCar = LevelsManager.Instance?.CurrentPlayerVehicle?.SceneObject;
            yield return Wait.Seconds(1);
        }

        var carBody = SpawnedCar.GetComponent<Rigidbody>();
        if (carBody is not null)
        {
            carBody.Interpolate = false;
        }

        if (Helicopter is null || pointA is null)
        {
            // Nothing to carry it with: the vehicle starts where it is.
            SpawnedCar.SetActive(true);
            yield break;
        }

        _helicopter = Runtime.Instantiate(Helicopter, pointA.Position, Quaternion.Identity);
        topPropeller = _helicopter.FindChild("top") ?? topPropeller;
        rearPropeller = _helicopter.FindChild("rear") ?? rearPropeller;
        StartRoutine(MoveHelicopter());
        helicopterSound?.Play();

        SpawnedCar.SetActive(false);
        SpawnedCar.Position = _helicopter.Position - new Vector3(0f, CarHangDistance, 0f);
        _hungRotation = SpawnedCar.Rotation;
        _carJoint = SpawnedCar.AddComponent<HingeJoint>();
        _carJoint.ConnectedBody = _helicopter.GetComponent<Rigidbody>();
        _carJoint.Anchor = Vector3.Zero;
        SpawnedCar.SetActive(true);
    }

    private IEnumerator<Wait> MoveHelicopter()
    {
        if (pointB is not null)
        {
            yield return Wait.For(MoveToPoint(pointB.Position));
        }

        yield return Wait.Seconds(hoverDelay);
        DropCar();
        if (pointC is not null)
        {
            yield return Wait.For(MoveToPoint(pointC.Position));
        }

        helicopterSound?.Stop();
        if (_helicopter is not null)
        {
            Runtime.Destroy(_helicopter);
            _helicopter = null;
        }
    }

    private IEnumerator<Wait> MoveToPoint(Vector3 target)
    {
        while (_helicopter is not null && Vector3.Distance(_helicopter.Position, target) > 0.1f)
        {
            var dt = Time.DeltaTime;
            var to = target - _helicopter.Position;
            var direction = to.Length() > 1e-5f ? Vector3.Normalize(to) : Vector3.Zero;
            if (direction != Vector3.Zero)
            {
                var look = Euler.LookRotation(direction, Vector3.UnitY);
                _helicopter.Rotation = Quaternion.Slerp(_helicopter.Rotation, look, System.Math.Clamp(rotationSpeed * dt, 0f, 1f));
            }

            var step = speed * dt;
            _helicopter.Position = to.Length() <= step ? target : _helicopter.Position + (direction * step);
            yield return Wait.NextFrame;
        }
    }
}
