/*
 * Turns an elapsed fraction into eased progress with pure arithmetic and no state. Evaluate clamps
 * its input, then picks one formula by the Ease value; OutBounce alone needs several arcs and is
 * handed to Bounce.
 */
namespace CityShift.Engine.Tweening;

/// <summary>The easing functions: each maps the elapsed fraction 0..1 to progress, 0 at 0 and 1 at 1 (Back and Elastic overshoot on the way).</summary>
public static class Easing
{
    /// <summary>The progress of <paramref name="ease"/> at the elapsed fraction <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        const float back = 1.70158f;
        // The two-part InOut formulas meet at 0.5. OutElastic returns its ends directly because
        // its formula gives about 1.0005 at t = 1. Linear and undefined values take the last arm.
        return ease switch
        {
            Ease.InSine => 1f - MathF.Cos(t * MathF.PI * 0.5f),
            Ease.OutSine => MathF.Sin(t * MathF.PI * 0.5f),
            Ease.InOutSine => 0.5f * (1f - MathF.Cos(t * MathF.PI)),
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) * 0.5f),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) * 0.5f),
            Ease.InBack => ((back + 1f) * t * t * t) - (back * t * t),
            Ease.OutBack => 1f + ((back + 1f) * MathF.Pow(t - 1f, 3f)) + (back * MathF.Pow(t - 1f, 2f)),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2f * t, 2f) * ((((back * 1.525f) + 1f) * 2f * t) - (back * 1.525f)) * 0.5f
                : ((MathF.Pow((2f * t) - 2f, 2f) * ((((back * 1.525f) + 1f) * ((t * 2f) - 2f)) + (back * 1.525f))) + 2f) * 0.5f,
            Ease.OutBounce => Bounce(t),
            Ease.OutElastic => t is 0f or 1f ? t : (MathF.Pow(2f, -10f * t) * MathF.Sin(((t * 10f) - 0.75f) * (MathF.PI * 2f / 3f))) + 1f,
            Ease.SmoothStep => t * t * (3f - (2f * t)),
            _ => t,
        };
    }

    /// <summary>
    /// Joins four parabolas of equal steepness. As n equals d * d, the first reaches 1 at t = 1/d;
    /// each later one is shifted to its own low point and raised so that it also ends at 1. For t =
    /// 0.5 the second applies: t becomes about -0.045, giving 0.0156 + 0.75 = 0.7656.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
