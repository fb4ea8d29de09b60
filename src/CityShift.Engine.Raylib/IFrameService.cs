using CityShift.Engine.Hosting;

namespace CityShift.Engine.Raylib;

/// <summary>
/// A part of the Raylib backend that the window host runs alongside the frame loop (the audio device,
/// the interface drawer): started once the window is open, called once a frame, stopped before it closes.
/// </summary>
public interface IFrameService
{
    /// <summary>Order among services: lower runs first each frame; drawing services draw in this order over the 3D scene.</summary>
    int Order { get; }

    /// <summary>Called once, after the window (and audio device) are open.</summary>
    void Start(Runtime runtime);

    /// <summary>Called once a frame, after the 3D scene is drawn and before the frame is shown.</summary>
    void Frame(Runtime runtime);

    /// <summary>Called once before the window closes.</summary>
    void Stop();
}
