using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Interface;
using Raylib_cs;
using Image = CityShift.Engine.Interface.Image;
using EngineColor = CityShift.Engine.Rendering.Color;

namespace CityShift.Engine.Raylib.Interface;

/// <summary>
/// Draws the interface over the 3D scene every frame: tells the interface the window's size, lays
/// out the canvases, and draws their images (as textured triangles, so rotation, scale and fills all
/// take the same path) and text labels in order. Text is set in DejaVu Sans from the machine's fonts,
/// or in Raylib's own font when that is not found.
/// </summary>
public sealed class InterfaceDrawer : IFrameService, IDisposable
{
    /// <summary>Where the interface font is looked for first.</summary>
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private const int FontBaseSize = 64;
    private const float LetterSpacing = 0f;
    private readonly List<Graphic> _graphics = new();
    private readonly List<UiVertex> _triangles = new();
    private byte[] _utf8 = new byte[256];
    private Font _font;
    private bool _ownsFont;
    private Runtime? _runtime;

    /// <summary>Creates a drawer; <paramref name="fontPath"/> overrides where the font is looked for.</summary>
    public InterfaceDrawer(string? fontPath = null) => FontFile = fontPath ?? FontPath;

    /// <summary>The font file tried at start.</summary>
    public string FontFile { get; }

    /// <summary>Labels whose text was laid out anew (changed text, size or font) in the last frame; laying out new text may allocate.</summary>
    public int LastFrameLaidOutLabels { get; private set; }

    /// <summary>The sprite textures (vehicle thumbnails are registered here).</summary>
    public SpriteTextures Textures { get; } = new();

    /// <summary>True when the DejaVu font was loaded at start (false when Raylib's own font is used).</summary>
    public bool HasOwnFont { get; private set; }

    /// <inheritdoc />
    public int Order => 100;

    /// <inheritdoc />
    public void Start(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
        LoadFont(runtime);
        Textures.Load();
        var system = InterfaceSystem.For(runtime);
        system.TextMeasurer = new RaylibTextMeasurer(_font, LetterSpacing);
        system.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
    }

    /// <inheritdoc />
    public void Frame(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var system = InterfaceSystem.For(runtime);
        system.ScreenSize = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        system.LayoutAndCollect(_graphics);
        LastFrameLaidOutLabels = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        UiBox? clip = null;
        foreach (var graphic in _graphics)
        {
            if (graphic.Rect is not { } rect)
            {
                continue;
            }

            if (graphic.ClipBox != clip)
            {
                clip = graphic.ClipBox;
                Clip(clip);
            }

            switch (graphic)
            {
                case Image image:
                    DrawImage(image, rect);
                    break;
                case TextLabel label:
                    DrawLabel(label, rect, system.TextMeasurer);
                    break;
            }
        }

        if (clip is not null)
        {
            Clip(null);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
    }

    /// <inheritdoc />
    public void Stop() => Dispose();

    /// <inheritdoc />
    public void Dispose()
    {
        Textures.Dispose();
        if (_ownsFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
            _ownsFont = false;
        }

        if (_runtime is not null)
        {
            InterfaceSystem.For(_runtime).TextMeasurer = new FixedWidthTextMeasurer();
            _runtime = null;
        }
    }

    private static void Clip(UiBox? box)
    {
        // Both calls draw what is batched first, so earlier graphics keep their own clipping.
        if (box is { } b)
        {
            var x = (int)MathF.Floor(b.Min.X);
            var y = (int)MathF.Floor(b.Min.Y);
            Raylib_cs.Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.Max.X) - x), Math.Max(0, (int)MathF.Ceiling(b.Max.Y) - y));
        }
        else
        {
            Raylib_cs.Raylib.EndScissorMode();
        }
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void LoadFont(Runtime runtime)
    {
        if (File.Exists(FontFile))
        {
            // Latin-1 and a few signs the interface may use: … • → € ★ ✓ ✗.
            int[] extra = { 0x2026, 0x2022, 0x2192, 0x20AC, 0x2605, 0x2713, 0x2717 };
            var codepoints = new int[224 + extra.Length];
            for (var i = 0; i < 224; i++)
            {
                codepoints[i] = 32 + i;
            }

            extra.CopyTo(codepoints, 224);

            var font = Raylib_cs.Raylib.LoadFontEx(FontFile, FontBaseSize, codepoints, codepoints.Length);
            if (Raylib_cs.Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                // The glyphs get premultiplied alpha like the sprites, so text and pictures share one
                // blend mode and the batch is not cut at every switch between them.
                var atlas = Raylib_cs.Raylib.LoadImageFromTexture(font.Texture);
                Raylib_cs.Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                Raylib_cs.Raylib.ImageAlphaPremultiply(ref atlas);
                Raylib_cs.Raylib.UnloadTexture(font.Texture);
                font.Texture = Raylib_cs.Raylib.LoadTextureFromImage(atlas);
                Raylib_cs.Raylib.UnloadImage(atlas);
                Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                _font = font;
                _ownsFont = true;
                HasOwnFont = true;
                return;
            }
        }

        runtime.Log.Warning($"Interface font not found at {FontFile}; text uses Raylib's own font.");
        _font = Raylib_cs.Raylib.GetFontDefault();
        _ownsFont = false;
        HasOwnFont = false;
    }

    private void DrawImage(Image image, UiRect rect)
    {
        var color = image.DrawColor;
        if (color.A <= 0f)
        {
            return;
        }

        _triangles.Clear();
        image.BuildTriangles(rect.LaidOutBox, _triangles);
        if (_triangles.Count == 0)
        {
            return;
        }

        var matrix = rect.LaidOutMatrix;
        var texture = Textures.Get(image.Sprite);
        var flip = Textures.IsFlipped(image.Sprite);

        // Textures are premultiplied, so the tint is too. Triangles go out as quads with a repeated
        // corner: Raylib keeps the texture of a quad batch, but starts a triangle batch untextured.
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.CheckRenderBatchLimit(_triangles.Count / 3 * 4);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(Channel(color.R * color.A), Channel(color.G * color.A), Channel(color.B * color.A), Channel(color.A));
        for (var i = 0; i < _triangles.Count; i += 3)
        {
            Emit(_triangles[i], matrix, flip);
            Emit(_triangles[i + 1], matrix, flip);
            Emit(_triangles[i + 2], matrix, flip);
            Emit(_triangles[i + 2], matrix, flip);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Emit(UiVertex vertex, Matrix3x2 matrix, bool flip)
    {
        var p = Vector2.Transform(vertex.Position, matrix);
        Rlgl.TexCoord2f(vertex.Uv.X, flip ? 1f - vertex.Uv.Y : vertex.Uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The text as null-terminated UTF-8 in a buffer reused from call to call (it only grows), so changing text costs no garbage.</summary>
    private byte[] Utf8(string text)
    {
        var length = System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        if (_utf8.Length < length)
        {
            _utf8 = new byte[Math.Max(length, _utf8.Length * 2)];
        }

        _utf8[System.Text.Encoding.UTF8.GetBytes(text, _utf8)] = 0;
        return _utf8;
    }

    private unsafe void DrawText(string text, Vector2 position, float rotation, float size, Color color)
    {
        fixed (byte* utf8 = Utf8(text))
        {
            Raylib_cs.Raylib.DrawTextPro(_font, (sbyte*)utf8, position, Vector2.Zero, rotation, size, size * LetterSpacing, color);
        }
    }

    private void DrawLabel(TextLabel label, UiRect rect, ITextMeasurer measurer)
    {
        var laidOut = label.LayoutCount;
        var pieces = label.Layout(rect.LaidOutBox, measurer);
        LastFrameLaidOutLabels += label.LayoutCount != laidOut ? 1 : 0;
        if (pieces.Count == 0)
        {
            return;
        }

        var matrix = rect.LaidOutMatrix;
        var axis = new Vector2(matrix.M11, matrix.M12);
        var scale = axis.Length();
        var rotation = MathF.Atan2(axis.Y, axis.X) * (180f / MathF.PI);
        var size = label.FontSize * scale;
        if (size < 1f)
        {
            return;
        }

        // Raylib's own font is shared and keeps straight alpha.
        var premultiplied = _ownsFont;
        Rlgl.SetBlendMode(premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        for (var i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i];
            var color = piece.Color * label.Tint;
            color = color.WithAlpha(color.A * label.GroupAlpha);
            if (color.A <= 0f)
            {
                continue;
            }

            var position = Vector2.Transform(piece.Position, matrix);
            if (premultiplied)
            {
                color = new EngineColor(color.R * color.A, color.G * color.A, color.B * color.A, color.A);
            }

            DrawText(piece.Text, position, rotation, size, ToRaylib(color));
        }
    }

    private static Color ToRaylib(EngineColor c) => new(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));
}
