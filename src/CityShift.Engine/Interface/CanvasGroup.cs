using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>
/// Fades and locks a whole part of the interface at once: every graphic below the element (its own
/// included) is drawn with its alpha times <see cref="Alpha"/> (groups inside groups multiply), and
/// with <see cref="BlocksPointers"/> off none of them catches pointers.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>The group's opacity, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the graphics of the group catch pointers.</summary>
    public bool BlocksPointers { get; set; } = true;
}
