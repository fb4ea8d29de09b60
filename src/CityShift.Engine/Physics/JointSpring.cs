namespace CityShift.Engine.Physics;

/// <summary>A spring with a damper; for a wheel's suspension, <see cref="TargetPosition"/> is the rest point of the travel (0 fully extended, 1 fully compressed).</summary>
public record struct JointSpring
{
    /// <summary>Creates a spring.</summary>
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Stiffness in newtons per metre.</summary>
    public float Spring { get; set; }

    /// <summary>Damping in newton-seconds per metre.</summary>
    public float Damper { get; set; }

    /// <summary>The rest position, 0..1.</summary>
    public float TargetPosition { get; set; }
}
