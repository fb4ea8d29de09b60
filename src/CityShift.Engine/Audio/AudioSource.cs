using System.Numerics;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Audio;

/// <summary>
/// Plays a clip: once or looping, with volume, pitch and mute, now or after a delay. The state
/// (playing, time into the clip) is kept here on real time, so it is the same with or without a
/// sound device. Muting keeps the clip running silently. Disabling the source stops it; enabling it
/// plays it again when <see cref="PlayOnAwake"/> is set. With a spatial blend above 0 the volume
/// falls off with the distance to the listener (full within <see cref="MinDistance"/>) and the sound
/// pans to the listener's side.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private int _voice;
    private float _delay;
    private VoiceSettings _sent;

    /// <summary>The clip to play; changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (!ReferenceEquals(value, _clip))
            {
                Stop();
                _clip = value;
            }
        }
    }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Volume 0..1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed (and so pitch); 1 is normal.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether the source is silent while it keeps playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Whether the source starts playing when it is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 for a sound heard the same everywhere, 1 for a sound placed in the world; between them a blend.</summary>
    public float SpatialBlend { get; set; }

    /// <summary>Within this distance a placed sound is heard at full volume.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a placed sound gets no quieter.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>Where the source is in its life.</summary>
    public AudioSourceState State { get; private set; }

    /// <summary>True while playing or waiting to play after a delay.</summary>
    public bool IsPlaying => State != AudioSourceState.Stopped;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>The device voice while playing (0 when none).</summary>
    public int Voice => _voice;

    /// <summary>Plays the clip from the start (restarting it when it is playing).</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Plays the clip after <paramref name="delay"/> seconds.</summary>
    public void PlayDelayed(float delay)
    {
        if (_clip is null)
        {
            return;
        }

        Stop();
        PlaybackTime = 0f;
        if (delay > 0f)
        {
            _delay = delay;
            State = AudioSourceState.Delayed;
            return;
        }

        Begin();
    }

    /// <summary>Plays the clip after <paramref name="delaySamples"/> samples of output at 44,100 samples a second.</summary>
    public void Play(ulong delaySamples) => PlayDelayed(delaySamples / 44100f);

    /// <summary>Stops playing (or waiting to play).</summary>
    public void Stop()
    {
        if (_voice != 0)
        {
            System?.Device.Stop(_voice);
            _voice = 0;
        }

        State = AudioSourceState.Stopped;
        _delay = 0f;
    }

    /// <summary>Advances the source by <paramref name="deltaTime"/> seconds of real time and updates its voice.</summary>
    internal void Advance(float deltaTime)
    {
        if (State == AudioSourceState.Delayed)
        {
            _delay -= deltaTime;
            if (_delay > 0f)
            {
                return;
            }

            var late = -_delay;
            Begin();
            deltaTime = late;
        }

        if (State != AudioSourceState.Playing || _clip is null)
        {
            return;
        }

        PlaybackTime += deltaTime * Math.Max(Pitch, 0f);
        var length = _clip.Length;
        if (PlaybackTime >= length)
        {
            if (Loop && length > 0f)
            {
                PlaybackTime %= length;
            }
            else
            {
                Stop();
                return;
            }
        }

        var settings = Settings();
        if (settings != _sent)
        {
            _sent = settings;
            System?.Device.Update(_voice, settings);
        }
    }

    /// <summary>Starts the voice again on a new device, where the clip is now.</summary>
    internal void Restart(IAudioDevice device)
    {
        if (State == AudioSourceState.Playing && _clip is not null)
        {
            _sent = Settings();
            device.Play(_voice, _clip, _sent, Loop, PlaybackTime);
        }
    }

    /// <inheritdoc />
    protected internal override void Update() => Advance(Runtime.Clock.UnscaledDeltaTime);

    /// <inheritdoc />
    protected internal override void OnDestroy() => Stop();

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        AudioSystem.For(Runtime).Register(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.For(Runtime).Unregister(this);
    }

    private AudioSystem? System => SceneObject is null ? null : AudioSystem.For(Runtime);

    private void Begin()
    {
        var system = AudioSystem.For(Runtime);
        _voice = system.NextVoice();
        State = AudioSourceState.Playing;
        _delay = 0f;
        _sent = Settings();
        system.Device.Play(_voice, _clip!, _sent, Loop, PlaybackTime);
    }

    private VoiceSettings Settings()
    {
        var volume = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        var pan = 0f;
        var blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend > 0f && AudioSystem.For(Runtime).Listener is { } listener)
        {
            var offset = SceneObject.Position - listener.SceneObject.Position;
            var distance = Math.Clamp(offset.Length(), MinDistance, Math.Max(MinDistance, MaxDistance));
            var gain = MinDistance > 0f ? MinDistance / distance : 1f;
            volume *= 1f + ((gain - 1f) * blend);
            if (offset.LengthSquared() > 1e-8f)
            {
                pan = Vector3.Dot(Vector3.Normalize(offset), listener.SceneObject.Right) * blend;
            }
        }

        return new VoiceSettings(volume * AudioSystem.For(Runtime).MasterVolume, Pitch, pan);
    }
}
