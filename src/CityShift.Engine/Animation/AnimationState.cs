namespace CityShift.Engine.Animation;

/// <summary>A state of an animation set: a clip played at a speed, and the methods its animation events call.</summary>
public sealed record AnimationState
{
    /// <summary>The state's name (used by transitions).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The clip it plays (a name of <see cref="PeopleClips"/>).</summary>
    public string Clip { get; set; } = string.Empty;

    /// <summary>Playback speed of this state (times the animator's speed).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Animation events: at a fraction of the clip, a public method without arguments is called on the animator's object.</summary>
#pragma warning disable CA1819 // Designer data: data files write the events as an array.
    public AnimationEvent[] Events { get; set; } = [];
#pragma warning restore CA1819
}
