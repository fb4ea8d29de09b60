/*
 * Loads each texture on first request and keeps it until disposal, so a repeated name costs one
 * dictionary lookup. Get answers from the cache or calls Load, which tries the drawn names, then
 * the disk, and falls back to the shared White. Pixels from either source pass through FromImage,
 * which turns them into a GPU texture. This needs an open raylib window, and Dispose must run
 * before that window closes.
 */
using System.Collections.Generic;
using CityShift.Engine.Diagnostics;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>
/// Textures by the names materials use: PNG files under the data folder, or the ones drawn in code
/// ("Builtin/Checker", "Builtin/Stripes", "Builtin/Grid", "Builtin/Glow", "Builtin/Soft", "Builtin/Target"). A missing
/// file logs one error and draws plain white.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>
    /// Several names can map to the same white texture, since a failed load is stored here too.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly ILog? _log;
    private Texture2D _white;

    public TextureCache(string dataRoot, ILog? log)
    {
        DataRoot = dataRoot;
        _log = log;
    }

    public string DataRoot { get; set; }

    public Texture2D White
    {
        get
        {
            // Id 0 means not created yet; creation waits for first use because uploading needs the
            // graphics context.
            if (_white.Id == 0)
            {
                _white = FromImage(Raylib_cs.Raylib.GenImageColor(4, 4, Raylib_cs.Color.White), false);
            }

            return _white;
        }
    }

    /// <summary>Textures loaded so far.</summary>
    public int Count => _textures.Count;

    public Texture2D Get(string name)
    {
        if (name.Length == 0)
        {
            return White;
        }

        if (_textures.TryGetValue(name, out var texture))
        {
            return texture;
        }

        texture = Load(name);
        // Stores the white fallback as well, so a missing file is looked for and logged once, not
        // every frame.
        _textures[name] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
        {
            // Entries that fell back share White's id; skipping them leaves that texture to be
            // unloaded once, below.
            if (texture.Id != _white.Id)
            {
                Raylib_cs.Raylib.UnloadTexture(texture);
            }
        }

        if (_white.Id != 0)
        {
            Raylib_cs.Raylib.UnloadTexture(_white);
        }

        _textures.Clear();
        _white = default;
    }

    private static Texture2D FromImage(Image image, bool repeat)
    {
        var texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU now, so the CPU copy is freed here; callers must not use the
        // image afterwards.
        Raylib_cs.Raylib.UnloadImage(image);
        // Must come before the filter is set: trilinear filtering blends between mipmap levels.
        Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return texture;
    }

    private Texture2D Load(string name)
    {
        var light = new Raylib_cs.Color(255, 255, 255, 255);
        var dark = new Raylib_cs.Color(170, 170, 170, 255);
        switch (name)
        {
            case "Builtin/Checker":
                return FromImage(Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 16, light, dark), true);
            case "Builtin/Stripes":
                // Checks 16 wide and 64 high fill the whole height, giving four vertical bands.
                return FromImage(Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 64, light, new Raylib_cs.Color(60, 60, 60, 255)), true);
            case "Builtin/Grid":
                return FromImage(Grid(), true);
            case "Builtin/Glow":
                return FromImage(Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0)), false);
            case "Builtin/Target":
                return FromImage(Target(), false);
            case "Builtin/Soft":
                // Density 0.5 keeps the centre solid to half the radius, 16 of 32 pixels, before
                // fading; Glow's 0 fades from the centre.
                return FromImage(Raylib_cs.Raylib.GenImageGradientRadial(64, 64, 0.5f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0)), false);
        }

        var path = Path.Combine(DataRoot, name);
        if (File.Exists(path))
        {
            var image = Raylib_cs.Raylib.LoadImage(path);
            // A file that cannot be decoded yields a zero-width image and falls through to the
            // error.
            if (image.Width > 0)
            {
                return FromImage(image, true);
            }
        }

        _log?.Error($"Texture \"{name}\" was not found under {DataRoot}; drawing it white.");
        return White;
    }

    private static Image Target()
    {
        var image = Raylib_cs.Raylib.GenImageColor(128, 128, new Raylib_cs.Color(255, 255, 255, 0));
        for (var y = 0; y < 128; y++)
        {
            for (var x = 0; x < 128; x++)
            {
                // Distance from the centre, where 1 is 64 pixels: the dot reaches 9.6 pixels, and
                // the outer ring ends at about 62.7, just inside the edge.
                var r = MathF.Sqrt(((x - 63.5f) * (x - 63.5f)) + ((y - 63.5f) * (y - 63.5f))) / 64f;
                if (r < 0.15f || (r > 0.55f && r < 0.75f) || (r > 0.88f && r < 0.98f))
                {
                    Raylib_cs.Raylib.ImageDrawPixel(ref image, x, y, new Raylib_cs.Color(255, 255, 255, 255));
                }
            }
        }

        return image;
    }

    private static Image Grid()
    {
        var image = Raylib_cs.Raylib.GenImageColor(64, 64, new Raylib_cs.Color(235, 235, 235, 255));
        var line = new Raylib_cs.Color(120, 120, 120, 255);
        for (var i = 0; i < 64; i++)
        {
            // Draws two-pixel lines on the top and left edges only; the repeated neighbour closes
            // the other sides.
            for (var k = 0; k < 2; k++)
            {
                Raylib_cs.Raylib.ImageDrawPixel(ref image, i, k, line);
                Raylib_cs.Raylib.ImageDrawPixel(ref image, k, i, line);
            }
        }

        return image;
    }
}
