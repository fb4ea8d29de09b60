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

    private byte[] _long = Array.Empty<byte>();

    /// <summary>The font.</summary>
    public Font Font { get; }

    /// <summary>Extra space between letters as a fraction of the font size.</summary>
    public float Spacing { get; }

    /// <inheritdoc />
    public unsafe float Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.Length == 0)
        {
            return 0f;
        }

        // Null-terminated UTF-8 on the stack (or, for long text, in a buffer kept for it): measuring allocates nothing.
        var length = System.Text.Encoding.UTF8.GetByteCount(text) + 1;
        if (length > 1024 && _long.Length < length)
        {
            _long = new byte[length];
        }

        var bytes = length > 1024 ? _long.AsSpan() : stackalloc byte[length];
        bytes[System.Text.Encoding.UTF8.GetBytes(text, bytes)] = 0;
        fixed (byte* utf8 = bytes)
        {
            return Raylib_cs.Raylib.MeasureTextEx(Font, (sbyte*)utf8, fontSize, fontSize * Spacing).X;
        }
    }
}
