namespace CityShift.Engine.Rendering;

/// <summary>Which shadow casters a <see cref="DrawList"/> gathers.</summary>
public enum ShadowCasters
{
    /// <summary>Every caster.</summary>
    All,

    /// <summary>Only renderers marked <see cref="MeshRenderer.Static"/> (drawn once into a kept map).</summary>
    Static,

    /// <summary>Only renderers that may move (drawn every frame over the kept map).</summary>
    Moving,
}
