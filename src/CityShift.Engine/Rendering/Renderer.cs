using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// The base of components that draw something with a material. <see cref="SharedMaterial"/> is the
/// material as set (often shared with other objects); reading <see cref="Material"/> gives this
/// renderer its own copy on first use, so changing it changes this object only.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _ownMaterial;

    /// <summary>The material as set by data or code; may be shared.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: a copy of the shared one made on first use (a white "Standard" one when none is set).</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial is null || !ReferenceEquals(_ownMaterial, SharedMaterial))
            {
                _ownMaterial = SharedMaterial is null ? new Material() : new Material(SharedMaterial);
                SharedMaterial = _ownMaterial;
            }

            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Whether it casts sun shadows.</summary>
    public bool CastShadows { get; set; } = true;

    /// <summary>The render layer (the object's layer).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}
