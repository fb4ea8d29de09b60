using System.Numerics;

namespace CityShift.Engine.Randomness;

/// <summary>An <see cref="IRandom"/> over a seeded generator: the same seed gives the same sequence.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random _random;
    private readonly Func<DateTime> _utcNow;

    /// <summary>Creates a generator with <paramref name="seed"/>; time-seeded children read <paramref name="utcNow"/>.</summary>
    public SeededRandom(int seed, Func<DateTime>? utcNow = null)
    {
#pragma warning disable CA5394 // Game randomness, not security.
        _random = new Random(seed);
#pragma warning restore CA5394
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    /// <inheritdoc />
#pragma warning disable CA5394 // Game randomness, not security.
    public float Value => (float)(_random.NextDouble() * (1.0 + 1e-7)) is var v && v > 1f ? 1f : v;

    /// <inheritdoc />
    public Vector2 InsideUnitCircle
    {
        get
        {
            // Uniform over the area: radius is the square root of a uniform number.
            var angle = _random.NextDouble() * Math.PI * 2.0;
            var radius = Math.Sqrt(_random.NextDouble());
            return new Vector2((float)(Math.Cos(angle) * radius), (float)(Math.Sin(angle) * radius));
        }
    }

    /// <inheritdoc />
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
#pragma warning restore CA5394

    /// <inheritdoc />
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <inheritdoc />
    public IRandom CreateTimeSeeded() => new SeededRandom(unchecked((int)_utcNow().Ticks), _utcNow);
}
