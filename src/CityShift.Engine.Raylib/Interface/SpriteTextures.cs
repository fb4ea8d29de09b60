using System.Collections.Generic;
using CityShift.Engine.Interface;
using Raylib_cs;

namespace CityShift.Engine.Raylib.Interface;

/// <summary>
/// The textures of the sprites: the built-in set painted once at start-up, and textures registered
/// at run time under a sprite's name (vehicle thumbnails). Textures hold premultiplied alpha.
/// Unknown sprites and images without one draw with a plain white texture.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _owned = new(StringComparer.Ordinal);
    private readonly HashSet<string> _flipped = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _paintedUploads = new(StringComparer.Ordinal);
    private Texture2D _white;

    /// <summary>The plain white texture.</summary>
    public Texture2D White => _white;

    /// <summary>Paints the built-in set into textures (needs an open window).</summary>
    public void Load()
    {
        _white = Upload(new SpritePainter(4, 4).RoundedRect(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(4f), 0f, Rendering.Color.White));
        foreach (var name in Sprites.BuiltInNames)
        {
            var painter = Sprites.Paint(name);
            if (painter is not null)
            {
                _textures[name] = Upload(painter);
                _owned.Add(name);
            }
        }
    }

    /// <summary>Uses <paramref name="texture"/> (premultiplied alpha) for the sprite named <paramref name="name"/>; the caller keeps owning it.</summary>
    public void Register(string name, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_owned.Remove(name) && _textures.TryGetValue(name, out var old))
        {
            Raylib_cs.Raylib.UnloadTexture(old);
        }

        _textures[name] = texture;
        _flipped.Remove(name);
    }

    /// <summary>
    /// Uses what was drawn into <paramref name="target"/> (a render texture, for example a vehicle
    /// thumbnail) as the sprite named <paramref name="name"/>, registering the sprite too; render
    /// textures are stored upside down, which the drawer undoes. The caller keeps owning the target.
    /// </summary>
    public Sprite Register(string name, RenderTexture2D target)
    {
        var sprite = Sprites.Register(name, target.Texture.Width, target.Texture.Height);
        Register(name, target.Texture);
        _flipped.Add(name);
        return sprite;
    }

    /// <summary>Whether the texture of <paramref name="sprite"/> is stored upside down.</summary>
    public bool IsFlipped(Sprite? sprite) => sprite is not null && _flipped.Contains(sprite.Name);

    /// <summary>
    /// The texture of <paramref name="sprite"/> (white when none). A picture the game paints itself is
    /// painted and uploaded the first time it is asked for, and again when it has been registered anew.
    /// </summary>
    public Texture2D Get(Sprite? sprite)
    {
        if (sprite is null)
        {
            return _white;
        }

        if (Sprites.IsPainted(sprite) && !(_paintedUploads.TryGetValue(sprite.Name, out var uploaded) && ReferenceEquals(uploaded, sprite)))
        {
            UploadPainted(sprite);
        }

        return _textures.TryGetValue(sprite.Name, out var texture) ? texture : _white;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var name in _owned)
        {
            Raylib_cs.Raylib.UnloadTexture(_textures[name]);
        }

        if (_white.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_white);
        }

        _textures.Clear();
        _owned.Clear();
        _flipped.Clear();
        _paintedUploads.Clear();
        _white = default;
    }

    private void UploadPainted(Sprite sprite)
    {
        _paintedUploads[sprite.Name] = sprite;
        var painter = Sprites.Paint(sprite.Name);
        if (painter is null)
        {
            return;
        }

        if (_owned.Contains(sprite.Name) && _textures.TryGetValue(sprite.Name, out var old))
        {
            Raylib_cs.Raylib.UnloadTexture(old);
        }

        _textures[sprite.Name] = Upload(painter);
        _owned.Add(sprite.Name);
        _flipped.Remove(sprite.Name);
    }

    private static unsafe Texture2D Upload(SpritePainter painter)
    {
        var pixels = painter.ToPremultipliedRgba();
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = painter.Width, Height = painter.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            return texture;
        }
    }
}
