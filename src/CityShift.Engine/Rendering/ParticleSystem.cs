using System.Collections.Generic;
using System.Numerics;
using CityShift.Engine.Physics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Rendering;

/// <summary>
/// Emits sprites from a cone along its object's forward axis: a burst at each start of a cycle plus a
/// steady rate, each particle with a random lifetime, speed and size in the given ranges, its size and
/// colour blended over its life, pulled by gravity and slowed by drag. At most
/// <see cref="MaxParticles"/> live at once (lowering it at run time removes the oldest). With
/// <see cref="Collision"/> on and a physics system that answers <see cref="IParticleCollisionQuery"/>,
/// particles bounce off colliders and the hit objects' components get
/// <see cref="Component.OnParticleCollision"/> once a frame. Simulated in game time during updates;
/// nothing is allocated once the particle buffer has grown to its size.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<SceneObject> _hitObjects = new();
    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private int _maxParticles = 1000;
    private float _cycleTime;
    private float _emitDebt;
    private bool _playing;
    private bool _burstDone;
    private uint _random = 0x9E3779B9u;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Whether a finished cycle starts again.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Whether it starts playing when enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted a second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount { get; set; }

    /// <summary>Lifetime range in seconds (min, max).</summary>
    public Vector2 Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Start speed range (min, max) in units a second.</summary>
    public Vector2 Speed { get; set; } = new(5f, 5f);

    /// <summary>Start size range (min, max) in world units.</summary>
    public Vector2 Size { get; set; } = new(0.3f, 0.3f);

    /// <summary>Size factor at the end of life (1 keeps the size, 0 shrinks to nothing).</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (blended linearly over life).</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Colours picked at random per particle (multiplying the colour over life); empty for none.</summary>
    public Color[] RandomColors { get; set; } = Array.Empty<Color>();

    /// <summary>Half-angle of the emission cone in degrees (0 emits straight along forward).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc particles start on.</summary>
    public float Radius { get; set; }

    /// <summary>Gravity factor (1 is a normal fall, negative rises like smoke).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost a second.</summary>
    public float Drag { get; set; }

    /// <summary>World or local simulation.</summary>
    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Whether particles collide with colliders (when physics is present).</summary>
    public bool Collision { get; set; }

    /// <summary>Layers particles collide with.</summary>
    public int CollisionMask { get; set; } = -1;

    /// <summary>Speed kept on a bounce (0 stops dead).</summary>
    public float Bounce { get; set; } = 0.3f;

    /// <summary>Fraction of its lifetime a particle loses on a hit (1 kills it).</summary>
    public float LifetimeLoss { get; set; }

    /// <summary>Collision radius of a particle, as a fraction of its size.</summary>
    public float RadiusScale { get; set; } = 0.5f;

    /// <summary>Seed of this system's random numbers (0 takes one from the object's name).</summary>
    public int Seed { get; set; }

    /// <summary>The most particles alive at once; lowering it removes the oldest at once.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles)
            {
                var drop = _count - _maxParticles;
                Array.Copy(_particles, drop, _particles, 0, _maxParticles);
                _count = _maxParticles;
            }
        }
    }

    /// <summary>Whether it is emitting (or still has a cycle to run).</summary>
    public bool IsPlaying => _playing;

    /// <summary>Whether it is playing or still has live particles.</summary>
    public bool IsAlive => _playing || _count > 0;

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => _count;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Number of collision hits in the last simulation step (for tests and effects).</summary>
    public int LastStepHits { get; private set; }

    /// <inheritdoc />
    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(SceneObject.Position, default);
            }

            var bounds = new Bounds(WorldPosition(_particles[0]), default);
            var size = 0f;
            for (var i = 1; i < _count; i++)
            {
                bounds = bounds.Encapsulate(WorldPosition(_particles[i]));
                size = Math.Max(size, _particles[i].StartSize);
            }

            return bounds with { Size = bounds.Size + new Vector3(size * 2f * Math.Max(1f, EndSizeFactor)) };
        }
    }

    /// <summary>Starts (or restarts) emission from the beginning of a cycle.</summary>
    public void Play()
    {
        _playing = true;
        _cycleTime = 0f;
        _emitDebt = 0f;
        _burstDone = false;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && _count < _maxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>The drawn size of <paramref name="particle"/>.</summary>
    public float SizeOf(in Particle particle) => particle.StartSize * (1f + ((EndSizeFactor - 1f) * particle.NormalizedAge));

    /// <summary>The drawn colour of <paramref name="particle"/>.</summary>
    public Color ColorOf(in Particle particle) => Color.LerpUnclamped(StartColor, EndColor, particle.NormalizedAge) * particle.Tint;

    /// <summary>Where <paramref name="particle"/> is in world space.</summary>
    public Vector3 WorldPosition(in Particle particle) =>
        SimulationSpace == SimulationSpace.World ? particle.Position : SceneObject.TransformPoint(particle.Position);

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds (the update does this each frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        Age(deltaTime);
        if (_playing)
        {
            EmitFor(deltaTime);
        }
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        var seed = Seed != 0 ? Seed : StableHash(SceneObject.Path);
        _random = (uint)seed | 1u;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(Runtime).ParticleSystems, this);
        if (PlayOnAwake && !_playing)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).ParticleSystems.RemoveReference(this);

    /// <inheritdoc />
    protected internal override void Update() => Simulate(Time.DeltaTime);

    private void EmitFor(float deltaTime)
    {
        if (!_burstDone)
        {
            _burstDone = true;
            Emit(BurstCount);
        }

        var remaining = deltaTime;
        while (remaining > 0f && _playing)
        {
            var step = Math.Min(remaining, Math.Max(1e-4f, Duration - _cycleTime));
            _emitDebt += EmissionRate * step;
            var whole = (int)_emitDebt;
            _emitDebt -= whole;
            Emit(whole);
            _cycleTime += step;
            remaining -= step;
            if (_cycleTime >= Duration)
            {
                if (Looping)
                {
                    _cycleTime = 0f;
                    _burstDone = true;
                    Emit(BurstCount);
                }
                else
                {
                    _playing = false;
                }
            }
        }
    }

    private void Age(float deltaTime)
    {
        var gravity = new Vector3(0f, -9.81f * GravityModifier * deltaTime, 0f);
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f)
        {
            gravity = SceneObject.InverseTransformDirection(gravity);
        }

        var drag = Math.Clamp(1f - (Drag * deltaTime), 0f, 1f);
        var query = Collision ? Runtime.Physics as IParticleCollisionQuery : null;
        _hitObjects.Clear();
        LastStepHits = 0;
        var alive = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity = (p.Velocity + gravity) * drag;
            var next = p.Position + (p.Velocity * deltaTime);
            if (query is not null)
            {
                Collide(query, ref p, next);
            }
            else
            {
                p.Position = next;
            }

            if (p.Age < p.Lifetime)
            {
                _particles[alive++] = p;
            }
        }

        _count = alive;
        for (var i = 0; i < _hitObjects.Count; i++)
        {
            ReportHit(_hitObjects[i]);
        }
    }

    private void Collide(IParticleCollisionQuery query, ref Particle p, Vector3 next)
    {
        var local = SimulationSpace == SimulationSpace.Local;
        var from = local ? SceneObject.TransformPoint(p.Position) : p.Position;
        var to = local ? SceneObject.TransformPoint(next) : next;
        if (!query.ParticleCast(from, to, SizeOf(p) * RadiusScale, CollisionMask, out var hit))
        {
            p.Position = next;
            return;
        }

        LastStepHits++;
        var normal = hit.Normal.LengthSquared() > 1e-12f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        var velocity = local ? SceneObject.TransformDirection(p.Velocity) : p.Velocity;
        velocity = Vector3.Reflect(velocity, normal) * Bounce;
        var at = hit.Point + (normal * 1e-3f);
        p.Position = local ? SceneObject.InverseTransformPoint(at) : at;
        p.Velocity = local ? SceneObject.InverseTransformDirection(velocity) : velocity;
        p.Age += LifetimeLoss * p.Lifetime;
        var target = hit.Collider.SceneObject;
        if (!_hitObjects.Contains(target))
        {
            _hitObjects.Add(target);
        }
    }

    private void ReportHit(SceneObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsActiveAndEnabled)
            {
                component.OnParticleCollision(SceneObject);
            }
        }
    }

    private void Spawn()
    {
        if (_particles.Length <= _count)
        {
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        }

        var angle = ConeAngle * (MathF.PI / 180f) * MathF.Sqrt(Next());
        var turn = MathF.Tau * Next();
        var local = new Vector3(MathF.Sin(angle) * MathF.Cos(turn), MathF.Sin(angle) * MathF.Sin(turn), MathF.Cos(angle));
        var discAngle = MathF.Tau * Next();
        var discRadius = Radius * MathF.Sqrt(Next());
        var start = new Vector3(MathF.Cos(discAngle) * discRadius, MathF.Sin(discAngle) * discRadius, 0f);
        var speed = Range(Speed);
        var particle = new Particle
        {
            Age = 0f,
            Lifetime = Math.Max(1e-3f, Range(Lifetime)),
            StartSize = Range(Size),
            Tint = RandomColors.Length > 0 ? RandomColors[(int)(Next() * RandomColors.Length) % RandomColors.Length] : Color.White,
        };
        if (SimulationSpace == SimulationSpace.World)
        {
            particle.Position = SceneObject.TransformPoint(start);
            particle.Velocity = SceneObject.TransformDirection(local) * speed;
        }
        else
        {
            particle.Position = start;
            particle.Velocity = local * speed;
        }

        _particles[_count++] = particle;
    }

    private float Range(Vector2 range) => range.X + ((range.Y - range.X) * Next());

    // xorshift32: a private stream so effects never shift the game's own random sequence.
    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static int StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text)
        {
            hash = (hash ^ c) * 16777619u;
        }

        return (int)hash;
    }
}
