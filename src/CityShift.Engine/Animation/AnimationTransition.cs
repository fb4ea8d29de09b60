namespace CityShift.Engine.Animation;

/// <summary>A move between states of an animation set, taken when a bool parameter has a value; from "*" (or empty) means from any state.</summary>
public sealed record AnimationTransition
{
    /// <summary>The state it leaves ("*" for any state).</summary>
    public string From { get; set; } = "*";

    /// <summary>The state it enters.</summary>
    public string To { get; set; } = string.Empty;

    /// <summary>The bool parameter it waits for.</summary>
    public string Parameter { get; set; } = string.Empty;

    /// <summary>The value of the parameter that takes it.</summary>
    public bool Value { get; set; } = true;

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; set; } = 0.25f;
}
