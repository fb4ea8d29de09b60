using System.Numerics;
using CityShift.Engine.Interface;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Screens;

/// <summary>Scrolls the picture of its object endlessly: the renderer's own material, else the interface image.</summary>
public sealed class UIScroller : Component
{
    /// <summary>How fast the picture moves, in texture widths a second along <see cref="scrollDirection"/>.</summary>
    public float scrollSpeed = 5f;

    /// <summary>The direction of the scroll.</summary>
    public Vector2 scrollDirection = new(1f, 0f);

    private Renderer? _renderer;
    private Image? _graphic;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _renderer = GetComponent<Renderer>();
        _graphic = GetComponent<Image>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var t = (float)Time.Time * scrollSpeed;
        var offset = new Vector2(t * scrollDirection.X, t * scrollDirection.Y);
        if (_renderer is not null)
        {
            _renderer.Material.TextureOffset = offset;
        }
        else if (_graphic is not null)
        {
            _graphic.UvOffset = offset;
        }
    }
}
