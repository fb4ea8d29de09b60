using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>Where a moving particle met a collider: the particle's centre at the moment it touches, and the surface normal.</summary>
public readonly record struct ParticleHit(Collider Collider, Vector3 Point, Vector3 Normal);
