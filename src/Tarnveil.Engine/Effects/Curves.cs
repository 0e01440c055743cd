using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A value at a time on a curve.</summary>
public struct CurveKey
{
    public float Time;
    public float Value;

    public CurveKey(float time, float value)
    {
        Time = time;
        Value = value;
    }
}

/// <summary>A value over time (usually 0..1 of a lifetime), straight lines between keys, end values held outside them.</summary>
public sealed class Curve
{
    public CurveKey[] Keys = [];

    public Curve()
    {
    }

    public Curve(params CurveKey[] keys)
    {
        Keys = keys;
    }

    public static Curve Constant(float value) => new(new CurveKey(0, value));

    public static Curve Line(float from, float to) => new(new CurveKey(0, from), new CurveKey(1, to));

    /// <summary>1 when the curve has no keys.</summary>
    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys is null || keys.Length == 0)
        {
            return 1f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                return span > 0 ? a.Value + ((b.Value - a.Value) * (time - a.Time) / span) : b.Value;
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A colour at a time on a gradient.</summary>
public struct GradientKey
{
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color)
    {
        Time = time;
        Color = color;
    }
}

/// <summary>Colour (alpha included) over 0..1, mixed linearly between keys.</summary>
public sealed class ColorGradient
{
    public GradientKey[] Keys = [];

    public ColorGradient()
    {
    }

    public ColorGradient(params GradientKey[] keys)
    {
        Keys = keys;
    }

    public static ColorGradient Fade(Color from, Color to) => new(new GradientKey(0, from), new GradientKey(1, to));

    /// <summary>White when the gradient has no keys.</summary>
    public Color Evaluate(float time)
    {
        var keys = Keys;
        if (keys is null || keys.Length == 0)
        {
            return Color.White;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                var span = b.Time - a.Time;
                var t = span > 0 ? (time - a.Time) / span : 1f;
                return new Color(
                    a.Color.R + ((b.Color.R - a.Color.R) * t),
                    a.Color.G + ((b.Color.G - a.Color.G) * t),
                    a.Color.B + ((b.Color.B - a.Color.B) * t),
                    a.Color.A + ((b.Color.A - a.Color.A) * t));
            }
        }

        return keys[^1].Color;
    }
}

/// <summary>Small deterministic random numbers (xorshift), so a seeded effect plays the same every time.</summary>
internal struct EffectRandom
{
    private uint state;

    public EffectRandom(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>In [0, 1).</summary>
    public float Next()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(float min, float max) => min + ((max - min) * Next());

    /// <summary>A direction evenly spread over the sphere.</summary>
    public Vector3 OnSphere()
    {
        var z = Range(-1f, 1f);
        var a = Range(0f, FloatMath.PI * 2);
        var r = FloatMath.Sqrt(Math.Max(0f, 1f - (z * z)));
        return new Vector3(r * FloatMath.Cos(a), r * FloatMath.Sin(a), z);
    }
}
