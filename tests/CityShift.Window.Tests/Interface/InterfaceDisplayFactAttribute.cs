namespace CityShift.Window.Tests.Interface;

/// <summary>A test that opens a Raylib window; skipped (not crashed: a window without a usable display kills the process) when no window can be opened.</summary>
public sealed class InterfaceDisplayFactAttribute : FactAttribute
{
    public InterfaceDisplayFactAttribute()
    {
        if (CityShift.Engine.Raylib.DisplayProbe.FindProblem() is { } problem)
        {
            Skip = $"No window can be opened: {problem} -a -s \"-screen 0 1280x720x24\".";
        }
    }
}
