namespace CityShift.Engine.Animation;

/// <summary>A named movement of the body over time, computed rather than keyed: it fills a <see cref="Pose"/> for any time.</summary>
public sealed class AnimationClip
{
    private readonly Action<float, Pose> _sample;

    /// <summary>Creates a clip of <paramref name="length"/> seconds whose pose at a time (0..length) <paramref name="sample"/> writes.</summary>
    public AnimationClip(string name, float length, bool loop, Action<float, Pose> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        Length = Math.Max(length, 1e-3f);
        Loop = loop;
        _sample = sample;
    }

    /// <summary>The clip's name ("Idle", "Walk", "Die", ...).</summary>
    public string Name { get; }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>Whether it repeats; a clip that does not holds its last pose.</summary>
    public bool Loop { get; }

    /// <summary>Writes the pose at <paramref name="time"/> seconds (wrapped for a loop, held at the end otherwise).</summary>
    public void Sample(float time, Pose pose)
    {
        ArgumentNullException.ThrowIfNull(pose);
        var t = Loop ? ((time % Length) + Length) % Length : Math.Clamp(time, 0f, Length);
        pose.Reset();
        _sample(t, pose);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
