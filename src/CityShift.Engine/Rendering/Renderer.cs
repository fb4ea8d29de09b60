using CityShift.Engine.Physics;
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
    private Material?[] _extraSlots = Array.Empty<Material?>();

    /// <summary>The material as set by data or code; may be shared. It is material slot 0.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>
    /// The material slots: a new array on each read (change an entry and assign the array back); slot 0
    /// is <see cref="SharedMaterial"/>. Meshes have a single part, so only slot 0 is drawn; the other
    /// slots are kept for code that swaps materials by slot index (build a many-material model from
    /// several objects).
    /// </summary>
    public Material?[] SharedMaterials
    {
        get
        {
            var slots = new Material?[1 + _extraSlots.Length];
            slots[0] = SharedMaterial;
            _extraSlots.CopyTo(slots, 1);
            return slots;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            SharedMaterial = value.Length > 0 ? value[0] : null;
            _extraSlots = value.Length > 1 ? value[1..] : Array.Empty<Material?>();
        }
    }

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

    /// <summary>
    /// The size in world units of what this renderer adds to the look (a window band's height), or 0:
    /// a view leaves a renderer with a size out where that size would cover fewer than
    /// <see cref="DrawList.DetailPixels"/> pixels at its nearest point. Shadow maps are not affected.
    /// </summary>
    public float DetailSize { get; set; }

    /// <summary>The render layer (the object's layer).</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }
}
