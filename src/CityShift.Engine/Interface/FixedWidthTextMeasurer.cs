namespace CityShift.Engine.Interface;

/// <summary>Every character is <see cref="Advance"/> × the font size wide: a stand-in for a font when nothing is drawn.</summary>
public sealed class FixedWidthTextMeasurer : ITextMeasurer
{
    /// <summary>The width of one character as a fraction of the font size.</summary>
    public float Advance { get; init; } = 0.5f;

    /// <inheritdoc />
    public float Measure(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * Advance;
}
