using System.Collections.Generic;

namespace CityShift.Engine.Audio;

/// <summary>A silent device that writes down every call, for tests: which voices were started with which clip, changed and stopped.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<AudioDeviceCall> _calls = new();
    private readonly Dictionary<int, (AudioClip Clip, VoiceSettings Settings)> _voices = new();

    /// <summary>Every call so far, in order.</summary>
    public IReadOnlyList<AudioDeviceCall> Calls => _calls;

    /// <summary>The voices started and not stopped (a device cannot know which one-shots have ended).</summary>
    public IReadOnlyDictionary<int, (AudioClip Clip, VoiceSettings Settings)> Voices => _voices;

    /// <inheritdoc />
    public bool IsAudible => true;

    /// <summary>The calls of <paramref name="kind"/>.</summary>
    public List<AudioDeviceCall> CallsOf(string kind) => _calls.FindAll(c => c.Kind == kind);

    /// <summary>Forgets the calls so far.</summary>
    public void Clear() => _calls.Clear();

    /// <inheritdoc />
    public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float offset)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _calls.Add(new AudioDeviceCall("Play", voice, clip.Name, settings, loop, offset));
        _voices[voice] = (clip, settings);
    }

    /// <inheritdoc />
    public void Update(int voice, VoiceSettings settings)
    {
        _calls.Add(new AudioDeviceCall("Update", voice, null, settings, false, 0f));
        if (_voices.TryGetValue(voice, out var playing))
        {
            _voices[voice] = (playing.Clip, settings);
        }
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        _calls.Add(new AudioDeviceCall("Stop", voice, null, default, false, 0f));
        _voices.Remove(voice);
    }
}
