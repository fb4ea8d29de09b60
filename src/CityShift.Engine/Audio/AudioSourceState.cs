namespace CityShift.Engine.Audio;

/// <summary>Where an audio source is: stopped, waiting out a play delay, or playing.</summary>
public enum AudioSourceState
{
    /// <summary>Not playing.</summary>
    Stopped,

    /// <summary>Asked to play after a delay that has not passed yet (counts as playing).</summary>
    Delayed,

    /// <summary>Playing.</summary>
    Playing,
}
