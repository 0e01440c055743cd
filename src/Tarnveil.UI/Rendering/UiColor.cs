/*
 * Holds a colour as four bytes and derives faded or tinted copies, leaving the value itself
 * unchanged. Parse wraps TryParse to supply a fallback. ToString writes the same hex layout
 * TryParse reads, alpha first, so its output parses back to an equal colour.
 */
using Tarnveil.Engine;
using System.Globalization;

namespace Tarnveil.UI;

/// <summary>An 8-bit-per-channel colour with alpha.</summary>
public readonly record struct UiColor(byte R, byte G, byte B, byte A = 255)
{
    public static readonly UiColor White = new(255, 255, 255);
    public static readonly UiColor Black = new(0, 0, 0);
    public static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>
    /// Scales the present alpha rather than replacing it: A 128 with 0.5 gives 64. The clamp keeps
    /// factors above 1 from wrapping the byte.
    /// </summary>
    public UiColor WithAlpha(float alpha) =>
        new(R, G, B, (byte)Math.Clamp(FloatMath.Round(A * alpha), 0, 255));

    /// <summary>
    /// Division by 255 makes White the identity; fractions are dropped, so 128 times 128 gives 64.
    /// </summary>
    public UiColor Multiply(UiColor other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    /// <summary>Parses "#rrggbb" or "#aarrggbb" (the leading '#' is optional).</summary>
    public static bool TryParse(string? text, out UiColor color)
    {
        color = White;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // Length decides the layout, since shorter hex such as "fff" also parses as a number but
        // is rejected below.
        if (s.Length == 6)
        {
            color = new UiColor((byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        if (s.Length == 8)
        {
            color = new UiColor((byte)(v >> 16), (byte)(v >> 8), (byte)v, (byte)(v >> 24));
            return true;
        }

        return false;
    }

    public static UiColor Parse(string? text, UiColor fallback) => TryParse(text, out var c) ? c : fallback;

    public override string ToString() => A == 255 ? $"#{R:x2}{G:x2}{B:x2}" : $"#{A:x2}{R:x2}{G:x2}{B:x2}";
}
