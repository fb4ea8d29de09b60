using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// A window onto a larger <see cref="Content"/> (a direct child): dragging anywhere inside it, or the
/// mouse wheel over it, moves the content along the allowed axes, kept so the content always covers
/// the window (content smaller than the window stays at its top-left). Give the element a
/// <see cref="Mask"/> to hide what lies outside; a <see cref="GridLayout"/> with FitHeight on the
/// content makes a scrolling list. A press that drags further than the interface's drag threshold
/// is no longer a click on the button it started on.
/// </summary>
public sealed class ScrollView : Component, IDragHandler
{
    /// <summary>The moving content, a direct child of this element.</summary>
    public UiRect? Content { get; set; }

    /// <summary>Whether the content moves sideways.</summary>
    public bool Horizontal { get; set; }

    /// <summary>Whether the content moves up and down.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Layout units moved per step of the mouse wheel.</summary>
    public float WheelSpeed { get; set; } = 80f;

    /// <inheritdoc />
    public void OnDrag(PointerEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (SceneObject.GetComponent<UiRect>() is not { } viewport || !Matrix3x2.Invert(viewport.LaidOutMatrix, out var inverse))
        {
            return;
        }

        Scroll(Vector2.TransformNormal(e.Delta, inverse));
    }

    /// <summary>Moves the content by <paramref name="delta"/> layout units (only along the allowed axes, then kept in bounds).</summary>
    public void Scroll(Vector2 delta)
    {
        if (Content is null)
        {
            return;
        }

        var position = Content.AnchoredPosition;
        Content.AnchoredPosition = position + new Vector2(Horizontal ? delta.X : 0f, Vertical ? delta.Y : 0f);
        Clamp();
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        var wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f && SceneObject.GetComponent<UiRect>() is { } viewport && viewport.ContainsScreenPoint(Input.MousePosition))
        {
            Scroll(Vertical ? new Vector2(0f, wheel * WheelSpeed) : new Vector2(wheel * WheelSpeed, 0f));
        }

        Clamp();
    }

    private void Clamp()
    {
        if (Content is null || SceneObject.GetComponent<UiRect>() is not { } viewport)
        {
            return;
        }

        var view = viewport.LocalBox;

        // A scaled content (a zoomed picture) covers its box times its scale about its pivot.
        var unscaled = Content.LocalBox;
        var scale = Content.Scale;
        var box = new UiBox(unscaled.Min * scale, unscaled.Size * scale);
        var local = Content.SceneObject.LocalPosition;
        var x = Range(local.X, view.Min.X, view.Max.X, box.Min.X, box.Max.X);
        var y = Range(local.Y, view.Min.Y, view.Max.Y, box.Min.Y, box.Max.Y);
        if (x != local.X || y != local.Y)
        {
            Content.SceneObject.LocalPosition = new Vector3(x, y, local.Z);
        }
    }

    // Where the content's pivot may be so that [pivot + boxMin, pivot + boxMax] covers [viewMin, viewMax].
    private static float Range(float pivot, float viewMin, float viewMax, float boxMin, float boxMax)
    {
        var lowest = viewMax - boxMax;
        var highest = viewMin - boxMin;
        return lowest >= highest ? highest : Math.Clamp(pivot, lowest, highest);
    }
}
