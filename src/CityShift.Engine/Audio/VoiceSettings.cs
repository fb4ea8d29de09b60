namespace CityShift.Engine.Audio;

/// <summary>How a playing voice sounds: volume 0..1 (mute and distance already applied), pitch (1 is normal speed), pan -1 (left) to 1 (right).</summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, float Pan);
