namespace CityShift.Engine.Rendering;

/// <summary>How a material's pixels combine with what is behind them.</summary>
public enum RenderMode
{
    /// <summary>Solid: writes depth, drawn first.</summary>
    Opaque,

    /// <summary>Blended by alpha, drawn after the solid geometry from back to front.</summary>
    Transparent,

    /// <summary>Added to what is behind (glows, sparks), drawn after the solid geometry.</summary>
    Additive,
}
