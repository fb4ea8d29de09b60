using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace CityShift.Engine.Physics;

/// <summary>
/// The base of every collider component. A collider joins the physics world of its runtime when it is
/// enabled and leaves it when it is disabled or destroyed. It belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static geometry. A trigger
/// collider reports visits through the trigger callbacks instead of colliding; the flag may change at
/// any time. Layers and tags are those of the collider's object.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>Whether the collider is a trigger volume rather than a solid.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>The centre of the shape in the object's local coordinates.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            MarkShapeDirty();
        }
    }

    /// <summary>Friction of the surface (0 slides freely, 1 grips).</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Bounciness of the surface, 0..1.</summary>
    public float Bounciness { get; set; }

    /// <summary>The physics body the collider belongs to, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => Home?.Rigidbody ?? FindRigidbody();

    /// <summary>The world-space box around the collider, computed from its shape and its object's pose (also before it joins a world).</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether the collider's object has <paramref name="tag"/>.</summary>
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Serial number within the world, for stable ordering.</summary>
    internal int Id { get; set; }

    /// <summary>The world the collider is registered with.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>The Jitter body holding the collider's shapes once built.</summary>
    internal BodyHome? Home { get; set; }

    /// <summary>The shapes made for the collider, in the home body.</summary>
    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>The pose version of the object when the shapes were last placed.</summary>
    internal int SyncedPoseVersion { get; set; } = -1;

    /// <summary>Volume of the shape, for the automatic centre of mass.</summary>
    internal abstract float Volume { get; }

    /// <summary>Whether this kind of collider contributes shapes (a wheel does not).</summary>
    internal virtual bool HasShapes => true;

    /// <summary>World centre of the shape.</summary>
    internal Vector3 WorldCenter => SceneObject.TransformPoint(_center);

    /// <inheritdoc />
    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime)?.Register(this);

    /// <inheritdoc />
    protected internal override void OnDisable() => World?.Unregister(this);

    /// <summary>Adds the collider's shapes to <paramref name="builder"/>.</summary>
    internal abstract void BuildShapes(ShapeBuilder builder);

    /// <summary>Asks the world to rebuild the shapes before the next step or query.</summary>
    protected void MarkShapeDirty() => World?.MarkDirty(this);

    /// <summary>The largest absolute component of the object's world scale.</summary>
    protected float MaxScale()
    {
        var s = Vector3.Abs(SceneObject.LossyScale);
        return MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    /// <summary>The bounds of a local box (centre and size) under the object's pose.</summary>
    protected Bounds TransformedBox(Vector3 center, Vector3 size)
    {
        var m = SceneObject.LocalToWorldMatrix;
        var c = Vector3.Transform(center, m);
        var h = size * 0.5f;
        var ex = new Vector3(
            (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
            (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
            (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
        return new Bounds(c, ex * 2f);
    }

    private Rigidbody? FindRigidbody()
    {
        for (var node = SceneObject; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component is Rigidbody body && body.Enabled && !body.IsDestroyed)
                {
                    return body;
                }
            }
        }

        return null;
    }
}
