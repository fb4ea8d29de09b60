namespace CityShift.Engine.Audio;

/// <summary>A device that plays nothing: headless runs, and machines without a sound device.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <summary>The shared instance.</summary>
    public static SilentAudioDevice Instance { get; } = new();

    /// <inheritdoc />
    public bool IsAudible => false;

    /// <inheritdoc />
    public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float offset)
    {
    }

    /// <inheritdoc />
    public void Update(int voice, VoiceSettings settings)
    {
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
    }
}
