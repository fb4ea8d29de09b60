namespace CityShift.Engine.Interface;

/// <summary>Measures how wide a piece of text is drawn, for wrapping and alignment.</summary>
public interface ITextMeasurer
{
    /// <summary>The width of <paramref name="text"/> at <paramref name="fontSize"/> (both in the same units).</summary>
    float Measure(ReadOnlySpan<char> text, float fontSize);
}
