using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws: a built-in primitive or a mesh set in code.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The built-in mesh to use when none is set in code.</summary>
    public PrimitiveType Primitive { get; set; }

    /// <summary>The mesh (the shared primitive unless one was set).</summary>
    public Mesh? Mesh
    {
        get => _mesh ?? (Primitive != PrimitiveType.None ? Primitives.Get(Primitive) : null);
        set => _mesh = value;
    }
}
