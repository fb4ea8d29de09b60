using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering.Demo;

/// <summary>Scrolls the texture of its object's renderer by moving its own material copy's texture offset.</summary>
public sealed class ScrollTexture : Component
{
    private Renderer? _renderer;

    /// <summary>Texture units a second.</summary>
    public Vector2 Speed { get; set; } = new(0.5f, 0f);

    /// <inheritdoc />
    protected internal override void Start() => _renderer = GetComponent<Renderer>();

    /// <inheritdoc />
    protected internal override void Update()
    {
        if (_renderer is not null)
        {
            var material = _renderer.Material;
            material.TextureOffset += Speed * Time.DeltaTime;
        }
    }
}
