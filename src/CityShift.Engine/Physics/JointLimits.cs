namespace CityShift.Engine.Physics;

/// <summary>An angle range in degrees.</summary>
public record struct JointLimits
{
    /// <summary>Creates a range.</summary>
    public JointLimits(float min, float max)
    {
        Min = min;
        Max = max;
    }

    /// <summary>The lowest angle in degrees.</summary>
    public float Min { get; set; }

    /// <summary>The highest angle in degrees.</summary>
    public float Max { get; set; }
}
