/*
 * Stands in for the game's random source so that a test decides each draw. Every kind of value has
 * its own list and counter, so drawing a float does not shift the integers.
 */
using System.Numerics;
using CityShift.Engine.Randomness;

namespace CityShift.Game.Tests.Economy;

/// <summary>Random numbers from fixed lists, repeated in turn: integers, floats and points in the unit disc.</summary>
internal sealed class ScriptedRandom : IRandom
{
    private readonly int[] _integers;
    private readonly float[] _floats;
    private readonly Vector2[] _points;
    private int _nextInteger;
    private int _nextFloat;
    private int _nextPoint;

    public ScriptedRandom(int[]? integers = null, float[]? floats = null, Vector2[]? points = null)
    {
        _integers = integers ?? new[] { 0 };
        _floats = floats ?? new[] { 0.5f };
        _points = points ?? new[] { Vector2.Zero };
    }

    public float Value => _floats[_nextFloat++ % _floats.Length];

    public Vector2 InsideUnitCircle => _points[_nextPoint++ % _points.Length];

    /// <summary>
    /// A scripted value outside the range is clamped into it: 5 in Range(0, 3) gives 2.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) => Math.Clamp(_integers[_nextInteger++ % _integers.Length], minInclusive, Math.Max(minInclusive, maxExclusive - 1));

    /// <summary>
    /// Takes the next float as a fraction of the span, so it also advances Value.
    /// </summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>
    /// Returning the same instance keeps code that asks for a fresh generator on the script.
    /// </summary>
    public IRandom CreateTimeSeeded() => this;
}
