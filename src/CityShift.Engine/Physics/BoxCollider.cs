using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityShift.Engine.Physics;

/// <summary>A box collider of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents of the box in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            MarkShapeDirty();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds => TransformedBox(Center, _size);

    internal override float Volume
    {
        get
        {
            var s = Vector3.Abs(_size * SceneObject.LossyScale);
            return s.X * s.Y * s.Z;
        }
    }

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var size = Vector3.Max(Vector3.Abs(_size * SceneObject.LossyScale), new Vector3(1e-3f));
        builder.Add(this, new BoxShape(size), WorldCenter, SceneObject.Rotation);
    }
}
