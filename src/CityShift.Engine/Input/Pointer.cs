using System.Numerics;

namespace CityShift.Engine.Input;

/// <summary>One touch (or the mouse acting as one) in screen pixels, y down.</summary>
public readonly record struct Pointer(int Id, Vector2 Position, Vector2 Delta, PointerPhase Phase);

/// <summary>The phase of a pointer in the current frame.</summary>
public enum PointerPhase
{
    /// <summary>Put down this frame.</summary>
    Began,

    /// <summary>Held and moved this frame.</summary>
    Moved,

    /// <summary>Held still this frame.</summary>
    Stationary,

    /// <summary>Lifted this frame.</summary>
    Ended,
}
