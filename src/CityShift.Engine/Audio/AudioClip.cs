namespace CityShift.Engine.Audio;

/// <summary>A sound held in memory: mono samples in [-1, 1] at a sample rate, with a name for data files and logs.</summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    /// <summary>Creates a clip over <paramref name="samples"/> (the clip keeps the array).</summary>
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        Name = name;
        SampleRate = sampleRate;
        _samples = samples;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Samples a second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples (mono).</summary>
    public ReadOnlySpan<float> Samples => _samples;

    /// <summary>The number of samples.</summary>
    public int SampleCount => _samples.Length;

    /// <summary>The length in seconds at normal pitch.</summary>
    public float Length => (float)_samples.Length / SampleRate;

    /// <inheritdoc />
    public override string ToString() => Name;
}
