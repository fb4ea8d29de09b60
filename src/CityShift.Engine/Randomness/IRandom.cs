using System.Numerics;

namespace CityShift.Engine.Randomness;

/// <summary>Uniform random numbers. Injected, so tests can fix the sequence.</summary>
public interface IRandom
{
    /// <summary>A uniform integer in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A uniform float in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    float Range(float min, float max);

    /// <summary>A uniform float in [0, 1].</summary>
    float Value { get; }

    /// <summary>A uniform point in the unit disc.</summary>
    Vector2 InsideUnitCircle { get; }

    /// <summary>A new generator seeded from the calendar time, like a fresh generator made at this moment.</summary>
    IRandom CreateTimeSeeded();
}
