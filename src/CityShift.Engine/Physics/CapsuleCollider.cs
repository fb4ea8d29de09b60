using System.Numerics;
using Jitter2.Collision.Shapes;

namespace CityShift.Engine.Physics;

/// <summary>A capsule collider: <see cref="Height"/> end to end (caps included) along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    /// <summary>Length from end to end, caps included, in local units.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            MarkShapeDirty();
        }
    }

    /// <summary>The local axis the capsule lies along: 0 X, 1 Y, 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            _direction = Math.Clamp(value, 0, 2);
            MarkShapeDirty();
        }
    }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            var (radius, height) = Scaled();
            var axis = SceneObject.TransformDirection(LocalAxis);
            var half = (height * 0.5f) - radius;
            var ends = Vector3.Abs(axis * half);
            return new Bounds(WorldCenter, (ends + new Vector3(radius)) * 2f);
        }
    }

    internal override float Volume
    {
        get
        {
            var (radius, height) = Scaled();
            var cylinder = MathF.Max(height - (2f * radius), 0f);
            return (MathF.PI * radius * radius * cylinder) + (4f / 3f * MathF.PI * radius * radius * radius);
        }
    }

    private Vector3 LocalAxis => _direction switch
    {
        0 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => Vector3.UnitY,
    };

    internal override void BuildShapes(ShapeBuilder builder)
    {
        var (radius, height) = Scaled();
        var length = MathF.Max(height - (2f * radius), 1e-3f);

        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        var turn = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        builder.Add(this, new CapsuleShape(radius, length), WorldCenter, SceneObject.Rotation * turn);
    }

    private (float Radius, float Height) Scaled()
    {
        var s = Vector3.Abs(SceneObject.LossyScale);
        var (along, across) = _direction switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z)),
            2 => (s.Z, MathF.Max(s.X, s.Y)),
            _ => (s.Y, MathF.Max(s.X, s.Z)),
        };
        var radius = MathF.Max(MathF.Abs(_radius) * across, 1e-3f);
        var height = MathF.Max(MathF.Abs(_height) * along, 2f * radius);
        return (radius, height);
    }
}
