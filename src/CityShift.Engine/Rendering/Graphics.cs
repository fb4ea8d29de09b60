using System.Numerics;
using CityShift.Engine.Hosting;

namespace CityShift.Engine.Rendering;

/// <summary>Drawing requests that last one frame.</summary>
public static class Graphics
{
    /// <summary>
    /// Draws <paramref name="mesh"/> with <paramref name="material"/> at <paramref name="matrix"/>
    /// (local to world) on <paramref name="layer"/> in this frame only, after the solid geometry.
    /// Uses the current runtime; does nothing when there is none.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var runtime = Runtime.Current;
        if (runtime is not null)
        {
            RenderWorld.Of(runtime).QueueDraw(new MeshDraw(mesh, matrix, material, layer));
        }
    }
}
