namespace CityShift.Engine.Physics;

/// <summary>How one of a configurable joint's six motions is held.</summary>
public enum ConfigurableJointMotion
{
    /// <summary>The motion is not allowed.</summary>
    Locked,

    /// <summary>The motion is allowed within the joint's limit for it.</summary>
    Limited,

    /// <summary>The motion is not held at all.</summary>
    Free,
}
