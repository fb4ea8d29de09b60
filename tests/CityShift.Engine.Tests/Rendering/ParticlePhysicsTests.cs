/*
 * Fires a particle burst at a real box collider in a PhysicsFixture, and checks both the bounce
 * and the OnParticleCollision message. The message goes to the object that was hit and carries the
 * object that owns the particle system.
 */
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;
using CityShift.Engine.Tests.Physics;

namespace CityShift.Engine.Tests.Rendering;

public sealed class ParticlePhysicsTests
{
    [Fact]
    public void ParticlesHittingARealCollider_BounceOffIt_AndTellItsObject()
    {
        using var f = new PhysicsFixture();
        var wall = f.StaticBox("Wall", new Vector3(0f, 0f, 3f), new Vector3(4f, 4f, 0.5f));
        var listener = wall.SceneObject.AddComponent<Listener>();
        var jet = f.Object("Jet", Vector3.Zero);
        // The object stays inactive until every setting is in place, so the burst starts with the
        // final values.
        jet.SetActive(false);
        var particles = jet.AddComponent<ParticleSystem>();
        particles.EmissionRate = 0f;
        particles.BurstCount = 5;
        particles.ConeAngle = 0f;
        particles.Speed = new Vector2(10f, 10f);
        particles.Lifetime = new Vector2(5f, 5f);
        particles.Collision = true;
        particles.Bounce = 0.5f;
        jet.SetActive(true);

        f.Steps(40);

        Assert.NotEmpty(listener.Hits);
        Assert.All(listener.Hits, o => Assert.Same(jet, o));
        Assert.All(particles.Particles.ToArray(), p =>
        {
            // The wall is centred at z = 3 and 0.5 thick, so its near face is at 2.75.
            Assert.True(p.Position.Z < 2.75f, $"a particle went through the wall at z = {p.Position.Z}");
            Assert.True(p.Velocity.Z < 0f);
        });
    }

    private sealed class Listener : Component
    {
        public List<SceneObject> Hits { get; } = new();

        protected internal override void OnParticleCollision(SceneObject particleSystemObject) => Hits.Add(particleSystemObject);
    }
}
