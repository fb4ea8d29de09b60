using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>One mesh drawn once with a material and a local-to-world matrix, on a render layer.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Matrix4x4 Matrix, Material Material, int Layer);
