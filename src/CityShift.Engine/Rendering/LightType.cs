namespace CityShift.Engine.Rendering;

/// <summary>Kinds of light.</summary>
public enum LightType
{
    /// <summary>Parallel light from far away along the object's forward axis (the sun).</summary>
    Directional,
}
