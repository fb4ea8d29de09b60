namespace CityShift.Window.Tests.Interface;

/// <summary>A test that opens a Raylib window; skipped (not crashed: a window without a display kills the process) when DISPLAY is not set.</summary>
public sealed class InterfaceDisplayFactAttribute : FactAttribute
{
    public InterfaceDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No display (DISPLAY is not set); run under xvfb-run -a -s \"-screen 0 1280x720x24\".";
        }
    }
}
