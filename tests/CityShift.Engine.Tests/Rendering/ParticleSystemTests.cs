/*
 * Checks how a ParticleSystem emits, ages, moves, collides and stops, frame by frame on a
 * HeadlessHost. Nearly every test gets its system from Make, adjusts it in a callback, then
 * advances frames and compares counts or particle values with hand-worked numbers. Particles are
 * born in one frame and first move or age in the next, so the frame counts include one extra.
 * Collision tests replace the runtime's physics with WallAt, which makes the point of impact
 * exact.
 */
using System.Numerics;
using CityShift.Engine.Hosting;
using CityShift.Engine.Physics;
using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// Configures the system while its object is inactive, so that activation starts it with the
    /// final settings and an intact burst. The callback runs after the defaults and can override
    /// them. Both ends of the lifetime and speed ranges are equal, which removes randomness, and
    /// component exceptions are rethrown so that they fail the test.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem System) Make(Action<ParticleSystem> setUp, float frameTime = 0.05f)
    {
        var host = new HeadlessHost(new RuntimeOptions { RethrowComponentExceptions = true }, frameTime);
        var o = host.Runtime.CreateObject("Fx");
        o.SetActive(false);
        var system = o.AddComponent<ParticleSystem>();
        system.Lifetime = new Vector2(10f, 10f);
        system.Speed = new Vector2(1f, 1f);
        system.ConeAngle = 0f;
        setUp(system);
        o.SetActive(true);
        return (host, system);
    }

    [Fact]
    public void Emission_GivesTheBurstThenTheRate_WithinTheMaximum()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 20f;
            s.BurstCount = 5;
        });

        host.RunFor(1.0);
        // A burst of 5 plus 20 per second for 1 s gives 25, with one either way for frame
        // rounding.
        Assert.InRange(system.ParticleCount, 24, 26);

        system.MaxParticles = 30;
        host.RunFor(2.0);
        // Two more seconds would add about 40 particles, so the limit of 30 is what stops the
        // count.
        Assert.Equal(30, system.ParticleCount);
    }

    [Fact]
    public void LoweringMaxParticles_RemovesTheOldestAtOnce()
    {
        var (host, system) = Make(s => s.EmissionRate = 10f);
        host.RunFor(2.0);
        // The list runs from oldest to youngest, so the last entry is the newest particle and has
        // to survive the cut.
        var youngest = system.Particles[^1].Age;

        system.MaxParticles = 3;

        Assert.Equal(3, system.ParticleCount);
        Assert.Equal(youngest, system.Particles[^1].Age);
        // At 10 per second the births are 0.1 s apart, so the three youngest are well under 0.5 s
        // old, while the oldest are close to 2 s.
        Assert.All(system.Particles.ToArray(), p => Assert.True(p.Age < 0.5f));
    }

    [Fact]
    public void Particles_DieAtTheEndOfTheirLifetime_AndAOneShotSystemStops()
    {
        var (host, system) = Make(s =>
        {
            s.Looping = false;
            s.Duration = 0.5f;
            s.EmissionRate = 0f;
            s.BurstCount = 8;
            s.Lifetime = new Vector2(1f, 1f);
        });

        host.RunFor(0.6);
        // After 0.6 s the 0.5 s duration is over, but the particles live for 1 s. Emission has
        // ended while all 8 are still there; at 1.1 s they are gone too, and only then is IsAlive
        // false.
        Assert.False(system.IsPlaying);
        Assert.Equal(8, system.ParticleCount);
        host.RunFor(0.5);
        Assert.Equal(0, system.ParticleCount);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void Stop_KeepsLiveParticlesUnlessCleared_AndPlayRestartsWithABurst()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 10f;
            s.BurstCount = 4;
        });
        host.RunFor(0.5);
        var count = system.ParticleCount;

        system.Stop();
        host.RunFor(0.5);
        // Particles live for 10 s here, so an unchanged count shows that Stop ended emission
        // without removing any.
        Assert.Equal(count, system.ParticleCount);
        system.Stop(clear: true);
        Assert.Equal(0, system.ParticleCount);

        system.Play();
        host.Frame();
        // Play repeats the burst of 4; one 0.05 s frame at 10 per second adds at most one more.
        Assert.InRange(system.ParticleCount, 4, 5);
    }

    [Fact]
    public void SizeAndColour_BlendOverLife()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.BurstCount = 1;
            s.Lifetime = new Vector2(2f, 2f);
            s.Size = new Vector2(1f, 1f);
            s.EndSizeFactor = 3f;
            s.StartColor = new Color(1f, 0f, 0f, 1f);
            s.EndColor = new Color(0f, 0f, 1f, 0f);
        }, frameTime: 0.25f);

        host.Frames(5); // born in the first frame, aged by the next four
        var particle = system.Particles[0];

        // Four frames of 0.25 s make 1 s of a 2 s life. Halfway, the size factor between 1 and 3
        // is 2, and each colour channel is the mean of its two ends.
        Assert.Equal(0.5f, particle.NormalizedAge, 3);
        Assert.Equal(2f, system.SizeOf(particle), 3);
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), system.ColorOf(particle));
    }

    [Fact]
    public void WorldSimulation_LeavesParticlesBehind_LocalSimulationCarriesThem()
    {
        foreach (var space in new[] { SimulationSpace.World, SimulationSpace.Local })
        {
            var (host, system) = Make(s =>
            {
                s.EmissionRate = 0f;
                s.BurstCount = 1;
                // Without speed of their own, particles can only change place through the object,
                // so the final x is either 0 or the full 10.
                s.Speed = Vector2.Zero;
                s.SimulationSpace = space;
            });
            host.Frame();
            system.SceneObject.Position = new Vector3(10f, 0f, 0f);
            host.Frame();

            var x = system.WorldPosition(system.Particles[0]).X;
            Assert.Equal(space == SimulationSpace.World ? 0f : 10f, x, 3);
        }
    }

    [Fact]
    public void Emission_FollowsTheObjectsForwardAxis_AndGravityPulls()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.BurstCount = 1;
            s.Speed = new Vector2(2f, 2f);
            s.GravityModifier = 1f;
            s.SceneObject.LocalEulerAngles = new Vector3(-90f, 0f, 0f); // forward is up
        }, frameTime: 0.1f);

        host.Frames(2); // born in the first frame, pulled in the second
        var velocity = system.Particles[0].Velocity;

        Assert.Equal(0f, velocity.X, 3);
        // One frame of gravity takes 9.81 * 0.1 = 0.981 off the upward speed of 2.
        Assert.Equal(2f - 0.981f, velocity.Y, 2);
    }

    [Fact]
    public void Collisions_BounceAndTellTheHitObjectOncePerFrame()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.BurstCount = 10;
            s.Speed = new Vector2(10f, 10f);
            s.Collision = true;
            s.Bounce = 0.5f;
        }, frameTime: 0.1f);
        var wall = host.Runtime.CreateObject("Wall");
        var collider = wall.AddComponent<BoxCollider>();
        var listener = wall.AddComponent<ParticleListener>();
        host.Runtime.Physics = new WallAt(2f, collider);

        host.Frame();
        // The first frame only gives birth. The next two move each particle by 10 * 0.1 = 1, so
        // all ten reach the wall at z = 2 in the third frame.
        Assert.Empty(listener.Hits);
        host.Frame();
        host.Frame();

        // Ten particles hit in the same frame, yet the wall is told once.
        Assert.Single(listener.Hits);
        Assert.Same(system.SceneObject, listener.Hits[0]);

        Assert.All(system.Particles.ToArray(), p =>
        {
            Assert.True(p.Position.Z <= 2f);
            // The speed of 10 is reversed and scaled by the bounce of 0.5.
            Assert.Equal(-5f, p.Velocity.Z, 3);
        });
    }

    [Fact]
    public void WithoutPhysics_ParticlesPassThrough()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 0f;
            s.BurstCount = 1;
            s.Speed = new Vector2(10f, 10f);
            s.Collision = true;
        }, frameTime: 0.1f);

        host.Frames(5);

        // Four moves of 1 unit bring the particle to about z = 4, even though Collision is on,
        // because no physics was assigned.
        Assert.True(system.Particles[0].Position.Z > 3f);
    }

    [Fact]
    public void SteadySimulation_AllocatesNothing()
    {
        var (host, system) = Make(s =>
        {
            s.EmissionRate = 200f;
            s.Lifetime = new Vector2(0.5f, 1f);
            s.MaxParticles = 500;
            s.RandomColors = new[] { new Color(1f, 0f, 0f), new Color(0f, 1f, 0f) };
        });
        // Warms up past the longest lifetime of 1 s, so that births and deaths balance and the
        // buffers have reached their working size before measuring.
        host.RunFor(2.0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            // Calling Simulate directly keeps the rest of the frame loop out of the measurement.
            system.Simulate(1f / 60f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty run: 200 per second with lives of at least 0.5 s should keep 100
        // or more alive.
        Assert.True(system.ParticleCount > 50);
    }

    private sealed class ParticleListener : Component
    {
        public List<SceneObject> Hits { get; } = new();

        protected internal override void OnParticleCollision(SceneObject particleSystemObject) => Hits.Add(particleSystemObject);
    }

    // A physics stand-in with one infinite wall facing -Z at z = wallZ.
    private sealed class WallAt : IPhysicsSystem, IParticleCollisionQuery
    {
        private readonly float _z;
        private readonly Collider _collider;

        public WallAt(float z, Collider collider)
        {
            _z = z;
            _collider = collider;
        }

        public void Step(float deltaTime)
        {
        }

        public void DispatchCallbacks()
        {
        }

        /// <summary>
        /// Reports a hit only when the segment starts in front of the wall and ends on or behind
        /// it; radius and layerMask play no part. A particle that starts on the wall or moves away
        /// from it is not hit again.
        /// </summary>
        public bool ParticleCast(Vector3 from, Vector3 to, float radius, int layerMask, out ParticleHit hit)
        {
            hit = default;
            if (from.Z < _z && to.Z >= _z)
            {
                // The condition above makes the divisor positive. From z = 1.5 to 2.5 with the
                // wall at 2, t is 0.5 and the hit lies halfway.
                var t = (_z - from.Z) / (to.Z - from.Z);
                hit = new ParticleHit(_collider, Vector3.Lerp(from, to, t), -Vector3.UnitZ);
                return true;
            }

            return false;
        }
    }
}
