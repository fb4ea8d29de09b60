using System.Numerics;
using CityShift.Engine.Rendering;

namespace CityShift.Engine.Physics;

/// <summary>The physics side of particle collisions: a particle's move this frame as a thin sphere sweep.</summary>
public sealed partial class PhysicsWorld : IParticleCollisionQuery
{
    /// <inheritdoc />
    public bool ParticleCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleHit hit)
    {
        hit = default;
        var move = to - from;
        var distance = move.Length();
        if (distance < 1e-6f || !SphereCast(from, MathF.Max(radius, 1e-3f), move / distance, out var found, distance, layerMask, QueryTriggers.Ignore))
        {
            return false;
        }

        hit = new ParticleHit(found.Collider, from + (move * (found.Distance / distance)), found.Normal);
        return true;
    }
}
