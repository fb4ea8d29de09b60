using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>A light; the first directional one is the sun, shining along its object's forward axis.</summary>
public sealed class Light : Component
{
    /// <summary>The kind of light.</summary>
    public LightType Type { get; set; }

    /// <summary>The light's colour.</summary>
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    /// <summary>Brightness factor.</summary>
    public float Intensity { get; set; } = 1f;

    /// <summary>Whether the light casts shadows.</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How dark shadows are (0 none, 1 black apart from the ambient light).</summary>
    public float ShadowStrength { get; set; } = 0.8f;

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Lights, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Lights.RemoveReference(this);
}
