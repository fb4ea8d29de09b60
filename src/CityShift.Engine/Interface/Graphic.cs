using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// Something an interface draws in its layout node's rectangle (an image or a text label), with a
/// colour and whether it catches pointers. Graphics draw in tree order below their canvas: later
/// siblings and children over earlier ones.
/// </summary>
public abstract class Graphic : Component
{
    private UiRect? _rect;

    /// <summary>The colour (multiplied with the picture); alpha 0 hides it but it still catches pointers.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointers hit this graphic (and so its object and its ancestors' handlers).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>The tint of the button, slider or toggle that drives this graphic (white when none).</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The screen rectangle (pixels) that masks above it clip this graphic to in the last layout pass; null when nothing clips it.</summary>
    public UiBox? ClipBox { get; internal set; }

    /// <summary>The layout node on the same object (added when missing).</summary>
    public UiRect? Rect => _rect is { IsDestroyed: false } ? _rect : _rect = SceneObject?.GetComponent<UiRect>();

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _rect = SceneObject.GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();
    }
}
