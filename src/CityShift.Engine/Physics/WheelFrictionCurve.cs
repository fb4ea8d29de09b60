namespace CityShift.Engine.Physics;

/// <summary>
/// A tyre's grip against slip: grip rises linearly to <see cref="ExtremumValue"/> at
/// <see cref="ExtremumSlip"/>, falls to <see cref="AsymptoteValue"/> at <see cref="AsymptoteSlip"/> and
/// stays there. Grip is a multiple of the wheel's load, scaled by <see cref="Stiffness"/>. Forward slip
/// is the slip ratio; sideways slip is the tangent of the slip angle.
/// </summary>
public record struct WheelFrictionCurve
{
    /// <summary>Creates a curve.</summary>
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    /// <summary>The usual forward curve.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The usual sideways curve.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>Slip at the peak of the curve.</summary>
    public float ExtremumSlip { get; set; }

    /// <summary>Grip at the peak.</summary>
    public float ExtremumValue { get; set; }

    /// <summary>Slip where the curve flattens.</summary>
    public float AsymptoteSlip { get; set; }

    /// <summary>Grip once sliding.</summary>
    public float AsymptoteValue { get; set; }

    /// <summary>Multiplier of the whole curve.</summary>
    public float Stiffness { get; set; }

    /// <summary>Grip (times the load) at <paramref name="slip"/> (its sign is ignored).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= ExtremumSlip)
        {
            value = ExtremumSlip > 0f ? ExtremumValue * slip / ExtremumSlip : ExtremumValue;
        }
        else if (slip < AsymptoteSlip)
        {
            var t = (slip - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip);
            value = ExtremumValue + ((AsymptoteValue - ExtremumValue) * t);
        }
        else
        {
            value = AsymptoteValue;
        }

        return value * Stiffness;
    }

    /// <summary>The most grip the curve gives at any slip.</summary>
    public readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue) * Stiffness;
}
