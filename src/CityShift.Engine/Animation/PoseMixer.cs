/*
 * Turns clip time into bone transforms. Play chooses the clip, Advance moves the clocks, and Apply
 * samples, blends and writes the result, so RootSpeed and Pose change only in Apply. Time is not
 * wrapped here; it grows past the clip's length, which lets Animator count whole plays.
 */
using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Animation;

/// <summary>
/// Plays one clip and fades from the previous one, then puts the blended pose on the bones found
/// below an object. Shared by the animator and the clip player.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Pose _current = new();
    private readonly Pose _previous = new();
    private readonly Pose _blend = new();
    private readonly SceneObject?[] _bones = new SceneObject?[PersonRig.BoneCount];
    /// <summary>
    /// Captured when binding, so each Apply starts from rest and turns do not pile up from frame to
    /// frame.
    /// </summary>
    private readonly Quaternion[] _restRotations = new Quaternion[PersonRig.BoneCount];
    private Vector3 _hipsRest;
    private SceneObject? _boundTo;

    public AnimationClip? Clip { get; private set; }

    public float Time { get; private set; }

    public AnimationClip? PreviousClip { get; private set; }

    public float FadeDuration { get; private set; }

    public float FadeElapsed { get; private set; }

    public bool IsFading => PreviousClip is not null && FadeElapsed < FadeDuration;

    /// <summary>The forward speed of the blended pose (for root motion).</summary>
    public float RootSpeed => _blend.RootSpeed;

    /// <summary>The blended pose of the last <see cref="Apply"/>.</summary>
    public Pose Pose => _blend;

    private float _previousTime;

    public void Play(AnimationClip clip, float fade)
    {
        // Without a running clip or a positive fade the change is a cut. Only one outgoing clip is
        // kept, so playing again in mid-fade drops the older one.
        if (Clip is not null && fade > 0f)
        {
            PreviousClip = Clip;
            _previousTime = Time;
            FadeDuration = fade;
            FadeElapsed = 0f;
        }
        else
        {
            PreviousClip = null;
        }

        Clip = clip;
        Time = 0f;
    }

    public void Stop()
    {
        Clip = null;
        PreviousClip = null;
    }

    public void Advance(float deltaTime)
    {
        Time += deltaTime;
        _previousTime += deltaTime;
        // Animator passes time already scaled by speed, so fades scale too: at speed 2 a 0.25 fade
        // lasts 0.125 s, and at 0 it freezes.
        FadeElapsed += deltaTime;
        if (PreviousClip is not null && FadeElapsed >= FadeDuration)
        {
            PreviousClip = null;
        }
    }

    /// <summary>Samples, blends and writes the pose on the bones below <paramref name="root"/>.</summary>
    public void Apply(SceneObject root)
    {
        if (Clip is null)
        {
            return;
        }

        Bind(root);
        Clip.Sample(Time, _current);
        if (PreviousClip is not null && FadeDuration > 0f)
        {
            PreviousClip.Sample(_previousTime, _previous);
            // The weight is the new clip's share: 0.1 s into a 0.25 s fade gives 0.4.
            _blend.Blend(_previous, _current, FadeElapsed / FadeDuration);
        }
        else
        {
            _blend.CopyFrom(_current);
        }

        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i] is { IsDestroyed: false } bone)
            {
                // The right-hand turn applies first, so pose angles are in the bone's rest axes.
                bone.LocalRotation = _restRotations[i] * _blend[i];
            }
        }

        if (_bones[PersonRig.Hips] is { IsDestroyed: false } hips)
        {
            hips.LocalPosition = _hipsRest + _blend.HipsOffset;
        }
    }

    private void Bind(SceneObject root)
    {
        // Bones are looked up once per root, before the first write, so the stored rest pose is
        // not an animated one.
        if (ReferenceEquals(root, _boundTo))
        {
            return;
        }

        _boundTo = root;
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = root.FindDescendant(PersonRig.BoneNames[i]);
            _bones[i] = bone;
            _restRotations[i] = bone?.LocalRotation ?? Quaternion.Identity;
        }

        _hipsRest = _bones[PersonRig.Hips]?.LocalPosition ?? Vector3.Zero;
    }
}
