using CityShift.Engine.Scenes;

namespace CityShift.Engine.Animation;

/// <summary>
/// Plays clips by name on the bones below its object, without states or parameters: play one, or
/// cross-fade to one over a time. Starts with <see cref="DefaultClip"/> when enabled if
/// <see cref="PlayAutomatically"/> is set.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly PoseMixer _mixer = new();

    /// <summary>The clip played when the player is enabled.</summary>
    public AnimationName DefaultClip { get; set; } = "Idle";

    /// <summary>Whether the default clip starts by itself.</summary>
    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Playback speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip playing (the one faded to), or null.</summary>
    public AnimationClip? CurrentClip => _mixer.Clip;

    /// <summary>Whether <paramref name="clip"/> is the clip playing (a clip that does not loop stops counting at its end).</summary>
    public bool IsPlaying(string clip) => _mixer.Clip is { } current && current.Name == clip && (current.Loop || _mixer.Time < current.Length);

    /// <summary>Plays <paramref name="clip"/> from its start at once.</summary>
    public void Play(string clip) => _mixer.Play(PeopleClips.Get(clip), 0f);

    /// <summary>Fades from what plays now to <paramref name="clip"/> over <paramref name="fade"/> seconds (nothing when it already plays).</summary>
    public void CrossFade(string clip, float fade = 0.3f)
    {
        if (_mixer.Clip?.Name == clip)
        {
            return;
        }

        _mixer.Play(PeopleClips.Get(clip), fade);
    }

    /// <summary>Stops; the bones keep their last pose.</summary>
    public void Stop() => _mixer.Stop();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayAutomatically && _mixer.Clip is null && !DefaultClip.IsEmpty)
        {
            Play(DefaultClip.Value);
        }
    }

    /// <inheritdoc />
    protected internal override void Update()
    {
        _mixer.Advance(Runtime.Clock.FrameDeltaTime * Speed);
        _mixer.Apply(SceneObject);
    }
}
