using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material, culled by its bounds.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    private bool _static;
    private bool _registered;

    /// <summary>
    /// Marks geometry that never moves (buildings, roads): its shadow is drawn once into a kept map
    /// (again when the shadow area moves by a step or the static set changes), not every frame. A
    /// static object must not move, nor change its mesh, while it is enabled.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (_static != value && _registered)
            {
                var world = RenderWorld.Of(Runtime);
                world.StaticVersion++;
                if (value)
                {
                    world.MovingMeshRenderers.RemoveReference(this);
                }
                else
                {
                    RenderWorld.Add(world.MovingMeshRenderers, this);
                }
            }

            _static = value;
        }
    }

    /// <summary>The mesh drawn, or null.</summary>
    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.Mesh;

    /// <inheritdoc />
    public override Bounds Bounds => Mesh is { } mesh ? mesh.Bounds.Transform(SceneObject.LocalToWorldMatrix) : new Bounds(SceneObject.Position, default);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var world = RenderWorld.Of(Runtime);
        RenderWorld.Add(world.MeshRenderers, this);
        _registered = true;
        if (_static)
        {
            world.StaticVersion++;
        }
        else
        {
            RenderWorld.Add(world.MovingMeshRenderers, this);
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        var world = RenderWorld.Of(Runtime);
        world.MeshRenderers.RemoveReference(this);
        _registered = false;
        if (_static)
        {
            world.StaticVersion++;
        }
        else
        {
            world.MovingMeshRenderers.RemoveReference(this);
        }
    }
}
