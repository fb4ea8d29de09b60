namespace CityShift.Engine.Audio;

/// <summary>
/// Where sound goes: the engine decides what plays, when and how loud (the audio sources' state lives
/// in the engine, so headless runs behave the same); a device only makes the voices heard. Voices
/// are numbered by the engine; a voice that is not looping ends by itself at the end of its clip.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether sound is really heard (false for a silent device).</summary>
    bool IsAudible { get; }

    /// <summary>Starts <paramref name="clip"/> on <paramref name="voice"/>, <paramref name="offset"/> seconds into it.</summary>
    void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float offset);

    /// <summary>Changes how a playing voice sounds.</summary>
    void Update(int voice, VoiceSettings settings);

    /// <summary>Stops a voice (nothing when it is not playing).</summary>
    void Stop(int voice);
}
