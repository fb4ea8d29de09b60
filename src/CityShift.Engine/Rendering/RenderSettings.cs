using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>The look of a scene: sky, ambient light from the sky and the ground, distance fog and the shadow range. One per scene.</summary>
public sealed class RenderSettings : Component
{
    /// <summary>The sky colour at the top of the screen.</summary>
    public Color SkyColor { get; set; } = new(0.38f, 0.6f, 0.88f);

    /// <summary>The sky colour at the horizon (and the default fog colour).</summary>
    public Color HorizonColor { get; set; } = new(0.78f, 0.86f, 0.93f);

    /// <summary>Ambient light on surfaces facing up.</summary>
    public Color AmbientSkyColor { get; set; } = new(0.52f, 0.6f, 0.72f);

    /// <summary>Ambient light on surfaces facing down.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.34f, 0.31f, 0.28f);

    /// <summary>Whether distant things fade into the fog colour.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>The fog colour.</summary>
    public Color FogColor { get; set; } = new(0.78f, 0.86f, 0.93f);

    /// <summary>Distance where the fog begins.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance where the fog is complete.</summary>
    public float FogEnd { get; set; } = 300f;

    /// <summary>How far from the camera the sun's shadows reach.</summary>
    public float ShadowDistance { get; set; } = 80f;

    /// <summary>The default look when a scene has no settings.</summary>
    public static RenderSettings Default { get; } = new();

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Of(Runtime).Settings = this;

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        var world = RenderWorld.Of(Runtime);
        if (ReferenceEquals(world.Settings, this))
        {
            world.Settings = null;
        }
    }
}
