using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Physics;

/// <summary>What a component learns when a solid collider on its object begins touching another.</summary>
public sealed class Collision
{
    /// <summary>Creates a collision report.</summary>
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other collider's physics body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// Velocity of the other body relative to this one at the first contact point, measured before the
    /// impact changed it (so a car that hits a wall at 12 m/s reports a magnitude of 12).
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points of the impact (at least one).</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}
