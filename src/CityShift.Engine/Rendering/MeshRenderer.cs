using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material, culled by its bounds.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>
    /// Marks geometry that never moves (buildings, roads). Only a hint so far: the backend draws every
    /// mesh and material pair in one instanced batch whether it moves or not.
    /// </summary>
    public bool Static { get; set; }

    /// <summary>The mesh drawn, or null.</summary>
    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    /// <inheritdoc />
    public override Bounds Bounds => Mesh is { } mesh ? mesh.Bounds.Transform(SceneObject.LocalToWorldMatrix) : new Bounds(SceneObject.Position, default);

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).MeshRenderers, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).MeshRenderers.RemoveReference(this);
}
