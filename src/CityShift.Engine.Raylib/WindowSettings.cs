namespace CityShift.Engine.Raylib;

/// <summary>How the window opens and how long it runs.</summary>
public sealed class WindowSettings
{
    /// <summary>The title bar text.</summary>
    public string Title { get; init; } = "CityShift";

    /// <summary>Width in pixels.</summary>
    public int Width { get; init; } = 1280;

    /// <summary>Height in pixels.</summary>
    public int Height { get; init; } = 720;

    /// <summary>Frames a second to aim for (0 runs as fast as it can).</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Stop after this many seconds of game time (null runs until the window is closed).</summary>
    public double? Seconds { get; init; }

    /// <summary>Write a PNG of the window here when <see cref="Seconds"/> have passed, then stop.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>
    /// When set, each frame advances the game by this many seconds instead of the real time the frame
    /// took: a picture taken at a game time then shows the same moment however busy the machine is.
    /// </summary>
    public double? FrameStep { get; init; }
}
