using System.Collections.Generic;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// Solid boxes of still scenery that hide what stands behind them: a view leaves out what is wholly
/// hidden behind one of them (<see cref="ViewOcclusion"/>). Each box must be filled by opaque surfaces
/// that nothing but the render world's see-through region ever thins out, as a building's walls are.
/// The boxes are in the object's space and are read every frame; an object turned other than by
/// quarter turns hides nothing, since its boxes would no longer fit what is drawn. A
/// <see cref="Floor"/> may say where no sky can show.
/// </summary>
public sealed class Occluders : Component
{
    private readonly List<Bounds> _boxes = new();

    /// <summary>The boxes, in the object's space.</summary>
    public IReadOnlyList<Bounds> Boxes => _boxes;

    /// <summary>
    /// A box, in the object's space, whose top is wholly covered by opaque surfaces lying on it or above
    /// it (the city's ground and what stands on it), or null: no pixel of the top's picture is left for
    /// the sky, so a view draws the sky only outside it (<see cref="SkyRegion"/>).
    /// </summary>
    public Bounds? Floor { get; set; }

    /// <summary>Replaces the boxes.</summary>
    public void SetBoxes(IEnumerable<Bounds> boxes)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        _boxes.Clear();
        _boxes.AddRange(boxes);
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Of(Runtime).Occluders, this);

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).Occluders.RemoveReference(this);
}
