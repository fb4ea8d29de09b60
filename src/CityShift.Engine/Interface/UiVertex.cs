using System.Numerics;

namespace CityShift.Engine.Interface;

/// <summary>A corner of a drawn triangle: a point in the element's own coordinates and where it reads the picture (0..1, v down).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
