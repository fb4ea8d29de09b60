/*
 * Fills the window with static text, using a font the constructor picks once, so the window must
 * be open before an instance is created. Each draw compares the window's width with the width last
 * wrapped for, and splits the message into lines again only when that has changed; otherwise it
 * reuses the stored lines. Disposing unloads the font only if this object loaded it, because
 * Raylib's default font is shared.
 */
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;

namespace CityShift.Engine.Raylib;

/// <summary>
/// A plain screen with a heading, a message wrapped to the window's width and a hint to close it,
/// drawn in the interface's font (Raylib's own when that is missing). For what the player must be
/// told when the game cannot go on.
/// </summary>
internal sealed class MessageScreen : IDisposable
{
    private const float HeadingSize = 40f;
    private const float TextSize = 26f;
    private const float Margin = 64f;
    private const string Hint = "Press any key or close the window to quit.";
    private static readonly Color Background = new(28, 32, 40, 255);
    private static readonly Color HeadingColour = new(255, 196, 80, 255);
    private static readonly Color TextColour = new(235, 235, 235, 255);
    private static readonly Color HintColour = new(150, 156, 168, 255);
    private readonly string _heading;
    private readonly string _message;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly List<string> _lines = new();
    /// <summary>
    /// No window has width -1, so the first draw wraps the message.
    /// </summary>
    private int _wrappedFor = -1;

    public MessageScreen(string heading, string message)
    {
        _heading = heading;
        _message = message;
        var fontFile = Interface.InterfaceDrawer.FontPath;
        if (File.Exists(fontFile))
        {
            // Null and 0 ask for Raylib's default character set. Glyphs are rasterised at 64
            // pixels and scaled down to the sizes drawn.
            _font = Raylib_cs.Raylib.LoadFontEx(fontFile, 64, null, 0);
            _ownsFont = Raylib_cs.Raylib.IsFontValid(_font);
        }

        if (!_ownsFont)
        {
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        else
        {
            Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Draws the screen (between BeginDrawing and EndDrawing).</summary>
    public void Draw()
    {
        var width = Raylib_cs.Raylib.GetScreenWidth();
        if (width != _wrappedFor)
        {
            // A window 800 wide leaves 800 - 128 = 672 for text; below 228 the floor of 100
            // applies.
            Wrap(Math.Max(100f, width - 2 * Margin));
            _wrappedFor = width;
        }

        Raylib_cs.Raylib.ClearBackground(Background);
        var y = Margin;
        Raylib_cs.Raylib.DrawTextEx(_font, _heading, new Vector2(Margin, y), HeadingSize, 1f, HeadingColour);
        // The first message line starts at 64 + 40 * 1.6 = 128.
        y += HeadingSize * 1.6f;
        foreach (var line in _lines)
        {
            Raylib_cs.Raylib.DrawTextEx(_font, line, new Vector2(Margin, y), TextSize, 1f, TextColour);
            y += TextSize * 1.35f;
        }

        Raylib_cs.Raylib.DrawTextEx(_font, Hint, new Vector2(Margin, y + TextSize), TextSize, 1f, HintColour);
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib_cs.Raylib.UnloadFont(_font);
        }
    }

    /// <summary>
    /// Size and spacing must equal those used to draw the message lines, or wrapped lines would not
    /// fit the width.
    /// </summary>
    private float Measure(string text) => Raylib_cs.Raylib.MeasureTextEx(_font, text, TextSize, 1f).X;

    private void Wrap(float width)
    {
        _lines.Clear();
        var line = string.Empty;
        // Runs of spaces collapse into one, since empty parts are dropped.
        foreach (var word in _message.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (Measure(candidate) <= width)
            {
                line = candidate;
                continue;
            }

            if (line.Length > 0)
            {
                _lines.Add(line);
            }

            // A word wider than the screen (a long path) is cut where it fills the line.
            line = word;
            // Each cut keeps at least one character, so the loop ends even when a single character
            // is too wide. If 40 characters fit, a word of 100 adds two lines of 40 and leaves 20
            // as the current line, which later words may join.
            while (line.Length > 1 && Measure(line) > width)
            {
                var cut = line.Length - 1;
                while (cut > 1 && Measure(line[..cut]) > width)
                {
                    cut--;
                }

                _lines.Add(line[..cut]);
                line = line[cut..];
            }
        }

        // The loop adds a line only when the next word overflows it, so the last one is still
        // pending here. An empty message gives no lines.
        if (line.Length > 0)
        {
            _lines.Add(line);
        }
    }
}
