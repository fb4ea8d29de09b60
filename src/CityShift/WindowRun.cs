namespace CityShift;

/// <summary>Runs the game in a window.</summary>
internal static class WindowRun
{
    /// <summary>Opens the window and plays until it is closed; returns the exit code.</summary>
    public static int Run(ProgramOptions options, GameSetup setup)
    {
        _ = options;
        _ = setup;
        Console.Error.WriteLine("The window is not built yet; use --headless.");
        return 1;
    }
}
