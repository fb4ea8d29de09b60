using System.Numerics;

namespace CityShift.Engine.Animation;

/// <summary>A body pose: each bone's turn from its rest pose (indexed as <see cref="PersonRig"/>), the hips' offset from rest, and the forward speed the pose moves at.</summary>
public sealed class Pose
{
    private readonly Quaternion[] _rotations = new Quaternion[PersonRig.BoneCount];

    /// <summary>Creates the rest pose.</summary>
    public Pose() => Reset();

    /// <summary>The hips' offset from their rest position (in the animated object's axes).</summary>
    public Vector3 HipsOffset { get; set; }

    /// <summary>Forward speed in units a second that root motion moves the object by.</summary>
    public float RootSpeed { get; set; }

    /// <summary>The turn of bone <paramref name="bone"/> from its rest rotation.</summary>
    public Quaternion this[int bone]
    {
        get => _rotations[bone];
        set => _rotations[bone] = value;
    }

    /// <summary>Sets bone <paramref name="bone"/> to Euler degrees (applied Z, then X, then Y).</summary>
    public void Set(int bone, float x, float y = 0f, float z = 0f) => _rotations[bone] = Scenes.Euler.ToQuaternion(x, y, z);

    /// <summary>Back to the rest pose.</summary>
    public void Reset()
    {
        Array.Fill(_rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
        RootSpeed = 0f;
    }

    /// <summary>Makes this pose the blend of <paramref name="a"/> and <paramref name="b"/> by <paramref name="weight"/> (0 gives a, 1 gives b).</summary>
    public void Blend(Pose a, Pose b, float weight)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        weight = Math.Clamp(weight, 0f, 1f);
        for (var i = 0; i < _rotations.Length; i++)
        {
            _rotations[i] = Quaternion.Slerp(a._rotations[i], b._rotations[i], weight);
        }

        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, weight);
        RootSpeed = a.RootSpeed + ((b.RootSpeed - a.RootSpeed) * weight);
    }

    /// <summary>Copies <paramref name="other"/>.</summary>
    public void CopyFrom(Pose other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other._rotations.CopyTo(_rotations, 0);
        HipsOffset = other.HipsOffset;
        RootSpeed = other.RootSpeed;
    }
}
