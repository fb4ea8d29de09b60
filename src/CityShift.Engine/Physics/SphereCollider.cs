using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityShift.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> (local units, scaled by the largest axis) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            MarkShapeDirty();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds => new(WorldCenter, new Vector3(2f * ScaledRadius));

    internal override float Volume => 4f / 3f * MathF.PI * ScaledRadius * ScaledRadius * ScaledRadius;

    private float ScaledRadius => MathF.Max(MathF.Abs(_radius) * MaxScale(), 1e-3f);

    internal override void BuildShapes(ShapeBuilder builder) =>
        builder.Add(this, new SphereShape(ScaledRadius), WorldCenter, SceneObject.Rotation);
}
