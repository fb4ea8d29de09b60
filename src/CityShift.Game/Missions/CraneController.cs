using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;
using CityShift.Game.Cameras;
using CityShift.Game.City;
using CityShift.Game.Flow;
using CityShift.Game.Screens;
using CityShift.Game.Vehicle;

namespace CityShift.Game.Missions;

/// <summary>
/// The crane truck's logic. While aiming, the on-screen joystick turns the boom and, held along it,
/// pushes it out; the projector below the grab tells which load lies under it, and the pick-up
/// button is usable while a load is less than 2 units from the projector's hit point.
/// <see cref="PickItem"/> starts the fixed sequence: open the grab, lower it, close it, raise the
/// load, swing the boom back, then fade the screen and, behind the fade, put the load on the truck's
/// "ItemsContainer" and release the truck. Each step happens once; the sequence does not repeat.
/// </summary>
public sealed class CraneController : Component
{
    private const float OpenForward = 0.8f;
    private const float OpenSide = 0.75f;
    private const float ClosedSide = 0.53f;
    private const float LoweredCable = 42f;
    private const float RaisedCable = 14.3f;
    private const float PickRange = 2f;

    /// <summary>The ground marker under the grab, found among the crane's children.</summary>
    public ARDecalProjector? projector;

    /// <summary>The rig on the same object.</summary>
    public CraneJawController? jaw;

    /// <summary>The on-screen joystick, found in the scene.</summary>
    public VMJoystick? joystick;

    /// <summary>Boom turning rate; decays while the stick is released.</summary>
    public float rotationSpeed = 1.1f;

    /// <summary>Blending rate of the picking sequence, per second.</summary>
    public float SimulationSpeed = 5f;

    /// <summary>When a blended value counts as arrived.</summary>
    public float SimulationTolerance = 0.1f;

    /// <summary>The picking sequence runs.</summary>
    public bool StartPicking;

    /// <summary>The load currently under the grab.</summary>
    public SceneObject? needToPick;

    /// <summary>Progress of the picking sequence; each is set once.</summary>
    public bool opened, closed, movedDown, movedUp, pickAndBack, rotatorBack, readyToGo;

    private float _rotationSpeedBackup;

    /// <summary>Raised with the load's name when the crane has lifted it, for the event log.</summary>
    public static event System.Action<string>? OnAnyPicked;

    /// <summary>Raised with the load's name when it has been put on the truck, for the event log.</summary>
    public static event System.Action<string>? OnAnyDropped;

    /// <summary>Whether the pick-up button may be pressed now.</summary>
    public bool CanPick => needToPick is not null && projector is not null && Vector3.Distance(needToPick.Position, projector.hitPoint) < PickRange;

    /// <summary>Starts the picking sequence.</summary>
    public void PickItem() => StartPicking = true;

    /// <summary>Raises the lifted load's <see cref="PickupableMaterial.OnPicked"/>.</summary>
    public void ObjectToBeDisabled() => needToPick?.GetComponent<PickupableMaterial>()?.OnPicked.Invoke();

    /// <summary>Puts the load on the current player vehicle's "ItemsContainer", at its origin.</summary>
    public void DropItemToTruck()
    {
        if (needToPick is null || LevelsManager.Instance?.CurrentPlayerVehicle is not { } truck || truck.SceneObject.FindChild("ItemsContainer") is not { } container)
        {
            return;
        }

        needToPick.SetParent(container, false);
        needToPick.LocalRotation = Quaternion.Identity;
        needToPick.LocalPosition = Vector3.Zero;
        OnAnyDropped?.Invoke(needToPick.Name);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        jaw ??= GetComponent<CraneJawController>();
        projector ??= SceneObject.GetComponentInChildren<ARDecalProjector>(true);
        _rotationSpeedBackup = rotationSpeed;
    }

    /// <inheritdoc />
    protected override void Start() => joystick ??= Runtime.FindFirst<VMJoystick>(true);

    /// <inheritdoc />
    protected override void Update()
    {
        if (jaw is null)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (StartPicking)
        {
            Picking(jaw, dt);
        }
        else
        {
            Aiming(jaw, dt);
        }
    }

    private void Aiming(CraneJawController rig, float dt)
    {
        // With nothing under the marker there is no load to offer.
        needToPick = projector is { meshes.Count: > 0 } ? projector.GetProjectedItemByComponent<PickupableMaterial>() : null;
        TurnGrab(rig, dt);

        var dragging = joystick is { isDragging: true };
        if (dragging)
        {
            rotationSpeed = _rotationSpeedBackup;
        }
        else if (rotationSpeed == 0f)
        {
            return;
        }
        else
        {
            rotationSpeed += (0f - rotationSpeed) * Clamp01(dt * 10f);
            if (rotationSpeed < 0.01f)
            {
                rotationSpeed = 0f;
            }
        }

        var stickAngle = joystick is null ? 0f : Euler.Wrap(joystick.angle);
        var target = stickAngle + SceneObject.EulerAngles.Y - 270f;
        var difference = Euler.Wrap(target - rig.RotatorAngle);
        if (difference > 180f)
        {
            difference -= 360f;
        }

        rig.RotatorAngle = Euler.Wrap(rig.RotatorAngle + (Clamp01(rotationSpeed * dt) * difference));

        var radians = (rig.RotatorAngle + 270f) * System.MathF.PI / 180f;
        var along = new Vector2(-System.MathF.Cos(radians), System.MathF.Sin(radians));
        var stick = joystick?.inputVector ?? Vector2.Zero;
        if (Vector2.Distance(stick, along) < 0.5f)
        {
            rig.MoveMainPart = MoveTowards(rig.MoveMainPart, 1f, 0.75f * dt);
        }
        else if (dragging)
        {
            rig.MoveMainPart = MoveTowards(rig.MoveMainPart, 0.3f, 0.35f * dt);
        }
    }

    private void Picking(CraneJawController rig, float dt)
    {
        if (!opened)
        {
            var forward = Blend(ref rig.ExpandForwardParts, OpenForward, dt);
            var side = Blend(ref rig.ExpandSideParts, OpenSide, dt);
            opened = forward && side;
            TurnGrab(rig, dt);
            if (!opened)
            {
                return;
            }
        }
        else
        {
            TurnGrab(rig, dt);
        }

        if (!movedDown)
        {
            movedDown = Blend(ref rig.MoveDown, LoweredCable, dt);
            if (!movedDown)
            {
                return;
            }
        }

        if (!pickAndBack)
        {
            if (!closed)
            {
                closed = Blend(ref rig.ExpandSideParts, ClosedSide, dt);
            }

            if (closed)
            {
                HangLoad(rig);
                if (!movedUp)
                {
                    movedUp = Blend(ref rig.MoveDown, RaisedCable, dt);
                }

                if (movedUp)
                {
                    pickAndBack = true;
                    Invoke(nameof(ObjectToBeDisabled), 4f);
                    if (needToPick is not null)
                    {
                        OnAnyPicked?.Invoke(needToPick.Name);
                    }
                }
            }

            if (!pickAndBack)
            {
                return;
            }
        }

        // Once the sequence has handed the load to the truck, it stays there.
        if (readyToGo)
        {
            return;
        }

        if (needToPick is not null && rig.MaterialContainer is { } holder && needToPick.Parent != holder)
        {
            needToPick.SetParent(holder, true);
            needToPick.LocalPosition = new Vector3(0f, -0.7f, 0f);
        }

        if (!rotatorBack)
        {
            var angle = rig.RotatorAngle;
            var home = System.MathF.Abs(angle) <= System.MathF.Abs(angle - 360f) ? angle : 360f;
            rig.RotatorAngle += (home - angle) * Clamp01(dt * 1.5f);
            if (System.MathF.Abs(home - rig.RotatorAngle) < 2f)
            {
                rig.RotatorAngle = home;
                rotatorBack = true;
            }
            else
            {
                return;
            }
        }

        {
            readyToGo = true;
            var ui = UIManager.Instance;
            ui?.DeactivateJoystick();
            if (LevelsManager.Instance?.CurrentPlayerVehicle is { } truck)
            {
                truck.StopVehicle = false;
            }

            if (ui?.screenFader is { } fader)
            {
                fader.FadeIn(() =>
                {
                    DropItemToTruck();
                    fader.faderType = ScreenFader.FaderType.FadeOut;
                    fader.fadeTimer = 0f;
                    fader.isFading = true;
                    fader.fadeCallback = null;
                    CameraSystem.Instance?.RemoveTarget2();
                });
            }
            else
            {
                DropItemToTruck();
                CameraSystem.Instance?.RemoveTarget2();
            }
        }
    }

    // The load goes under the container, centred, then hangs from the first pulley part.
    private void HangLoad(CraneJawController rig)
    {
        if (needToPick is null)
        {
            return;
        }

        if (rig.MaterialContainer is { } holder && needToPick.Parent != holder)
        {
            // Hung from the truck's rig, the load's colliders would become part of the truck's body.
            foreach (var collider in needToPick.GetComponentsInChildren<Collider>())
            {
                collider.Enabled = false;
            }

            needToPick.SetParent(holder, true);
            needToPick.LocalPosition = new Vector3(0f, needToPick.LocalPosition.Y, 0f);
        }

        if (rig.WheelsPickingParts.Length > 0 && rig.WheelsPickingParts[0] is { } pulley && needToPick.Parent != pulley)
        {
            needToPick.SetParent(pulley, true);
        }
    }

    private void TurnGrab(CraneJawController rig, float dt)
    {
        if (rig.Jaw is { } grab)
        {
            var wanted = needToPick is not null && !closed ? needToPick.Rotation : Quaternion.Identity;
            var parent = grab.Parent?.Rotation ?? Quaternion.Identity;
            grab.LocalRotation = RotateTowards(grab.LocalRotation, Quaternion.Inverse(parent) * wanted, 45f * dt);
        }

        if (UIManager.Instance?.PickupButton is { } button)
        {
            button.Interactable = CanPick;
        }
    }

    private bool Blend(ref float value, float target, float dt)
    {
        value += (target - value) * Clamp01(SimulationSpeed * dt);
        if (System.MathF.Abs(value - target) < SimulationTolerance)
        {
            value = target;
            return true;
        }

        return false;
    }

    private static float Clamp01(float value) => System.Math.Clamp(value, 0f, 1f);

    private static float MoveTowards(float value, float target, float step) =>
        System.MathF.Abs(target - value) <= step ? target : value + (System.MathF.Sign(target - value) * step);

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = System.MathF.Min(System.MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * System.MathF.Acos(dot) * 180f / System.MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f)
        {
            return to;
        }

        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
