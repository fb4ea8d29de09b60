namespace CityShift.Engine.Rendering;

/// <summary>What a camera paints before drawing.</summary>
public enum ClearMode
{
    /// <summary>The sky gradient of the scene's <see cref="RenderSettings"/>.</summary>
    Sky,

    /// <summary>The camera's background colour.</summary>
    Color,

    /// <summary>Only depth: draws over what earlier cameras drew.</summary>
    DepthOnly,
}
