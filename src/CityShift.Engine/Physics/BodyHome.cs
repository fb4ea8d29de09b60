using Jitter2.Dynamics;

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
}
