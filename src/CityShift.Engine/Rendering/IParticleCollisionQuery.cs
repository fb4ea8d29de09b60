using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>
/// Lets particles collide: implemented by the physics system (<c>Runtime.Physics</c>). Without it
/// particles pass through everything.
/// </summary>
public interface IParticleCollisionQuery
{
    /// <summary>
    /// The first solid (non-trigger) collider on the layers of <paramref name="layerMask"/> that a
    /// sphere of <paramref name="radius"/> meets moving from <paramref name="from"/> to <paramref name="to"/>;
    /// the hit's point is the sphere's centre when it touches.
    /// </summary>
    bool ParticleCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleHit hit);
}
