using CityShift.Engine.Interface;
using Raylib_cs;

namespace CityShift.Engine.Raylib.Interface;

/// <summary>Measures text with the font the interface draws with, so wrapping and alignment match the drawing.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    /// <summary>Measures with <paramref name="font"/> and <paramref name="spacing"/> (extra space between letters, as a fraction of the font size).</summary>
    public RaylibTextMeasurer(Font font, float spacing)
    {
        Font = font;
        Spacing = spacing;
    }

    /// <summary>The font.</summary>
    public Font Font { get; }

    /// <summary>Extra space between letters as a fraction of the font size.</summary>
    public float Spacing { get; }

    /// <inheritdoc />
    public float Measure(ReadOnlySpan<char> text, float fontSize) =>
        text.Length == 0 ? 0f : Raylib_cs.Raylib.MeasureTextEx(Font, text.ToString(), fontSize, fontSize * Spacing).X;
}
