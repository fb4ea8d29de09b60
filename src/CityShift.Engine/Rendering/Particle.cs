using System.Numerics;

namespace CityShift.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleSystem"/>.</summary>
public struct Particle
{
    /// <summary>Position (world space, or local to the system in local simulation).</summary>
    public Vector3 Position { get; set; }

    /// <summary>Velocity in units a second, in the same space as the position.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Seconds lived.</summary>
    public float Age { get; set; }

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime { get; set; }

    /// <summary>Size at birth.</summary>
    public float StartSize { get; set; }

    /// <summary>The colour picked at birth (times the colour over life).</summary>
    public Color Tint { get; set; }

    /// <summary>Age over lifetime, 0 at birth and 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}
