using System.Numerics;

namespace CityShift.Engine.Animation;

/// <summary>
/// A named movement of the body over time, computed rather than keyed: it fills a <see cref="Pose"/>
/// for any time. The movement is computed once, when the clip is made, at <see cref="BakeRate"/>
/// poses a second; <see cref="Sample"/> blends the two stored poses either side of the time asked
/// for, so posing a person costs a few blends of bone turns rather than the movement's trigonometry.
/// </summary>
public sealed class AnimationClip
{
    /// <summary>Poses a second stored for sampling.</summary>
    public const float BakeRate = 60f;

    private readonly Quaternion[] _rotations;
    private readonly Vector3[] _hips;
    private readonly float[] _rootSpeeds;
    private readonly int _intervals;
    private readonly float _rate;

    /// <summary>Creates a clip of <paramref name="length"/> seconds whose pose at a time (0..length) <paramref name="sample"/> writes.</summary>
    public AnimationClip(string name, float length, bool loop, Action<float, Pose> sample)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(sample);
        Name = name;
        Length = Math.Max(length, 1e-3f);
        Loop = loop;

        // Poses at 0, 1/rate, ... up to the clip's end itself, so the last interval ends on the last pose.
        _intervals = Math.Max(1, (int)MathF.Ceiling(Length * BakeRate));
        _rate = _intervals / Length;
        var frames = _intervals + 1;
        _rotations = new Quaternion[frames * PersonRig.BoneCount];
        _hips = new Vector3[frames];
        _rootSpeeds = new float[frames];
        var pose = new Pose();
        for (var f = 0; f < frames; f++)
        {
            pose.Reset();
            sample(Math.Min(f / _rate, Length), pose);
            for (var b = 0; b < PersonRig.BoneCount; b++)
            {
                _rotations[(f * PersonRig.BoneCount) + b] = pose[b];
            }

            _hips[f] = pose.HipsOffset;
            _rootSpeeds[f] = pose.RootSpeed;
        }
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
        var at = Math.Clamp(t * _rate, 0f, _intervals);
        var frame = Math.Min((int)at, _intervals - 1);
        var weight = Math.Clamp(at - frame, 0f, 1f);
        var a = frame * PersonRig.BoneCount;
        var b = a + PersonRig.BoneCount;
        for (var i = 0; i < PersonRig.BoneCount; i++)
        {
            pose[i] = Quaternion.Lerp(_rotations[a + i], _rotations[b + i], weight);
        }

        pose.HipsOffset = Vector3.Lerp(_hips[frame], _hips[frame + 1], weight);
        pose.RootSpeed = _rootSpeeds[frame] + ((_rootSpeeds[frame + 1] - _rootSpeeds[frame]) * weight);
    }

    /// <inheritdoc />
    public override string ToString() => Name;
}
