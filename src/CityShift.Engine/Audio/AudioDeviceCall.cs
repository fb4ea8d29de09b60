namespace CityShift.Engine.Audio;

/// <summary>One call a <see cref="RecordingAudioDevice"/> received: "Play", "Update" or "Stop", the voice, and for plays the clip, settings, loop flag and offset.</summary>
public readonly record struct AudioDeviceCall(string Kind, int Voice, string? Clip, VoiceSettings Settings, bool Loop, float Offset)
{
    /// <inheritdoc />
    public override string ToString() => Kind == "Play" ? $"Play {Voice} {Clip}{(Loop ? " loop" : string.Empty)}" : $"{Kind} {Voice}";
}
