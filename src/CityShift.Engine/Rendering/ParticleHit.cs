using System.Numerics;
using CityShift.Engine.Physics;

namespace CityShift.Engine.Rendering;

/// <summary>Where a moving particle met a collider.</summary>
public readonly record struct ParticleHit(Collider Collider, Vector3 Point, Vector3 Normal);
