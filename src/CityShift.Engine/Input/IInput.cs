using System.Collections.Generic;
using System.Numerics;

namespace CityShift.Engine.Input;

/// <summary>The player's input as the game reads it, the same for a real window and for scripted tests.</summary>
public interface IInput
{
    /// <summary>A named axis (for example "Horizontal", "Vertical", "Mouse ScrollWheel"), smoothed, in [-1, 1] for key axes.</summary>
    float GetAxis(string name);

    /// <summary>A named axis without smoothing.</summary>
    float GetAxisRaw(string name);

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    bool GetKey(Key key);

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    bool GetKeyDown(Key key);

    /// <summary>Whether <paramref name="key"/> went up this frame.</summary>
    bool GetKeyUp(Key key);

    /// <summary>The pointers (touches, or the mouse as touch 0) of this frame.</summary>
    IReadOnlyList<Pointer> Pointers { get; }

    /// <summary>Where the mouse is, in screen pixels.</summary>
    Vector2 MousePosition { get; }
}
