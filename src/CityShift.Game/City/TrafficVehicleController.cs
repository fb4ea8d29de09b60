using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.City;

/// <summary>
/// A computer-driven traffic car. It waits for the player's first touch of the steering wheel, then
/// drives its waypoint chain, moved directly (its body is kinematic), ramping its speed and turn rate
/// up from zero, and stops dead while three look-ahead rays see the player's vehicle, another traffic
/// car or a person. A goal car kept blocked for <see cref="StoppedForSeconds"/> completes the level;
/// a car on an open chain is removed when it reaches the chain's end.
/// </summary>
public sealed class TrafficVehicleController : Component
{
    /// <summary>The tag on the colliders of traffic cars.</summary>
    public const string TrafficTag = "traffic";

    /// <summary>The tag on the colliders of people.</summary>
    public const string PeoplesTag = "peoples";

    /// <summary>Seconds a goal car must stay blocked to complete the level.</summary>
    public float StoppedForSeconds = 3f;

    /// <summary>This car is a level goal.</summary>
    public bool CompleteLevel;

    /// <summary>Raised when a goal car completes the level.</summary>
    public DesignerEvent OnStopped = new();

    /// <summary>Wheel models to spin.</summary>
    public SceneObject?[] allWheels = System.Array.Empty<SceneObject?>();

    /// <summary>Cruising speed, metres a second.</summary>
    public float moveSpeed = 10f;

    /// <summary>Wheel spin, degrees a second.</summary>
    public float wheelRotationSpeed = 100f;

    /// <summary>Cruising turn rate (a blend factor per second).</summary>
    public float turnSpeed = 5f;

    /// <summary>Distance at which a waypoint counts as reached.</summary>
    public float minDistance = 1f;

    /// <summary>Angular spread of the side rays, degrees: they stand floor(<c>raycastAngle</c> / 3) degrees either side.</summary>
    public float raycastAngle;

    /// <summary>World-space offset of the rays' origin from the car's position.</summary>
    public Vector3 RayOriginDiff;

    /// <summary>Length of the look-ahead rays.</summary>
    public float CheckingLength = 10f;

    /// <summary>The chain container the car follows (set by the spawner).</summary>
    public SceneObject? waypointsContainer;

    /// <summary>Child index of the waypoint being driven to.</summary>
    public int currentWaypointIndex;

    /// <summary>The chain is a loop (copied from its <see cref="TrafficWaypoints.ClosedTrack"/>).</summary>
    public bool IsLoopTrack;

    /// <summary>Waiting for the player's first touch.</summary>
    public bool Stop;

    /// <summary>Something the car must not hit is in front of it.</summary>
    public bool isPlayerInFront;

    /// <summary>Seconds blocked without a break.</summary>
    public float StoppedTime;

    /// <summary>The goal has fired.</summary>
    public bool LevelFinish;

    /// <summary>An open chain's last waypoint is the current target.</summary>
    public bool Stopped;

    /// <summary>The speed now, metres a second.</summary>
    public float currentSpeed;

    /// <summary>The turn rate now.</summary>
    public float currentTurnSpeed;

    /// <summary>The directions of the three rays this step (straight, right, left), for drawing and tests.</summary>
    public Vector3[] RayDirections { get; } = new Vector3[3];

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Stop = true;
        Subscribe(() => InputManager.OnFirstTap += OnFirstTap, () => InputManager.OnFirstTap -= OnFirstTap);
    }

    /// <inheritdoc />
    protected override void FixedUpdate() => Step(Time.FixedDeltaTime);

    /// <summary>One physics step of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        if (Stop)
        {
            return;
        }

        var count = waypointsContainer?.Children.Count ?? 0;
        if (Stopped && currentWaypointIndex == 0)
        {
            TrafficSystem.Instance?.VehicleControllers.Remove(this);
            Runtime.Destroy(SceneObject);
            Enabled = false;
            return;
        }

        if (!IsLoopTrack && currentWaypointIndex >= count - 1)
        {
            Stopped = true;
        }

        isPlayerInFront = CheckObstacles();
        if (!isPlayerInFront)
        {
            StoppedTime = 0f;
            var f = System.Math.Clamp(0.3f * dt, 0f, 1f);
            currentSpeed += (moveSpeed - currentSpeed) * f;
            currentTurnSpeed += (turnSpeed - currentTurnSpeed) * f;
            MoveTowardsWaypoint(dt, count);
            SpinWheels(dt);
            return;
        }

        if (LevelFinish)
        {
            return;
        }

        currentSpeed = 0f;
        currentTurnSpeed = 0f;
        if (CompleteLevel)
        {
            StoppedTime += dt;
            if (StoppedTime >= StoppedForSeconds)
            {
                StoppedTime = StoppedForSeconds;
                LevelFinish = true;
                OnStopped.Invoke();
                LevelsManager.Instance?.LevelComplete();
            }
        }
    }

    /// <summary>Casts the three look-ahead rays; true when any sees something the car must not hit.</summary>
    public bool CheckObstacles()
    {
        var origin = SceneObject.Position + RayOriginDiff;
        var forward = SceneObject.Forward;
        var up = SceneObject.Up;
        var k = System.MathF.Floor(raycastAngle / 3f) * System.MathF.PI / 180f;
        RayDirections[0] = forward;
        RayDirections[1] = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, k));
        RayDirections[2] = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -k));
        if (PhysicsWorld.Of(Runtime) is not { } physics)
        {
            return false;
        }

        var blocked = false;
        for (var i = 0; i < RayDirections.Length; i++)
        {
            blocked |= RayBlocked(physics, origin, RayDirections[i]);
        }

        return blocked;
    }

    /// <summary>
    /// Whether the nearest thing on one ray is something the car must not hit. The car's own colliders
    /// do not count; trigger volumes count only when they belong to a person, a traffic car or the
    /// player's vehicle (the level's own volumes, such as camera switches, neither stop nor hide).
    /// </summary>
    private bool RayBlocked(PhysicsWorld physics, Vector3 origin, Vector3 direction)
    {
        var root = SceneObject.Root;
        var left = CheckingLength;
        for (var passes = 0; passes < 4 && left > 0f; passes++)
        {
            if (!physics.Raycast(origin, direction, out var hit, left, PhysicsLayers.DefaultRaycastLayers, QueryTriggers.Collide))
            {
                return false;
            }

            var collider = hit.Collider;
            var mustNotHit = IsObstacle(collider);
            if (!ReferenceEquals(collider.SceneObject.Root, root) && (mustNotHit || !collider.IsTrigger))
            {
                return mustNotHit;
            }

            // A volume to look through (or a part of this car): go on from just beyond where it was met;
            // a ray that starts inside a collider passes out of it.
            var step = hit.Distance + 0.01f;
            origin += direction * step;
            left -= step;
        }

        return false;
    }

    /// <summary>The player's vehicle (or a part of it), a trailer, a traffic car or a person.</summary>
    internal static bool IsObstacle(Collider collider) =>
        collider.CompareTag(TrafficTag) || collider.CompareTag(PeoplesTag) || collider.SceneObject.GetComponentInParent<VehicleController>() is not null
        || collider.SceneObject.GetComponentInParent<Missions.TrailerController>() is not null;

    private void MoveTowardsWaypoint(float dt, int count)
    {
        if (count == 0)
        {
            return;
        }

        if (currentWaypointIndex < 0 || currentWaypointIndex >= count)
        {
            currentWaypointIndex = 0;
        }

        var offset = waypointsContainer!.Children[currentWaypointIndex].Position - SceneObject.Position;
        if (offset.Length() < minDistance)
        {
            currentWaypointIndex = (currentWaypointIndex + 1) % count;
        }

        var rotation = SceneObject.Rotation;
        if (offset.LengthSquared() > 1e-8f)
        {
            var t = System.Math.Clamp(currentTurnSpeed * dt, 0f, 1f);
            rotation = Quaternion.Normalize(Quaternion.Slerp(rotation, Euler.LookRotation(offset, Vector3.UnitY), t));
        }

        var position = SceneObject.Position + (Vector3.Transform(Vector3.UnitZ, rotation) * (currentSpeed * dt));
        SceneObject.SetPositionAndRotation(position, rotation);
    }

    private void SpinWheels(float dt)
    {
        // A turn about the wheel's own right axis, applied to its local rotation: the same as turning
        // it in its own axes, without working out its world pose first.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheelRotationSpeed * dt * (System.MathF.PI / 180f));
        foreach (var wheel in allWheels)
        {
            if (wheel is not null)
            {
                wheel.LocalRotation *= turn;
            }
        }
    }

    private void OnFirstTap() => Stop = false;
}
