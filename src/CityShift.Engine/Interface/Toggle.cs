using CityShift.Engine.Scenes;
namespace CityShift.Engine.Interface;

/// <summary>
/// An on/off switch: a click while interactable flips it. <see cref="ValueChanged"/> is raised with
/// the new state whenever it actually changes; the <see cref="Graphic"/> (a check mark) shows only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;

    /// <summary>Raised with the new state whenever it changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>Whether the toggle is on.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The graphic shown while on (optional).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Sets the state without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent e)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            IsOn = !IsOn;
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        Show();
    }

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        var awake = Stage != ComponentStage.Created;
        if (awake)
        {
            Show();
        }

        if (changed && notify && awake)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void Show()
    {
        if (Graphic is not null)
        {
            Graphic.Enabled = _isOn;
        }
    }
}
