using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// A value in a range, set by code or by the player pressing and dragging along the slider. With
/// whole numbers the value is rounded. <see cref="ValueChanged"/> is raised whenever the value
/// actually changes (by code or by the player), with the new value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Whether the value is always a whole number.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept in [<see cref="MinValue"/>, <see cref="MaxValue"/>].</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range (0..1).</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The filled part: its anchors are moved to cover the value's share (optional).</summary>
    public UiRect? FillRect { get; set; }

    /// <summary>The handle: its anchors are moved to the value's place (optional).</summary>
    public UiRect? HandleRect { get; set; }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        base.OnPointerDown(e);
        FollowPointer(e.Position);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        FollowPointer(e.Position);
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        Set(_value, notify: false);
    }

    private void FollowPointer(Vector2 screenPoint)
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        // The track is the area the handle or the fill moves in; the slider itself when it has neither.
        var track = HandleRect?.ParentRect ?? FillRect?.ParentRect ?? SceneObject.GetComponent<UiRect>();
        if (track is null || !track.ScreenToLocal(screenPoint, out var local))
        {
            return;
        }

        var box = track.LocalBox;
        var t = Direction switch
        {
            SliderDirection.LeftToRight => (local.X - box.Min.X) / box.Size.X,
            SliderDirection.RightToLeft => (box.Max.X - local.X) / box.Size.X,
            SliderDirection.BottomToTop => (box.Max.Y - local.Y) / box.Size.Y,
            _ => (local.Y - box.Min.Y) / box.Size.Y,
        };
        if (float.IsFinite(t))
        {
            NormalizedValue = t;
        }
    }

    private void Set(float value, bool notify)
    {
        // Data sets the fields one by one before the slider wakes; the value is checked when it wakes.
        if (Stage == ComponentStage.Created)
        {
            _value = value;
            return;
        }

        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var clamped = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        var changed = clamped != _value;
        _value = clamped;
        UpdateVisuals();
        if (changed && notify)
        {
            ValueChanged?.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (vertical)
            {
                (min.Y, max.Y) = reversed ? (1f - t, 1f) : (0f, t);
            }
            else
            {
                (min.X, max.X) = reversed ? (1f - t, 1f) : (0f, t);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            var at = reversed ? 1f - t : t;
            handle.AnchorMin = vertical ? new Vector2(0f, at) : new Vector2(at, 0f);
            handle.AnchorMax = vertical ? new Vector2(1f, at) : new Vector2(at, 1f);
        }
    }
}
