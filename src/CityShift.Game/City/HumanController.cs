using System.Numerics;
using CityShift.Engine.Animation;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Vehicle;

namespace CityShift.Game.City;

/// <summary>
/// Walks a person round a pedestrian chain (the children of <see cref="waypointParent"/>, always as a
/// loop), standing still with the animator's "idle" bool set while the player's vehicle or a traffic
/// car is in front of it, and from its creation until the player first touches the wheel.
/// Other people do not stop it. Added at run time to walkers by <see cref="PopulationSystem"/>.
/// </summary>
public sealed class HumanController : Component
{
    /// <summary>The name of the animator's bool that makes a walker stand.</summary>
    public const string IdleParameter = "idle";

    /// <summary>Offset of the look-ahead rays' origin from the person's position.</summary>
    public Vector3 RayOriginDiff = new(0f, 0.8f, 0f);

    /// <summary>Length of the look-ahead rays.</summary>
    public float CheckingLength = 5f;

    /// <summary>Walking speed, metres per second.</summary>
    public float speed = 1.5f;

    /// <summary>The chain container; its children are the waypoints.</summary>
    public SceneObject? waypointParent;

    /// <summary>The child index of the waypoint walked to.</summary>
    public int currentWaypointIndex;

    /// <summary>A vehicle is in front.</summary>
    public bool isPlayerInFront;

    /// <summary>Waiting for the player's first touch.</summary>
    public bool Stop = true;

    private Animator? _animator;

    /// <summary>Turns the person to look at <paramref name="destination"/>.</summary>
    public void SetDestination(Vector3 destination) => SceneObject.LookAt(destination);

    /// <inheritdoc />
    protected override void OnEnable() =>
        Subscribe(() => InputManager.OnFirstTap += OnFirstTap, () => InputManager.OnFirstTap -= OnFirstTap);

    /// <inheritdoc />
    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        currentWaypointIndex = 0;
        if (waypointParent is { Children.Count: > 1 } chain)
        {
            SetDestination(chain.Children[1].Position);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Stop)
        {
            isPlayerInFront = LookAhead();
            if (!isPlayerInFront)
            {
                _animator?.SetBool(IdleParameter, false);
                Walk(Time.DeltaTime);
                return;
            }
        }

        _animator?.SetBool(IdleParameter, true);
    }

    private void OnFirstTap() => Stop = false;

    private void Walk(float deltaTime)
    {
        if (waypointParent is not { Children.Count: > 0 } chain)
        {
            return;
        }

        var count = chain.Children.Count;
        var offset = chain.Children[currentWaypointIndex].Position - SceneObject.Position;
        if (offset.Length() < 1f)
        {
            currentWaypointIndex = (currentWaypointIndex + 1) % count;
        }

        if (offset.LengthSquared() > 1e-8f)
        {
            var look = Euler.LookRotation(offset, Vector3.UnitY);
            SceneObject.Rotation = Quaternion.Slerp(SceneObject.Rotation, look, System.Math.Min(2f * deltaTime, 1f));
        }

        SceneObject.Position += SceneObject.Forward * (speed * deltaTime);
    }

    /// <summary>Three rays ahead (origin shifted −0.5, 0 and +0.5 along the person's up axis); true when one first meets a vehicle.</summary>
    private bool LookAhead()
    {
        var physics = PhysicsWorld.Of(Runtime);
        if (physics is null)
        {
            return false;
        }

        var origin = SceneObject.Position + RayOriginDiff;
        var up = SceneObject.Up;
        var forward = SceneObject.Forward;
        for (var k = -1; k <= 1; k++)
        {
            if (physics.Raycast(origin + (up * (0.5f * k)), forward, out var hit, CheckingLength) && StopsWalker(hit.Collider))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a walker stops for <paramref name="collider"/>: the player's vehicle, a trailer or a traffic car.</summary>
    internal static bool StopsWalker(Collider collider) =>
        collider.SceneObject.CompareTag(TrafficVehicleController.TrafficTag)
        || collider.SceneObject.GetComponentInParent<VehicleController>() is not null
        || collider.SceneObject.GetComponentInParent<Missions.TrailerController>() is not null;
}
