using CityShift.Engine.Animation;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Missions;
using CityShift.Game.Vehicle;

namespace CityShift.Game.City;

/// <summary>
/// The collision rule of a person or a traffic car: when the player's vehicle enters the trigger volume
/// on the same object, the person stops walking and dies (the "die" animator bool and the "Die" clip,
/// turned to face the vehicle), a car stops where it is, the volume turns solid, and the level fails.
/// It happens once; later contacts are ignored.
/// </summary>
public sealed class PlayerCollisionController : Component
{
    /// <summary>A simple mover on the object, removed on impact; may be empty.</summary>
    public MoveObject? movingObject;

    /// <summary>The walker logic on the object, taken at start; may be absent.</summary>
    public HumanController? humanController;

    /// <summary>The object's animator, taken at start; may be absent.</summary>
    public Animator? animator;

    /// <summary>The waiting-passenger logic on the object, taken at start; may be absent.</summary>
    public PassengerController? passengerController;

    /// <summary>The traffic driving on the object, taken at start; may be absent.</summary>
    public TrafficVehicleController? trafficVehicleController;

    /// <summary>The object's own collider (the trigger volume), taken at start.</summary>
    public Collider? objectCollider;

    /// <summary>The impact has been handled; later contacts are ignored.</summary>
    public bool Failed;

    private AnimationPlayer? _animation;
    private bool _isTrafficCar;

    /// <summary>Raised once per impact with the object hit, before the level fails (for the event log).</summary>
    public static event System.Action<PlayerCollisionController>? OnPlayerHit;

    /// <summary>What was hit, as the event log names it: "traffic car" or "person".</summary>
    public string HitKind => _isTrafficCar ? "traffic car" : "person";

    /// <inheritdoc />
    protected override void Start()
    {
        humanController = GetComponent<HumanController>();
        animator = GetComponent<Animator>();
        passengerController = GetComponent<PassengerController>();
        trafficVehicleController = GetComponent<TrafficVehicleController>();
        objectCollider = GetComponent<Collider>();
        _animation = GetComponent<AnimationPlayer>();
        _isTrafficCar = trafficVehicleController is not null || SceneObject.CompareTag(TrafficVehicleController.TrafficTag);
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        if (Failed || other?.SceneObject.GetComponentInParent<VehicleController>() is null)
        {
            return;
        }

        Failed = true;
        var towards = other.SceneObject.Position;
        Remove(humanController);
        humanController = null;
        if (animator is not null)
        {
            animator.ApplyRootMotion = true;
            animator.SetBool("die", true);
            SceneObject.LookAt(towards);
        }

        Remove(movingObject);
        movingObject = null;
        if (_animation is not null)
        {
            _animation.CrossFade("Die", 0.1f);
            SceneObject.LookAt(towards);
        }

        Remove(passengerController);
        passengerController = null;
        Remove(trafficVehicleController);
        trafficVehicleController = null;
        if (objectCollider is not null)
        {
            objectCollider.IsTrigger = false;
        }

        OnPlayerHit?.Invoke(this);
        LevelsManager.Instance?.LevelFailed();
    }

    /// <summary>Stops a component at once (it would otherwise run until the end of the frame) and removes it.</summary>
    private void Remove(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        component.Enabled = false;
        Runtime.Destroy(component);
    }
}
