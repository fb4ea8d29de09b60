using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Interface;

/// <summary>A laid-out piece of a label: text in one colour, its top-left corner in the label's own coordinates, and its width.</summary>
public readonly record struct TextPiece(string Text, Color Color, Vector2 Position, float Width);
