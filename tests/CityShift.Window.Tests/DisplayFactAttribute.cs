using CityShift.Engine.Raylib;

namespace CityShift.Window.Tests;

/// <summary>A test that needs a display; it is skipped (not run, not crashed) when there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (DisplayProbe.FindProblem() is { } problem)
        {
            Skip = $"No window can be opened: {problem} -a -s \"-screen 0 1280x720x24\".";
        }
    }
}
