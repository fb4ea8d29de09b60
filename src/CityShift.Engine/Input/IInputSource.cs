namespace CityShift.Engine.Input;

/// <summary>Something that reports the player's input once a frame: the window backend, or a script.</summary>
public interface IInputSource
{
    /// <summary>
    /// Reports this frame's keys, pointers and axes into <paramref name="state"/> (between its
    /// <see cref="InputState.BeginSourceUpdate"/> and <see cref="InputState.EndSourceUpdate"/>).
    /// <paramref name="realTime"/> is the real time since start-up.
    /// </summary>
    void Report(InputState state, double realTime);
}
