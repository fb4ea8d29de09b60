using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>A stretch of text in one colour; a null colour is the label's own.</summary>
public readonly record struct TextRun(string Text, Color? Color);
