/*
 * Turns linear progress into eased progress with pure functions that share no state. Evaluate
 * clamps its input and picks a formula by the Ease value; the bounce curves go through OutBounce,
 * mirrored or halved as needed. In-out curves other than sine use one formula below 0.5 and
 * another from there on, and the two meet at one half.
 */
namespace Tarnveil.Engine;

/// <summary>The easing curves: t in 0..1 maps to progress (which may overshoot for back and elastic).</summary>
public static class Easing
{
    /// <summary>
    /// Sets how far the back curves swing past their ends: with this value InBack dips to about
    /// -0.1 near t = 0.42 before it rises.
    /// </summary>
    private const float Back = 1.70158f;
    /// <summary>
    /// InOutBack scales each half of the curve by one half; the larger factor keeps its overshoot
    /// at about 0.1.
    /// </summary>
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // The exponential and elastic formulas miss 0 or 1 slightly at some ends (2^-10 is about
        // 0.001), so those inputs are answered exactly. An undefined Ease value is treated as
        // linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (FloatMath.Pow((-2 * t) + 2, 2) / 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - FloatMath.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - (FloatMath.Pow((-2 * t) + 2, 3) / 2),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - FloatMath.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - (FloatMath.Pow((-2 * t) + 2, 4) / 2),
            Ease.InSine => 1 - FloatMath.Cos(t * FloatMath.PI / 2),
            Ease.OutSine => FloatMath.Sin(t * FloatMath.PI / 2),
            Ease.InOutSine => -(FloatMath.Cos(FloatMath.PI * t) - 1) / 2,
            Ease.InExpo => t == 0 ? 0 : FloatMath.Pow(2, (10 * t) - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - FloatMath.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? FloatMath.Pow(2, (20 * t) - 10) / 2 : (2 - FloatMath.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - FloatMath.Sqrt(1 - (t * t)),
            Ease.OutCirc => FloatMath.Sqrt(1 - FloatMath.Pow(t - 1, 2)),
            Ease.InOutCirc => t < 0.5f ? (1 - FloatMath.Sqrt(1 - FloatMath.Pow(2 * t, 2))) / 2 : (FloatMath.Sqrt(1 - FloatMath.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InBack => ((Back + 1) * t * t * t) - (Back * t * t),
            Ease.OutBack => 1 + ((Back + 1) * FloatMath.Pow(t - 1, 3)) + (Back * FloatMath.Pow(t - 1, 2)),
            Ease.InOutBack => t < 0.5f
                ? FloatMath.Pow(2 * t, 2) * (((BackInOut + 1) * 2 * t) - BackInOut) / 2
                : ((FloatMath.Pow((2 * t) - 2, 2) * (((BackInOut + 1) * ((t * 2) - 2)) + BackInOut)) + 2) / 2,
            Ease.InElastic => t is 0 or 1 ? t : -FloatMath.Pow(2, (10 * t) - 10) * FloatMath.Sin(((t * 10) - 10.75f) * (2 * FloatMath.PI / 3)),
            Ease.OutElastic => t is 0 or 1 ? t : (FloatMath.Pow(2, -10 * t) * FloatMath.Sin(((t * 10) - 0.75f) * (2 * FloatMath.PI / 3))) + 1,
            Ease.InOutElastic => t is 0 or 1 ? t : t < 0.5f
                ? -(FloatMath.Pow(2, (20 * t) - 10) * FloatMath.Sin(((20 * t) - 11.125f) * (2 * FloatMath.PI / 4.5f))) / 2
                : (FloatMath.Pow(2, (-20 * t) + 10) * FloatMath.Sin(((20 * t) - 11.125f) * (2 * FloatMath.PI / 4.5f)) / 2) + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Joins four parabolas that touch 1 where they meet. Since n equals d squared, the first
    /// reaches 1 at t = 1/d; each later one is shifted to its lowest point and lifted, so t = 0.5
    /// gives about 0.016 + 0.75 = 0.766.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1 / d)
        {
            return n * t * t;
        }

        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5 / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
