namespace CityShift.Engine.Scenes;

/// <summary>Where a component is in its life. Stages only move forwards.</summary>
public enum ComponentStage
{
    /// <summary>Attached, fields set, not yet awake (its object has not been active yet).</summary>
    Created,

    /// <summary>Awake has run; start has not.</summary>
    Awake,

    /// <summary>Start has run; the component takes part in updates while active and enabled.</summary>
    Started,

    /// <summary>Destroyed; it receives nothing more.</summary>
    Destroyed,
}
