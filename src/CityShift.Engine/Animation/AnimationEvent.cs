namespace CityShift.Engine.Animation;

/// <summary>An animation event: when a state's clip passes <see cref="Time"/> (0..1 of its length), <see cref="Method"/> is called on the components of the animator's object that have it.</summary>
public sealed record AnimationEvent
{
    /// <summary>The fraction of the clip at which the event fires.</summary>
    public float Time { get; set; }

    /// <summary>The public method without arguments to call.</summary>
    public string Method { get; set; } = string.Empty;
}
