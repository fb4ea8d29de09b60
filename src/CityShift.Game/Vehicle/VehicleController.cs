using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Audio;
using CityShift.Engine.Data;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;
using CityShift.Game.Cameras;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Services;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The player vehicle: turns the driving controls into wheel torque, steering and a velocity assist,
/// keeps the wheel models on their wheels, plays the engine, brake, gear, reverse and collision
/// sounds, rights the vehicle when it has rolled over, and holds it still when a mission or the end
/// of the level asks for it. It registers itself with the level manager as the vehicle the player
/// drives and points the camera at itself. A copy whose name contains "garage" is a garage display
/// copy and does none of the driving.
/// </summary>
public sealed class VehicleController : Component
{
    private const string GarageMarker = "garage";
    private const float StopDeceleration = 50f;
    private const float StoppedSpeed = 0.05f;
    private const float ReleaseBrakeRate = 5f;
    private const float ReleaseBrakeSpeed = 0.1f;
    private const float BrakeSoundSpeed = 5f;
    private const float CollisionSoundSpeed = 5f;
    private const float OverturnLimit = 300f;
    private const float RecoveryLift = 2f;

    /// <summary>The vehicle's tuning.</summary>
    public VehicleSettings? vehiclePreset;

    /// <summary>The vehicle's garage record (identity and progress-strip picture).</summary>
    public Economy.GarageSystem.GarageSettings garageSettings = new();

    /// <summary>Steer with the rear wheels instead of the front ones (a forklift); the steering sign is inverted.</summary>
    public bool SwapWheels;

    /// <summary>The vehicle starts deactivated and waits for a multi-stage task to activate it.</summary>
    public bool DeactiveOnStart;

    /// <summary>The steered wheels (unless <see cref="SwapWheels"/>).</summary>
    public WheelCollider[] FrontWheelsCol = System.Array.Empty<WheelCollider>();

    /// <summary>The driven wheels.</summary>
    public WheelCollider[] BackWheelsCol = System.Array.Empty<WheelCollider>();

    /// <summary>The front wheel models, one per front wheel collider; the first anchors the direction line.</summary>
    public SceneObject[] FrontWheelsTr = System.Array.Empty<SceneObject>();

    /// <summary>The rear wheel models, one per rear wheel collider; the first anchors the reverse direction line.</summary>
    public SceneObject[] BackWheelsTr = System.Array.Empty<SceneObject>();

    /// <summary>Correction applied to each wheel model after it is placed on its wheel.</summary>
    public Vector3 Offset;

    /// <summary>Its local position becomes the body's centre of mass.</summary>
    public SceneObject? COM;

    /// <summary>The direction line created as a child of the vehicle.</summary>
    public ObjectTemplate? directionalLine;

    /// <summary>Effect spawned at the first contact point of every collision.</summary>
    public ObjectTemplate? CollisionEffect;

    /// <summary>Lifetime of each collision effect, seconds.</summary>
    public float CollisionEffectLife;

    /// <summary>Current speed in km/h, updated every physics step while driving.</summary>
    public float CarSpeedKPH;

    /// <summary>The throttle of the last frame.</summary>
    public float CurrentAccelValue;

    /// <summary>Brake torque written to every wheel on every physics step while driving.</summary>
    public float Brakes;

    /// <summary>
    /// Speed in km/h of the last driving step, as the overturn check sees it: a vehicle on its side is
    /// righted only once it has slid almost to a stop (below 5 km/h), never while it still tumbles.
    /// </summary>
    public float currSpeed;

    /// <summary>The vehicle is held still.</summary>
    public bool StopVehicle;

    /// <summary>Where the vehicle was when it was stopped.</summary>
    public Vector3 _stopPos;

    /// <summary>The rotation (Euler degrees) the vehicle had when it was stopped.</summary>
    public Vector3 _stopRot;

    /// <summary>Sound is on for this vehicle.</summary>
    public bool IsAudio = true;

    /// <summary>The last engine pitch.</summary>
    public float pitch;

    /// <summary>Lowest engine pitch.</summary>
    public float MinPitchValue = 0.8f;

    /// <summary>Highest engine pitch.</summary>
    public float MaxPitchValue = 1.4f;

    /// <summary>The brake sound is armed.</summary>
    public bool playBrakeSound = true;

    /// <summary>The looping engine sound.</summary>
    public AudioSource? EngineSoundPlayer;

    /// <summary>The collision sound.</summary>
    public AudioSource? CollisionSoundPlayer;

    /// <summary>The looping reverse warning.</summary>
    public AudioSource? ReverseSoundPlayer;

    /// <summary>The vehicle's physics body (added when the template has none).</summary>
    public Rigidbody? VehicleRigidbody;

    /// <summary>The created direction line.</summary>
    public SceneObject? dirLine;

    /// <summary>The direction line's controller.</summary>
    public DirectionIndicator? dirLineController;

    /// <summary>The level has ended (completed or failed).</summary>
    public bool LevelCompleted;

    /// <summary>Roll, degrees, beyond which the vehicle counts as overturned.</summary>
    public float maxRollAngle = 60f;

    /// <summary>How long the vehicle must stay overturned before it is righted, seconds.</summary>
    public float recoveryTime = 3f;

    /// <summary>The running overturn recovery, if any.</summary>
    public Routine? Recovering;

    /// <summary>No touch controls were found: throttle and steering come from the keyboard axes.</summary>
    public bool USER_INPUT_PC;

    /// <summary>The trailer this vehicle tows, or none.</summary>
    public Missions.TrailerController? trailerController;

    private InputManager? _inputManager;
    private Speedometer? _speedometer;
    private bool _isActive;
    private Subscription? _gearShift;

    /// <summary>Raised for every new copy with the vehicle, whether it is a garage display copy (ForGarage) and whether it starts deactivated (Deactivated).</summary>
    public static event System.Action<VehicleController, bool, bool>? OnVehicleInstantiated;

    /// <summary>The vehicle is the one being driven.</summary>
    public bool IsActive => _isActive;

    /// <summary>Throttle: 0 while stopped; the keyboard's "Vertical" axis, or the wheel's throttle plus a share of the steering while the throttle is on.</summary>
    public float ACCEL
    {
        get
        {
            if (StopVehicle)
            {
                return 0f;
            }

            if (USER_INPUT_PC || _inputManager is null)
            {
                return Input.GetAxis("Vertical");
            }

            // The steering share shapes the throttle only while the throttle is on: a turned wheel
            // alone does not move the vehicle.
            var throttle = _inputManager.currentAcceleration;
            return throttle == 0f ? 0f : throttle + (STEERING / -7f);
        }
    }

    /// <summary>Steering, -1..1: the keyboard's "Horizontal" axis, or the wheel's angle.</summary>
    public float STEERING => USER_INPUT_PC || _inputManager is null ? Input.GetAxis("Horizontal") : _inputManager.currentSteeringAngle;

    /// <summary>The vehicle's physics body.</summary>
    public Rigidbody? RIGIDBODY => VehicleRigidbody;

    /// <summary>The trailer towed by this vehicle, or none.</summary>
    public Missions.TrailerController? TRAILER => trailerController;

    /// <summary>Whether this is a garage display copy (its name contains "garage"), which does none of the driving.</summary>
    public bool IsGarageCopy => SceneObject.Name.Contains(GarageMarker, System.StringComparison.Ordinal);

    private bool CurrentSpeedBelowMaxSpeed => CarSpeedKPH < (vehiclePreset?.MaximumSpeedKMPH ?? 0f);

    private bool HasSound(AudioClip? clip) => IsAudio && vehiclePreset is { EnableAudio: true } && clip is not null;

    /// <summary>Holds the vehicle still (true, remembering where it is) or lets it drive again (false).</summary>
    public void SetVehicleStop(bool currentState)
    {
        if (currentState)
        {
            _stopPos = SceneObject.Position;
            _stopRot = SceneObject.EulerAngles;
        }

        StopVehicle = currentState;
    }

    /// <summary>Makes this the vehicle being driven; <paramref name="activateObject"/> also activates its object.</summary>
    public void Activate(bool activateObject)
    {
        DeactiveOnStart = false;
        _isActive = true;
        if (activateObject)
        {
            SceneObject.SetActive(true);
        }

        if (LevelsManager.Instance is { } levels)
        {
            levels.CurrentPlayerVehicle = this;
        }

        StopVehicle = false;
        dirLineController?.FadeIn();
        ListenToGearShift();
    }

    /// <summary>Parks the vehicle (stopped, line faded out); <paramref name="deactivateObject"/> also deactivates its object.</summary>
    public void Deactivate(bool deactivateObject)
    {
        _isActive = false;
        SetVehicleStop(true);
        if (deactivateObject)
        {
            SceneObject.SetActive(false);
        }

        dirLineController?.FadeOut();
        _gearShift?.Dispose();
    }

    private void ListenToGearShift()
    {
        if (_gearShift is not { IsSubscribed: true })
        {
            _gearShift = Subscribe(() => InputManager.OnGearShift += OnGearShift, () => InputManager.OnGearShift -= OnGearShift);
        }
    }

    /// <summary>Turns this vehicle's sounds on or off (muting the players it has).</summary>
    public void SetAudio(bool IsOn)
    {
        IsAudio = IsOn;
        Mute(EngineSoundPlayer, !IsOn);
        Mute(CollisionSoundPlayer, !IsOn);
        Mute(ReverseSoundPlayer, !IsOn);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // Every player vehicle can wear a body paint; templates need not carry the handler themselves.
        if (GetComponent<Economy.VehicleCustomizationsHandler>() is null)
        {
            SceneObject.AddComponent<Economy.VehicleCustomizationsHandler>();
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        CreateDirectionLine();
        if (IsGarageCopy)
        {
            OnVehicleInstantiated?.Invoke(this, true, false);
            return;
        }

        // A vehicle parked for a later stage stops at the end of the level too.
        Subscribe(() => LevelsManager.OnLevelCompleted += OnLevelEnded, () => LevelsManager.OnLevelCompleted -= OnLevelEnded);
        Subscribe(() => LevelsManager.OnLevelFailed += OnLevelEnded, () => LevelsManager.OnLevelFailed -= OnLevelEnded);
        if (DeactiveOnStart)
        {
            Deactivate(false);
            return;
        }

        if (LevelsManager.Instance is { } levels)
        {
            if (!ReferenceEquals(levels.CurrentPlayerVehicle, this))
            {
                levels.CurrentPlayerVehicle = this;
            }

            if (levels.DefaultPlayerVehicle is null)
            {
                levels.DefaultPlayerVehicle = this;
            }
        }

        IsAudio = SettingsManager.AreVehicleSoundsOn;
        if (IsAudio)
        {
            IsAudio = vehiclePreset?.EnableAudio ?? false;
        }

        ListenToGearShift();
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (dirLine is not null)
        {
            Runtime.Destroy(dirLine);
            dirLine = null;
        }

        dirLineController = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var driving = !IsGarageCopy;
        if (driving)
        {
            OnVehicleInstantiated?.Invoke(this, false, DeactiveOnStart);
        }

        if (VehicleRigidbody is not null && vehiclePreset is not null)
        {
            if (COM is not null)
            {
                VehicleRigidbody.CenterOfMass = COM.LocalPosition;
            }

            VehicleRigidbody.Mass = vehiclePreset.VehicleMass;
        }

        if (vehiclePreset is not null)
        {
            var spring = new JointSpring(vehiclePreset.suspensionStiffness, vehiclePreset.suspensionDamping, vehiclePreset.suspensionTargetPosition);
            ConfigureSuspension(FrontWheelsCol, spring, vehiclePreset.suspensionDistance);
            ConfigureSuspension(BackWheelsCol, spring, vehiclePreset.suspensionDistance);
        }

        if (driving)
        {
            Initialise();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsGarageCopy)
        {
            CurrentAccelValue = ACCEL;
        }
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (IsGarageCopy || vehiclePreset is null || VehicleRigidbody is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var body = VehicleRigidbody;
        if (StopVehicle)
        {
            // The throttle is ignored while stopped, so the last drive torque must not keep pushing.
            SetMotor(BackWheelsCol, 0f);
            body.Velocity = MoveTowards(body.Velocity, Vector3.Zero, StopDeceleration * dt);
            if (body.Speed < StoppedSpeed)
            {
                if (Vector3.DistanceSquared(SceneObject.Position, _stopPos) >= 1e-10f)
                {
                    _stopPos = SceneObject.Position;
                    _stopRot = SceneObject.EulerAngles;
                }

                if (!LevelCompleted)
                {
                    SceneObject.Position = _stopPos;
                    SceneObject.EulerAngles = _stopRot;
                }
            }
        }
        else
        {
            ApplyDrivingInputs(body, dt);
        }

        UpdateEnginePitch();
        if (!StopVehicle)
        {
            CarSpeedKPH = body.Speed * 3.6f;
            currSpeed = CarSpeedKPH;
            UpdateWheelMeshes();
            CheckOverturn();
        }
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsGarageCopy || collision is null)
        {
            return;
        }

        if (collision.Contacts.Count > 0 && CollisionEffect is not null)
        {
            var effect = Runtime.Instantiate(CollisionEffect, collision.Contacts[0].Point, Quaternion.Identity);
            Runtime.Destroy(effect, CollisionEffectLife);
        }

        if (HasSound(vehiclePreset?.CollisionSound) && collision.RelativeVelocity.Length() > CollisionSoundSpeed)
        {
            CollisionSoundPlayer?.Play();
        }
    }

    private static void ConfigureSuspension(WheelCollider[] wheels, JointSpring spring, float distance)
    {
        foreach (var wheel in wheels)
        {
            if (wheel is null)
            {
                continue;
            }

            wheel.ConfigureVehicleSubsteps(5f, 12, 15);
            wheel.SuspensionSpring = spring;
            wheel.SuspensionDistance = distance;
        }
    }

    private static void Mute(AudioSource? player, bool mute)
    {
        if (player is not null)
        {
            player.Mute = mute;
        }
    }

    private static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var delta = target - current;
        var length = delta.Length();
        return length <= maxDelta || length < 1e-9f ? target : current + (delta / length * maxDelta);
    }

    private static float Clamp01(float value) => System.Math.Clamp(value, 0f, 1f);

    private static bool IsOverturned(float roll, float limit) => roll > limit && roll < OverturnLimit;

    private static void SetMotor(WheelCollider[] wheels, float torque)
    {
        foreach (var wheel in wheels)
        {
            if (wheel is not null)
            {
                wheel.MotorTorque = torque;
            }
        }
    }

    private void CreateDirectionLine()
    {
        if (directionalLine is null)
        {
            return;
        }

        dirLine = Runtime.Instantiate(directionalLine, SceneObject);
        dirLineController = dirLine.GetComponent<DirectionIndicator>();
        if (FrontWheelsTr.Length > 0 && FrontWheelsTr[0] is { } frontWheel)
        {
            dirLineController?.SetDirection(frontWheel.LocalPosition, Vector3.UnitZ);
        }

        if (!LevelShowsDirectionLine())
        {
            dirLine.SetActive(false);
        }
    }

    private static bool LevelShowsDirectionLine()
    {
        // Without a level (a showroom, a test track) the line shows.
        if (LevelsManager.Instance is not { } levels || MapSystem.Instance?.CurrentMap is null)
        {
            return true;
        }

        return levels.CurrentLevel.ShowDirectionLine;
    }

    private void Initialise()
    {
        VehicleRigidbody ??= GetComponent<Rigidbody>() ?? SceneObject.AddComponent<Rigidbody>();
        _inputManager = InputManager.Instance;
        _speedometer = Runtime.FindFirst<Speedometer>();
        USER_INPUT_PC = _inputManager is null;
        CameraSystem.Instance?.SetTarget(SceneObject);
        _speedometer?.SetTarget(this);
        CreateSoundPlayers();
        SetAudio(IsAudio);
        if (LevelsManager.Instance is { } levels && levels.GetMultitasking is { } tasks && levels.DefaultPlayerVehicle is { } defaultVehicle)
        {
            tasks.RefreshPlayerReferences(defaultVehicle);
        }
    }

    private void CreateSoundPlayers()
    {
        if (vehiclePreset is not { EnableAudio: true } settings)
        {
            return;
        }

        if (settings.EngineSound is not null && EngineSoundPlayer is null)
        {
            EngineSoundPlayer = NewPlayer(nameof(EngineSoundPlayer), settings.EngineSound, loop: true, playOnAwake: true, volume: 1f);
            EngineSoundPlayer.Play();
        }

        if (settings.CollisionSound is not null && CollisionSoundPlayer is null)
        {
            CollisionSoundPlayer = NewPlayer(nameof(CollisionSoundPlayer), settings.CollisionSound, loop: false, playOnAwake: false, volume: 1f);
        }

        if (settings.ReverseSound is not null && ReverseSoundPlayer is null)
        {
            ReverseSoundPlayer = NewPlayer(nameof(ReverseSoundPlayer), settings.ReverseSound, loop: true, playOnAwake: false, volume: 0.2f);
        }
    }

    private AudioSource NewPlayer(string name, AudioClip clip, bool loop, bool playOnAwake, float volume)
    {
        var carrier = Runtime.CreateObject(name, SceneObject);
        var player = carrier.AddComponent<AudioSource>();
        player.PlayOnAwake = playOnAwake;
        player.Loop = loop;
        player.Volume = volume;
        player.Clip = clip;
        return player;
    }

    private void ApplyDrivingInputs(Rigidbody body, float dt)
    {
        var settings = vehiclePreset!;
        var accel = ACCEL;
        if (accel != 0f)
        {
            playBrakeSound = true;
            if (body.Speed < settings.VelocityLimit)
            {
                var wanted = SceneObject.Forward * (accel * settings.VelocityLimit);
                body.Velocity = Vector3.Lerp(body.Velocity, wanted, Clamp01(dt * settings.PickPower));
            }

            SetMotor(BackWheelsCol, CurrentSpeedBelowMaxSpeed ? accel * settings.EngineTorque * 5f : 0f);
        }
        else
        {
            SetMotor(BackWheelsCol, 0f);
            var speed = body.Speed;
            if (speed > ReleaseBrakeSpeed)
            {
                body.Velocity = Vector3.Lerp(body.Velocity, Vector3.Zero, Clamp01(dt * ReleaseBrakeRate));
            }

            if (playBrakeSound && speed > BrakeSoundSpeed)
            {
                playBrakeSound = false;
                if (HasSound(settings.BrakeSound))
                {
                    PlayAtCamera(settings.BrakeSound!);
                }
            }
        }

        // The wheels follow the input all the way back to centre: a wheel that recentres in steps
        // would otherwise leave them at its last small angle, and the vehicle would keep circling.
        var steering = STEERING;
        if (SwapWheels)
        {
            foreach (var wheel in BackWheelsCol)
            {
                if (wheel is not null)
                {
                    wheel.SteerAngle = settings.SteerAngle * -steering;
                }
            }
        }
        else
        {
            foreach (var wheel in FrontWheelsCol)
            {
                if (wheel is not null)
                {
                    wheel.SteerAngle = steering * settings.SteerAngle;
                }
            }
        }
    }

    private void UpdateEnginePitch()
    {
        if (EngineSoundPlayer is null || !HasSound(vehiclePreset?.EngineSound))
        {
            return;
        }

        var top = vehiclePreset!.MaximumSpeedKMPH;
        pitch = ACCEL != 0f && top > 0f ? (CarSpeedKPH / top) + 1f : 0f;
        pitch = System.Math.Clamp(pitch, MinPitchValue, MaxPitchValue);
        EngineSoundPlayer.Pitch = pitch;
    }

    private void UpdateWheelMeshes()
    {
        PlaceWheels(FrontWheelsCol, FrontWheelsTr);
        PlaceWheels(BackWheelsCol, BackWheelsTr);
    }

    private void PlaceWheels(WheelCollider[] colliders, SceneObject[] meshes)
    {
        for (var i = 0; i < colliders.Length; i++)
        {
            var wheel = colliders[i];
            if (wheel is null)
            {
                continue;
            }

            if (i < meshes.Length && meshes[i] is { } mesh)
            {
                wheel.GetWorldPose(out var position, out var rotation);
                mesh.SetPositionAndRotation(position, rotation);
                if (mesh.LocalPosition.X < 0f)
                {
                    mesh.LocalPosition += Offset;
                }
                else
                {
                    mesh.Position -= Offset;
                }
            }

            wheel.BrakeTorque = Brakes;
        }
    }

    private void CheckOverturn()
    {
        if (currSpeed < 5f && Recovering is not { IsRunning: true } && IsOverturned(SceneObject.EulerAngles.Z, maxRollAngle))
        {
            Recovering = StartRoutine(Recover());
        }
    }

    private IEnumerator<Wait> Recover()
    {
        yield return Wait.Seconds(recoveryTime);
        var angles = SceneObject.EulerAngles;
        if (IsOverturned(angles.Z, maxRollAngle))
        {
            SceneObject.SetPositionAndRotation(SceneObject.Position + new Vector3(0f, RecoveryLift, 0f), Euler.ToQuaternion(0f, angles.Y, 0f));
        }

        Recovering = null;
    }

    private void OnGearShift(int gear)
    {
        var settings = vehiclePreset;
        if (settings is null)
        {
            return;
        }

        if (HasSound(settings.GearShiftSound))
        {
            PlayAtCamera(settings.GearShiftSound!);
        }

        if (settings.ReverseSound is null)
        {
            return;
        }

        if (gear == 0)
        {
            if (ReverseSoundPlayer is { IsPlaying: false })
            {
                ReverseSoundPlayer.Play();
            }

            if (dirLineController is not null && BackWheelsTr.Length > 0 && BackWheelsTr[0] is { } rearWheel)
            {
                dirLineController.SetDirection(rearWheel.LocalPosition, -Vector3.UnitZ);
            }
        }
        else if (gear > 0)
        {
            if (ReverseSoundPlayer is { IsPlaying: true })
            {
                ReverseSoundPlayer.Stop();
            }

            if (dirLineController is not null && FrontWheelsTr.Length > 0 && FrontWheelsTr[0] is { } frontWheel)
            {
                dirLineController.SetDirection(frontWheel.LocalPosition, Vector3.UnitZ);
            }
        }
    }

    private void PlayAtCamera(AudioClip clip)
    {
        var at = CameraSystem.Instance?.SceneObject.Position ?? SceneObject.Position;
        AudioSystem.For(Runtime).PlayClipAtPoint(clip, at);
    }

    private void OnLevelEnded(int level)
    {
        SetAudio(false);
        LevelCompleted = true;
        SetVehicleStop(true);
    }
}
