using System.Numerics;

namespace CityShift.Engine.Physics;

/// <summary>One point of contact between two colliders, in world space; the normal points out of the other collider towards this one.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal);
