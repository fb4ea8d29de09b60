using System.Numerics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tweening;
using CityShift.Game.Flow;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Cameras;

/// <summary>
/// The gameplay camera. It stands at one of the level's camera points, turns to keep the player's
/// vehicle in view and drifts after it by a small share of its motion, widens its view with speed,
/// glides to another camera point when asked, opens each level with a strong zoom that widens over
/// the first seconds, and rises above the vehicle when the level ends.
/// </summary>
public sealed class CameraSystem : Component
{
    // How much faster than the vehicle the following camera may close in, metres per second.
    private const float FollowCatchUpSpeed = 12f;

    // The share of the half field of view the look point may lie off the view axis while the camera travels.
    private const float KeepInViewShare = 0.7f;

    private static CameraSystem? _instance;
    private Vector3 _lastTargetPosition;

    /// <summary>What the camera watches: the player's vehicle.</summary>
    public SceneObject? target;

    /// <summary>Rate of all position and rotation smoothing, per second.</summary>
    public float smoothSpeed = 5f;

    /// <summary>Height above the vehicle the camera rises to after completion (half of it after failure).</summary>
    public float DistenceOnFinish = 10f;

    /// <summary>Target minus camera on the z axis, recomputed every frame.</summary>
    public float cameraOffsetZ;

    /// <summary>Target minus camera on the x axis, recomputed every frame.</summary>
    public float cameraOffsetX;

    /// <summary>The position the camera moves towards this frame.</summary>
    public Vector3 targetPosition;

    /// <summary>Played when a bonus level spawns.</summary>
    public TweenAnimation? BonusLevelAnimation;

    /// <summary>The driving dashboard's entrance animations, replayed at every level spawn.</summary>
    public TweenAnimation[] DashboardAnimations = System.Array.Empty<TweenAnimation>();

    /// <summary>The level was completed.</summary>
    public bool LevelCompleted;

    /// <summary>The level was failed.</summary>
    public bool LevelFailed;

    /// <summary>A glide to a camera point is in progress.</summary>
    public bool moveToNextPoint;

    /// <summary>The camera point being glided to, or null when gliding to a stored pose.</summary>
    public SceneObject? nextCameraPoint;

    /// <summary>The stored pose's position, used when <see cref="nextCameraPoint"/> is null.</summary>
    public Vector3 nextCameraPointPosition;

    /// <summary>The stored pose's rotation, used when <see cref="nextCameraPoint"/> is null.</summary>
    public Quaternion nextCameraPointRotation = Quaternion.Identity;

    /// <summary>A second thing to watch: the camera then looks at the midpoint.</summary>
    public SceneObject? _Target2;

    /// <summary>The player's vehicle, for the speed zoom.</summary>
    public VehicleController? vehicleController;

    /// <summary>Field-of-view increase at full speed, degrees.</summary>
    public float maxFOVChange = 10f;

    /// <summary>Current lower bound of the field of view.</summary>
    public float minFOV = 40f;

    /// <summary>Current upper bound of the field of view.</summary>
    public float maxFOV = 50f;

    /// <summary>The normal lower bound that <see cref="minFOV"/> approaches.</summary>
    public float minFOV_backup = 40f;

    /// <summary>The normal upper bound that <see cref="maxFOV"/> approaches.</summary>
    public float maxFOV_backup = 50f;

    /// <summary>The camera's field of view at enable time (40 when that was above 60).</summary>
    public float originalFOV;

    /// <summary>The smoothed field of view.</summary>
    public float currentFOV;

    /// <summary>The camera driven; the one on this object when not set.</summary>
    public Camera? mainCamera;

    /// <summary>The current level is a bonus level.</summary>
    public bool IsBonusLevel;

    /// <summary>
    /// Setting. How far (across the ground) the vehicle may get from the camera point the camera stands
    /// at before the camera leaves it and follows behind the vehicle; 0 (the default) or less never follows.
    /// </summary>
    public float followDistance;

    /// <summary>Setting. How far behind the vehicle the following camera keeps.</summary>
    public float followBehind = 14f;

    /// <summary>Setting. How high above the vehicle the following camera keeps.</summary>
    public float followHeight = 7f;

    /// <summary>Where the camera took up its current camera point (or its view of a new target).</summary>
    public Vector3 cameraPointPosition;

    /// <summary>The vehicle got too far from the camera point: the camera follows it until the next glide.</summary>
    public bool following;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static CameraSystem? Instance => Singleton.Find(ref _instance);

    /// <summary>Watches <paramref name="node"/>.</summary>
    public void SetTarget(SceneObject? node)
    {
        target = node;
        UpdateCameraOffsets();
        cameraPointPosition = SceneObject.Position;
        following = false;
    }

    /// <summary>Also watches <paramref name="node"/>: the camera looks at the midpoint.</summary>
    public void SetTarget2(SceneObject? node) => _Target2 = node;

    /// <summary>Stops watching the second target.</summary>
    public void RemoveTarget2() => _Target2 = null;

    /// <summary>Glides to the camera point <paramref name="point"/>.</summary>
    public void SetNewCameraPoint(SceneObject? point)
    {
        if (point is null)
        {
            return;
        }

        nextCameraPoint = point;
        moveToNextPoint = true;
        following = false;
    }

    /// <summary>Glides to a stored pose.</summary>
    public void SetNewCameraPoint(Vector3 position, Quaternion rotation)
    {
        nextCameraPoint = null;
        nextCameraPointPosition = position;
        nextCameraPointRotation = rotation;
        moveToNextPoint = true;
        following = false;
    }

    /// <summary>Recomputes the horizontal offsets between the target and the camera.</summary>
    public void UpdateCameraOffsets()
    {
        if (target is null)
        {
            return;
        }

        var from = SceneObject.Position;
        var to = target.Position;
        cameraOffsetZ = to.Z - from.Z;
        cameraOffsetX = to.X - from.X;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Subscribe(() => LevelsManager.OnLevelSpawned += OnLevelSpawned, () => LevelsManager.OnLevelSpawned -= OnLevelSpawned);
        Subscribe(() => LevelsManager.OnVehicleChanged += OnVehicleChanged, () => LevelsManager.OnVehicleChanged -= OnVehicleChanged);
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelCompleted, () => LevelsManager.OnLevelCompleted -= OnLevelCompleted);
        Subscribe(() => LevelsManager.OnLevelFailed += OnLevelFailed, () => LevelsManager.OnLevelFailed -= OnLevelFailed);
        LevelCompleted = false;
        LevelFailed = false;
        mainCamera ??= GetComponent<Camera>();
        var fieldOfView = mainCamera?.FieldOfView ?? 40f;
        originalFOV = currentFOV = fieldOfView > 60f ? 40f : fieldOfView;
        minFOV = 5f;
        maxFOV = 7f;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (moveToNextPoint)
        {
            Glide(dt);
            if (target is not null)
            {
                LookAtTarget(dt);
                _lastTargetPosition = target.Position;
            }

            return;
        }

        if (target is null)
        {
            return;
        }

        LookAtTarget(dt);
        if (!LevelCompleted && !LevelFailed && (following || OutOfReach()))
        {
            Follow(dt);
            _lastTargetPosition = target.Position;
            return;
        }

        _lastTargetPosition = target.Position;

        var position = SceneObject.Position;
        var height = position.Y;
        var targetHeight = target.Position.Y;
        if (LevelCompleted)
        {
            height = Lerp(height, targetHeight + DistenceOnFinish, Clamp01(3f * dt));
        }
        else if (LevelFailed)
        {
            maxFOV = Lerp(maxFOV, 30f, Clamp01(2f * dt));
            minFOV = Lerp(minFOV, 20f, Clamp01(2f * dt));
            height = Lerp(height, targetHeight + (DistenceOnFinish * 0.5f), Clamp01(3f * dt));
        }

        var targetPoint = target.Position;
        targetPosition = new Vector3(targetPoint.X - cameraOffsetX, height, targetPoint.Z - cameraOffsetZ);
        SceneObject.Position = Vector3.Lerp(position, targetPosition, Clamp01(smoothSpeed * dt));
        UpdateCameraOffsets();
        WidenAndZoom(dt);
    }

    private void WidenAndZoom(float dt)
    {
        if (!IsBonusLevel && !LevelCompleted && !LevelFailed)
        {
            maxFOV = Lerp(maxFOV, maxFOV_backup, Clamp01(0.5f * dt));
            minFOV = Lerp(minFOV, minFOV_backup, Clamp01(0.5f * dt));
        }

        SpeedZoom(dt);
    }

    /// <summary>Whether the vehicle is further across the ground from the camera point than <see cref="followDistance"/>.</summary>
    private bool OutOfReach()
    {
        if (followDistance <= 0f)
        {
            return false;
        }

        var away = target!.Position - cameraPointPosition;
        return (away.X * away.X) + (away.Z * away.Z) > followDistance * followDistance;
    }

    /// <summary>
    /// Off the level's camera points: the camera moves towards a place behind and above the vehicle
    /// (behind its heading across the ground) and keeps looking at it, until a glide takes over.
    /// </summary>
    private void Follow(float dt)
    {
        following = true;
        var vehicle = target!.Position;
        var heading = target.Forward;
        heading.Y = 0f;
        heading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        targetPosition = vehicle - (heading * followBehind) + new Vector3(0f, followHeight, 0f);

        // Smoothed like the rest of the camera, but never faster than the vehicle plus a margin, so
        // leaving a far camera point is a short flight rather than a jump.
        var from = SceneObject.Position;
        var step = (targetPosition - from) * Clamp01(smoothSpeed * dt);
        var vehicleStep = Vector3.Distance(vehicle, _lastTargetPosition);
        var longest = vehicleStep + (FollowCatchUpSpeed * dt);
        if (step.LengthSquared() > longest * longest)
        {
            step = Vector3.Normalize(step) * longest;
        }

        var position = from + step;

        // When the vehicle turns, the place behind it swings round: keep out of the way rather than
        // pass over it and look straight down.
        var across = new Vector3(position.X - vehicle.X, 0f, position.Z - vehicle.Z);
        var nearest = followBehind * 0.75f;
        if (across.LengthSquared() < nearest * nearest)
        {
            across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : -heading;
            position = new Vector3(vehicle.X + (across.X * nearest), position.Y, vehicle.Z + (across.Z * nearest));
        }

        SceneObject.Position = position;
        UpdateCameraOffsets();
        WidenAndZoom(dt);
    }

    private static float Clamp01(float value) => System.Math.Clamp(value, 0f, 1f);

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private void LookAtTarget(float dt)
    {
        var look = target!.Position;
        if (_Target2 is not null)
        {
            look = (look + _Target2.Position) / 2f;
        }

        var toLook = look - SceneObject.Position;
        var wanted = Euler.LookRotation(toLook, Vector3.UnitY);
        var rotation = Quaternion.Slerp(SceneObject.Rotation, wanted, Clamp01(smoothSpeed * dt));

        // While the camera itself travels (a glide, or following) it can pass close to the vehicle
        // faster than the smoothed turn keeps up: turn further, just enough to keep the look point
        // inside the picture.
        if ((moveToNextPoint || following) && toLook.LengthSquared() > 1e-6f)
        {
            var fieldOfView = mainCamera?.FieldOfView ?? 40f;
            var limit = KeepInViewShare * 0.5f * fieldOfView * MathF.PI / 180f;
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var off = MathF.Acos(System.Math.Clamp(Vector3.Dot(forward, Vector3.Normalize(toLook)), -1f, 1f));
            if (off > limit)
            {
                rotation = Quaternion.Slerp(rotation, wanted, 1f - (limit / off));
            }
        }

        SceneObject.Rotation = rotation;
    }

    private void Glide(float dt)
    {
        var goalPosition = nextCameraPoint?.Position ?? nextCameraPointPosition;
        var goalRotation = nextCameraPoint?.Rotation ?? nextCameraPointRotation;
        var rate = IsBonusLevel ? smoothSpeed : smoothSpeed / 4f;
        var t = Clamp01(rate * dt);
        SceneObject.Position = Vector3.Lerp(SceneObject.Position, goalPosition, t);
        SceneObject.Rotation = Quaternion.Normalize(Quaternion.Lerp(SceneObject.Rotation, goalRotation, t));
        if (Vector3.Distance(SceneObject.Position, goalPosition) < 1f)
        {
            UpdateCameraOffsets();
            cameraPointPosition = goalPosition;
            moveToNextPoint = false;
            nextCameraPoint = null;
        }
    }

    private void SpeedZoom(float dt)
    {
        if (vehicleController is null || mainCamera is null)
        {
            return;
        }

        var top = vehicleController.vehiclePreset?.MaximumSpeedKMPH ?? 0f;
        var share = top > 0f ? Clamp01(vehicleController.CarSpeedKPH / top) : 0f;
        var desired = originalFOV + (maxFOVChange * share);
        currentFOV = Lerp(currentFOV, desired, Clamp01(2f * dt));
        if (!IsBonusLevel)
        {
            currentFOV = System.Math.Clamp(currentFOV, minFOV, maxFOV);
        }

        mainCamera.FieldOfView = currentFOV;
    }

    private void OnLevelSpawned(int level, SceneObject? spawnPoint, SceneObject[] cameraPoints, bool bonus)
    {
        IsBonusLevel = bonus;
        if (bonus)
        {
            BonusLevelAnimation?.Restart();
        }

        foreach (var animation in DashboardAnimations)
        {
            if (animation is null)
            {
                continue;
            }

            animation.Delay = bonus ? 1f : 2f;
            animation.RebuildAndRestart();
        }
    }

    private void OnVehicleChanged(VehicleController vehicle) => vehicleController = vehicle;

    private void OnLevelCompleted(int level) => LevelCompleted = true;

    private void OnLevelFailed(int level) => LevelFailed = true;
}
