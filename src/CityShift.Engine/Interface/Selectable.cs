using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// What buttons, sliders and toggles share: whether the player can use them, and the tint of their
/// target graphic (normal, pressed while a pointer holds it, disabled when not interactable).
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    private bool _pressed;

    /// <summary>Whether the widget reacts to the player; a widget that does not still catches the pointer.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                _pressed = false;
            }

            ApplyTint();
        }
    }

    /// <summary>The graphic tinted by the widget's state (the graphic on the same object when none is set).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Tint when idle.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <summary>Tint while pressed.</summary>
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    /// <summary>Tint while not interactable.</summary>
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether a pointer holds the widget now.</summary>
    public bool IsPressed => _pressed;

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEvent e)
    {
        if (_interactable)
        {
            _pressed = true;
            ApplyTint();
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        ApplyTint();
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        TargetGraphic ??= SceneObject.GetComponent<Graphic>();
        ApplyTint();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _pressed = false;
        ApplyTint();
    }

    /// <summary>Sets the target graphic's tint from the state.</summary>
    protected void ApplyTint()
    {
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = !_interactable ? DisabledColor : _pressed ? PressedColor : NormalColor;
        }
    }
}
