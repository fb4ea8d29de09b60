using CityShift.Engine.Rendering;
using CityShift.Engine.Scenes;

namespace CityShift.Game.Missions;

/// <summary>
/// One fire: a solid collider whose health the fire truck's water jet wears down, 3 for every frame in
/// which the jet's particles hit it. Its flames and smoke allow fewer particles as the health falls;
/// at 0 the fire goes out: it tells the level's <see cref="FireLevelFinish"/>, stops its particle
/// systems and raises <see cref="onDeadEvent"/> (bound in the level to the steam and the scorched look).
/// </summary>
public sealed class FireCollision : Component
{
    /// <summary>The name of the particle system's object whose hits count: the truck's water jet.</summary>
    public const string WaterGunName = "WaterGun";

    /// <summary>Health taken by one frame of hits.</summary>
    public const int DamagePerHit = 3;

    /// <summary>The fire's health; 100 unless the level says otherwise.</summary>
    public int health = 100;

    /// <summary>The flames and smoke of this fire.</summary>
    public ParticleSystem?[] fireParticles = System.Array.Empty<ParticleSystem?>();

    /// <summary>Whether the fire still burns.</summary>
    public bool isAlive = true;

    /// <summary>Raised when the fire goes out.</summary>
    public DesignerEvent onDeadEvent = new();

    /// <summary>The health at start.</summary>
    public int fullHealth;

    /// <summary>Each particle system's maximum particle count at start.</summary>
    public int[] MaxParticles = System.Array.Empty<int>();

    /// <summary>The level's fire counter, found at start.</summary>
    public FireLevelFinish? fireManager;

    /// <summary>Raised for every hit that counts, with the fire and the health left, for the event log.</summary>
    public static event System.Action<FireCollision, int>? OnFireHit;

    /// <summary>Raised when a fire goes out, for the event log.</summary>
    public static event System.Action<FireCollision>? OnFireOut;

    /// <inheritdoc />
    protected override void Start()
    {
        fireManager = Runtime.FindFirst<FireLevelFinish>();
        fullHealth = health;
        MaxParticles = new int[fireParticles.Length];
        for (var i = 0; i < fireParticles.Length; i++)
        {
            MaxParticles[i] = fireParticles[i]?.MaxParticles ?? 0;
        }

        ApplyIntensity();
    }

    /// <inheritdoc />
    protected override void OnParticleCollision(SceneObject particleSystemObject) => Hit(particleSystemObject);

    /// <summary>
    /// Particles of the system on <paramref name="particleSystemObject"/> hit the fire this frame: only
    /// the water jet's count, and only while the fire burns.
    /// </summary>
    public void Hit(SceneObject particleSystemObject)
    {
        if (!isAlive || particleSystemObject is null || particleSystemObject.Name != WaterGunName)
        {
            return;
        }

        health -= DamagePerHit;
        if (health <= 0)
        {
            health = 0;
            isAlive = false;
            fireManager?.OnFinished(this);
            DisableAllParticleSystems();
            onDeadEvent.Invoke();
        }

        ApplyIntensity();
        OnFireHit?.Invoke(this, health);
        if (!isAlive)
        {
            OnFireOut?.Invoke(this);
        }
    }

    /// <summary>Stops every particle system of the fire (the particles in the air live out their time).</summary>
    public void DisableAllParticleSystems()
    {
        foreach (var system in fireParticles)
        {
            system?.Stop();
        }
    }

    /// <summary>
    /// Each system allows health / full health × (its maximum at start + 10) particles, rounded to the
    /// nearest whole number (halves to the even one).
    /// </summary>
    private void ApplyIntensity()
    {
        var share = fullHealth > 0 ? (float)health / fullHealth : 0f;
        for (var i = 0; i < fireParticles.Length && i < MaxParticles.Length; i++)
        {
            if (fireParticles[i] is { } system)
            {
                system.MaxParticles = (int)System.MathF.Round(share * (MaxParticles[i] + 10), System.MidpointRounding.ToEven);
            }
        }
    }
}
