using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using CityShift.Engine.Hosting;
using CityShift.Engine.Scenes;

namespace CityShift.Engine.Audio;

/// <summary>
/// The sound of one runtime: the device sounds go to (silent until the window backend opens one),
/// the master volume, the listener, and one-shot clips played at a point on throw-away sources.
/// </summary>
public sealed class AudioSystem
{
    private static readonly ConditionalWeakTable<Runtime, AudioSystem> Systems = new();
    private readonly Runtime _runtime;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly List<AudioSource> _oneShots = new();
    private IAudioDevice _device = SilentAudioDevice.Instance;
    private int _lastVoice;

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>Where sound goes. Changing it carries the playing sources over to the new device.</summary>
    public IAudioDevice Device
    {
        get => _device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _device))
            {
                return;
            }

            foreach (var source in _sources)
            {
                if (source.Voice != 0)
                {
                    _device.Stop(source.Voice);
                }
            }

            _device = value;
            foreach (var source in _sources)
            {
                source.Restart(value);
            }
        }
    }

    /// <summary>A volume every source is multiplied by.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The listener placed sounds are heard from (the most recently enabled one), or null.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[^1] : null;

    /// <summary>The enabled audio sources.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The sound of <paramref name="runtime"/>.</summary>
    public static AudioSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Systems.GetValue(runtime, static r => new AudioSystem(r));
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <paramref name="position"/> on an object named
    /// "One shot audio"; returns its source. The objects are kept and reused once their clip has
    /// played, so a game that plays one-shots all the time allocates nothing for them.
    /// </summary>
    public AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var source = FreeOneShot();
        source.SceneObject.Position = position;
        source.Clip = clip;
        source.Volume = volume;
        source.Play();
        return source;
    }

    private AudioSource FreeOneShot()
    {
        for (var i = _oneShots.Count - 1; i >= 0; i--)
        {
            var candidate = _oneShots[i];
            if (candidate.IsDestroyed || candidate.SceneObject.IsDestroying)
            {
                _oneShots.RemoveAt(i); // its scene was unloaded
            }
            else if (!candidate.IsPlaying)
            {
                return candidate;
            }
        }

        var carrier = _runtime.CreateObject("One shot audio");
        var source = carrier.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 1f;
        _oneShots.Add(source);
        return source;
    }

    /// <summary>Plays <paramref name="clip"/> once where the listener is (or unplaced when there is none).</summary>
    public AudioSource PlayOneShot(AudioClip clip, float volume = 1f) =>
        PlayClipAtPoint(clip, Listener?.SceneObject.Position ?? Vector3.Zero, volume);

    internal int NextVoice() => ++_lastVoice;

    internal void Register(AudioSource source)
    {
        if (!_sources.ContainsReference(source))
        {
            _sources.Add(source);
        }
    }

    internal void Unregister(AudioSource source) => _sources.RemoveReference(source);

    internal void AddListener(AudioListener listener)
    {
        _listeners.RemoveReference(listener);
        _listeners.Add(listener);
    }

    internal void RemoveListener(AudioListener listener) => _listeners.RemoveReference(listener);
}
