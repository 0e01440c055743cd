/*
 * Maps progress t to an eased fraction with one formula per curve. Input is clamped to 0 to 1, and
 * the curves run from 0 to 1 apart from rounding, so a late t rests at the end value. An unknown
 * ease acts as Linear.
 */
using Tarnveil.Engine;

namespace Tarnveil.UI;

internal static class UiEasing
{
    public static float Evaluate(UiEase ease, float t)
    {
        t = Math.Clamp(t, 0, 1);
        switch (ease)
        {
            case UiEase.Linear:
                return t;
            case UiEase.QuadIn:
                return t * t;
            case UiEase.QuadOut:
                return -t * (t - 2);
            case UiEase.QuadInOut:
                // The halves meet at 0.5, where the second gives -1 + (3 * 0.5) = 0.5.
                return t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t);
            case UiEase.CubicIn:
                return t * t * t;
            case UiEase.CubicOut:
                {
                    var u = t - 1;
                    return (u * u * u) + 1;
                }

            case UiEase.CubicInOut:
                return t < 0.5f ? 4 * t * t * t : ((t - 1) * ((2 * t) - 2) * ((2 * t) - 2)) + 1;
            case UiEase.SineIn:
                return 1 - FloatMath.Cos(t * FloatMath.PI / 2);
            case UiEase.SineOut:
                return FloatMath.Sin(t * FloatMath.PI / 2);
            case UiEase.SineInOut:
                return -0.5f * (FloatMath.Cos(FloatMath.PI * t) - 1);
            case UiEase.BackOut:
                {
                    // Sets how far the curve passes 1 before it settles: t = 0.5 already gives
                    // about 1.088.
                    const float s = 1.70158f;
                    var u = t - 1;
                    return (u * u * (((s + 1) * u) + s)) + 1;
                }

            default:
                return t;
        }
    }
}
