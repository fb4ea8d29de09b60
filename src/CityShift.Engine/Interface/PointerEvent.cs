using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Interface;

/// <summary>One pointer's press as interface handlers see it, from down through drags to up. The same instance is passed to every event of one press.</summary>
public sealed class PointerEvent
{
    /// <summary>The pointer (0 for the mouse or the first touch).</summary>
    public int PointerId { get; internal set; }

    /// <summary>Where the pointer is now, in screen pixels (y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the last event, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The camera of the canvas that was pressed; null for an interface drawn straight on the screen.</summary>
    public IEventCamera? PressCamera { get; internal set; }

    /// <summary>The graphic's object under the pointer when it went down.</summary>
    public SceneObject? Target { get; internal set; }

    /// <summary>The object that took the press (its down or click handler).</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>True once the pointer has moved while held.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Makes an event for code and tests that drive handlers directly.</summary>
    public static PointerEvent At(Vector2 position, IEventCamera? pressCamera = null, int pointerId = 0) =>
        new() { PointerId = pointerId, Position = position, PressPosition = position, PressCamera = pressCamera };
}
