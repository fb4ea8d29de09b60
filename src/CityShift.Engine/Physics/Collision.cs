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

    /// <summary>Velocity of the other body relative to this one, measured before the impact.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The contact points of the impact.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}

/// <summary>One point of contact between two colliders, in world space.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
