using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Vehicle;

/// <summary>
/// The on-screen steering wheel: follows a finger turning around the wheel's centre (clockwise is a
/// positive angle), and turns back to centre when let go. Touching it is also the throttle, through
/// the <see cref="InputManager"/> on the same object.
/// </summary>
public sealed class SteeringWheel : Component
{
    private const float DeadZonePixels = 20f;
    private static SteeringWheel? _instance;

    /// <summary>The wheel picture that turns and receives the touches.</summary>
    public Image? SteeringUI;

    /// <summary>The wheel turns at most this far either way, degrees.</summary>
    public float MaxAngle = 180f;

    /// <summary>Speed at which a released wheel turns back to centre, degrees a second.</summary>
    public float ResetSpeed = 500f;

    /// <summary>The wheel has been touched in this scene.</summary>
    public bool FirstTap;

    private bool _ondragStart;
    private bool _keysTurning;
    private float _currentAngle;
    private float _previousAngle;
    private UiRect? _rectTr;
    private Vector2 _originPoint;

    /// <summary>The cached instance, else the first one in the scene.</summary>
    public static SteeringWheel? Instance => Singleton.Find(ref _instance);

    /// <summary>The wheel's angle in degrees, -MaxAngle..MaxAngle; positive is clockwise.</summary>
    public float CurrentAngle => _currentAngle;

    /// <summary>True while a finger holds the wheel.</summary>
    public bool IsHeld => _ondragStart;

    /// <summary>A finger went down on the wheel.</summary>
    public void OnDragBegin(PointerEvent eventData)
    {
        System.ArgumentNullException.ThrowIfNull(eventData);
        var input = GetComponent<InputManager>() ?? InputManager.Instance;
        input?.OnPointerDown();
        if (!FirstTap)
        {
            FirstTap = true;
            input?.SteeringFirstTap();
        }

        _ondragStart = true;
        _keysTurning = false;
        _originPoint = _rectTr?.ScreenPosition ?? Vector2.Zero;
        _previousAngle = AngleFromUp(eventData.Position - _originPoint);
    }

    /// <summary>The finger moved on the wheel.</summary>
    public void OnDrag(PointerEvent eventData)
    {
        System.ArgumentNullException.ThrowIfNull(eventData);
        var offset = eventData.Position - _originPoint;
        var angle = AngleFromUp(offset);
        if (offset.Length() > DeadZonePixels)
        {
            // Screen y grows downwards, so "up" on screen is -y; to the right of the centre a growing
            // angle from up is clockwise, to the left it is anticlockwise.
            var change = angle - _previousAngle;
            _currentAngle += eventData.Position.X > _originPoint.X ? change : -change;
        }

        _currentAngle = System.Math.Clamp(_currentAngle, -MaxAngle, MaxAngle);
        _previousAngle = angle;
    }

    /// <summary>The finger left the wheel.</summary>
    public void OnDragEnd(PointerEvent eventData)
    {
        (GetComponent<InputManager>() ?? InputManager.Instance)?.OnPointerUp();
        OnDrag(eventData);
        _ondragStart = false;
    }

    /// <summary>
    /// Drives the wheel from the keyboard or a gamepad: the throttle is on while <paramref name="throttle"/>,
    /// and the wheel turns by <paramref name="degrees"/>. A call that does not turn it lets it go, so it
    /// recentres by itself, with the throttle held or not.
    /// </summary>
    public void Steer(bool throttle, float degrees)
    {
        var input = GetComponent<InputManager>() ?? InputManager.Instance;
        if (throttle && !FirstTap)
        {
            FirstTap = true;
            input?.SteeringFirstTap();
        }

        if (input is not null)
        {
            input.isRotating = throttle;
        }

        _keysTurning = degrees != 0f;
        _currentAngle = System.Math.Clamp(_currentAngle + degrees, -MaxAngle, MaxAngle);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (SteeringUI is null)
        {
            return;
        }

        _rectTr = SteeringUI.SceneObject.GetComponent<UiRect>();
        var relay = SteeringUI.SceneObject.GetComponent<PointerEventRelay>() ?? SteeringUI.SceneObject.AddComponent<PointerEventRelay>();
        relay.Add(PointerEventKind.PointerDown, OnDragBegin);
        relay.Add(PointerEventKind.Drag, OnDrag);
        relay.Add(PointerEventKind.PointerUp, OnDragEnd);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_ondragStart && !_keysTurning && System.Math.Abs(_currentAngle) >= 8f * float.Epsilon)
        {
            var step = ResetSpeed * Time.DeltaTime;
            _currentAngle = step > System.Math.Abs(_currentAngle) ? 0f : _currentAngle - (System.MathF.Sign(_currentAngle) * step);
        }

        if (_rectTr is not null)
        {
            _rectTr.Rotation = -_currentAngle;
        }
    }

    /// <summary>The unsigned angle in degrees between screen-up and <paramref name="offset"/>; 0 for a zero offset.</summary>
    private static float AngleFromUp(Vector2 offset)
    {
        var up = new Vector2(0f, -1f);
        var lengths = offset.Length();
        if (lengths < 1e-15f)
        {
            return 0f;
        }

        var cosine = System.Math.Clamp(Vector2.Dot(up, offset) / lengths, -1f, 1f);
        return System.MathF.Acos(cosine) * 180f / System.MathF.PI;
    }
}
