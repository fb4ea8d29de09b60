using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>One blended mesh to draw, after the solid ones, sorted far to near.</summary>
/// <param name="Distance">Squared distance of its bounds' centre from the eye.</param>
/// <param name="Mesh">The mesh.</param>
/// <param name="Matrix">Its local-to-world matrix.</param>
/// <param name="Material">Its material.</param>
/// <param name="SeeThrough">Whether it lies in the see-through region.</param>
public readonly record struct BlendedDraw(float Distance, Mesh Mesh, Matrix4x4 Matrix, Material Material, bool SeeThrough);
