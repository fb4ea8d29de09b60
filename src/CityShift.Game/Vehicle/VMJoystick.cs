using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;
using CityShift.Engine.Timing;

namespace CityShift.Game.Vehicle;

/// <summary>A two-axis on-screen joystick for the water cannon and the crane; its knob springs back when let go.</summary>
public sealed class VMJoystick : Component
{
    /// <summary>The joystick's base; its position is the centre.</summary>
    public UiRect? background;

    /// <summary>The knob.</summary>
    public UiRect? handle;

    /// <summary>Knob travel in pixels.</summary>
    public float restrictedAreaRadius = 50f;

    /// <summary>Speed of the return to centre, pixels a second.</summary>
    public float returnSpeed = 10f;

    /// <summary>Where the knob returns to.</summary>
    public Vector2 targetPosition;

    /// <summary>The current value, inside the unit circle, y up.</summary>
    public Vector2 inputVector;

    /// <summary>Direction of the knob, degrees.</summary>
    public float angle;

    /// <summary>A finger is on the joystick.</summary>
    public bool isDragging;

    private Routine? returnHandleCoroutine;

    /// <summary>The current value.</summary>
    public Vector2 GetInput() => inputVector;

    /// <summary>The knob's direction wrapped into 0..360 degrees.</summary>
    public float GetAngle() => angle - (360f * System.MathF.Floor(angle / 360f));

    /// <summary>
    /// The finger moved: the knob follows it within <see cref="restrictedAreaRadius"/> of the centre.
    /// <see cref="inputVector"/> has y up (a finger above the centre gives a positive y), and
    /// <see cref="angle"/> is measured from the right towards the bottom of the screen, so straight up is 270.
    /// </summary>
    public void OnDrag(PointerEvent eventData)
    {
        System.ArgumentNullException.ThrowIfNull(eventData);

        // The offset in the interface's own units (reference pixels, y down), so the travel is the same
        // at any window size.
        var d = Vector2.Zero;
        if (background is not null && background.ScreenToLocal(eventData.Position, out var local))
        {
            d = local;
        }

        if (d.Length() > restrictedAreaRadius)
        {
            d = Vector2.Normalize(d) * restrictedAreaRadius;
        }

        if (handle is not null)
        {
            handle.AnchoredPosition = d;
        }

        inputVector = restrictedAreaRadius > 0f ? new Vector2(d.X, -d.Y) / restrictedAreaRadius : Vector2.Zero;
        angle = System.MathF.Atan2(-inputVector.Y, inputVector.X) * 180f / System.MathF.PI;
    }

    /// <summary>A finger went down on the joystick.</summary>
    public void OnPointerDown(PointerEvent eventData)
    {
        OnDrag(eventData);
        isDragging = true;
        StopRoutine(returnHandleCoroutine);
    }

    /// <summary>The finger left the joystick.</summary>
    public void OnPointerUp(PointerEvent eventData)
    {
        inputVector = Vector2.Zero;
        returnHandleCoroutine = StartRoutine(ReturnHandle());
        isDragging = false;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var relay = GetComponent<PointerEventRelay>() ?? SceneObject.AddComponent<PointerEventRelay>();
        relay.Add(PointerEventKind.PointerDown, OnPointerDown);
        relay.Add(PointerEventKind.Drag, OnDrag);
        relay.Add(PointerEventKind.PointerUp, OnPointerUp);
    }

    private IEnumerator<Wait> ReturnHandle()
    {
        while (handle is not null)
        {
            var position = handle.AnchoredPosition;
            if (Vector2.DistanceSquared(position, targetPosition) < 1e-10f)
            {
                angle = 0f;
                inputVector = Vector2.Zero;
                yield break;
            }

            var step = returnSpeed * Time.DeltaTime;
            var toTarget = targetPosition - position;
            handle.AnchoredPosition = toTarget.Length() <= step ? targetPosition : position + (Vector2.Normalize(toTarget) * step);
            yield return Wait.NextFrame;
        }
    }
}
