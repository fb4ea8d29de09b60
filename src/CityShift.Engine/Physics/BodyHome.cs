using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityShift.Engine.Physics;

/// <summary>A Jitter body and who owns it: a <see cref="Physics.Rigidbody"/>, or one collider without a body (static geometry or a trigger volume).</summary>
internal sealed class BodyHome
{
    public BodyHome(RigidBody body, Rigidbody? rigidbody, Collider? ownCollider)
    {
        Body = body;
        Rigidbody = rigidbody;
        OwnCollider = ownCollider;
    }

    public RigidBody Body { get; }

    public Rigidbody? Rigidbody { get; }

    public Collider? OwnCollider { get; }

    /// <summary>The shapes changed: mass and inertia must be recomputed.</summary>
    public bool MassDirty { get; set; }

    /// <summary>The body's pose at the last trigger search (bodies with a <see cref="Physics.Rigidbody"/> only).</summary>
    public JVector SearchPosition { get; set; }

    /// <summary>The body's orientation at the last trigger search.</summary>
    public JQuaternion SearchOrientation { get; set; }

    /// <summary>The trigger search in which the body was last seen to move.</summary>
    public int MovedStep { get; set; } = -1;
}
