namespace CityShift.Engine.Animation;

/// <summary>A bool parameter of an animation set and the value it starts with.</summary>
public sealed record AnimationParameter
{
    /// <summary>The name code sets it by ("idle", "die").</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The value it has when the set is applied.</summary>
    public bool Default { get; set; }
}
