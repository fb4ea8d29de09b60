namespace CityShift.Engine.Hosting;

/// <summary>Draws the state of a runtime at the end of its frame (the window backend; headless runs have none).</summary>
public interface IRenderer
{
    /// <summary>Draws one frame of <paramref name="runtime"/>.</summary>
    void Render(Runtime runtime);
}
