using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarnveil.Scripting;

/// <summary>
/// C printf number conversions as the old Lua runtime makes them: numbers become text with "%.14g",
/// infinities and NaN are spelled "inf", "-inf", "nan", "-nan", and rounding works on the exact
/// binary value (ties to even), so the output matches the C library digit for digit.
/// </summary>
public static class NumberFormat
{
    /// <summary>The runtime's number-to-text conversion ("%.14g").</summary>
    public static string ToText(double value)
    {
        // Whole numbers below 10^14 print as plain integers: the common case, kept cheap.
        if (value == Math.Floor(value) && Math.Abs(value) < 1e14)
        {
            if (value == 0 && double.IsNegative(value))
            {
                return "-0";
            }

            return ((long)value).ToString(CultureInfo.InvariantCulture);
        }

        var builder = new StringBuilder(24);
        AppendFloat(builder, value, 'g', 14, alternate: false);
        return builder.ToString();
    }

    /// <summary>
    /// Appends <paramref name="value"/> in the C conversion <paramref name="conversion"/> (e, E, f, F, g, G)
    /// with the given precision, without sign flags, width or padding (the caller adds those).
    /// </summary>
    internal static void AppendFloat(StringBuilder builder, double value, char conversion, int precision, bool alternate)
    {
        var upper = char.IsUpper(conversion);
        if (double.IsNegative(value))
        {
            builder.Append('-');
        }

        if (!double.IsFinite(value))
        {
            builder.Append(double.IsNaN(value) ? (upper ? "NAN" : "nan") : (upper ? "INF" : "inf"));
            return;
        }

        var digits = ExactDigits(Math.Abs(value), out var point);
        switch (char.ToLowerInvariant(conversion))
        {
            case 'f':
                AppendFixed(builder, digits, point, precision, alternate);
                break;
            case 'e':
                AppendExponent(builder, digits, point, precision, alternate, upper);
                break;
            default:
                AppendGeneral(builder, digits, point, precision, alternate, upper);
                break;
        }
    }

    private static void AppendFixed(StringBuilder builder, string digits, int point, int precision, bool alternate)
    {
        var rounded = Round(digits, ref point, point + precision);
        if (point <= 0)
        {
            builder.Append('0');
        }
        else
        {
            for (var i = 0; i < point; i++)
            {
                builder.Append(i < rounded.Length ? rounded[i] : '0');
            }
        }

        if (precision > 0 || alternate)
        {
            builder.Append('.');
        }

        for (var i = 0; i < precision; i++)
        {
            var index = point + i;
            builder.Append(index >= 0 && index < rounded.Length ? rounded[index] : '0');
        }
    }

    private static void AppendExponent(StringBuilder builder, string digits, int point, int precision, bool alternate, bool upper)
    {
        var rounded = Round(digits, ref point, precision + 1);
        var exponent = rounded.Length == 0 || rounded[0] == '0' ? 0 : point - 1;
        builder.Append(rounded.Length > 0 ? rounded[0] : '0');
        if (precision > 0 || alternate)
        {
            builder.Append('.');
        }

        for (var i = 1; i <= precision; i++)
        {
            builder.Append(i < rounded.Length ? rounded[i] : '0');
        }

        AppendExponentPart(builder, exponent, upper);
    }

    private static void AppendGeneral(StringBuilder builder, string digits, int point, int precision, bool alternate, bool upper)
    {
        if (precision == 0)
        {
            precision = 1;
        }

        var roundedPoint = point;
        var rounded = Round(digits, ref roundedPoint, precision);
        var exponent = rounded.Length == 0 || rounded[0] == '0' ? 0 : roundedPoint - 1;
        var start = builder.Length;
        if (exponent < precision && exponent >= -4)
        {
            AppendFixed(builder, digits, point, precision - 1 - exponent, alternate);
            if (!alternate)
            {
                TrimZeros(builder, start, builder.Length);
            }
        }
        else
        {
            AppendExponent(builder, digits, point, precision - 1, alternate, upper);
            if (!alternate)
            {
                var e = builder.Length - 1;
                while (builder[e] != 'e' && builder[e] != 'E')
                {
                    e--;
                }

                var suffix = builder.ToString(e, builder.Length - e);
                builder.Length = e;
                TrimZeros(builder, start, e);
                builder.Append(suffix);
            }
        }
    }

    private static void TrimZeros(StringBuilder builder, int start, int end)
    {
        var dot = -1;
        for (var i = start; i < end; i++)
        {
            if (builder[i] == '.')
            {
                dot = i;
                break;
            }
        }

        if (dot < 0)
        {
            return;
        }

        var cut = end;
        while (cut > dot + 1 && builder[cut - 1] == '0')
        {
            cut--;
        }

        if (cut == dot + 1)
        {
            cut = dot;
        }

        builder.Length = cut;
    }

    private static void AppendExponentPart(StringBuilder builder, int exponent, bool upper)
    {
        builder.Append(upper ? 'E' : 'e');
        builder.Append(exponent < 0 ? '-' : '+');
        exponent = Math.Abs(exponent);
        if (exponent < 10)
        {
            builder.Append('0');
        }

        builder.Append(exponent.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Keeps the first <paramref name="keep"/> digits of the exact expansion, rounding the rest half to
    /// even; a carry into a new leading digit moves <paramref name="point"/>. Returns "" when nothing is kept.
    /// </summary>
    private static string Round(string digits, ref int point, int keep)
    {
        if (keep < 0)
        {
            return string.Empty;
        }

        if (keep >= digits.Length)
        {
            return digits;
        }

        var first = digits[keep];
        var up = first > '5';
        if (first == '5')
        {
            var tail = false;
            for (var i = keep + 1; i < digits.Length; i++)
            {
                if (digits[i] != '0')
                {
                    tail = true;
                    break;
                }
            }

            up = tail || (keep > 0 && (digits[keep - 1] - '0') % 2 == 1);
        }

        if (!up)
        {
            return digits[..keep];
        }

        var chars = digits[..keep].ToCharArray();
        var at = keep - 1;
        while (at >= 0 && chars[at] == '9')
        {
            chars[at] = '0';
            at--;
        }

        if (at >= 0)
        {
            chars[at]++;
            return new string(chars);
        }

        point++;
        return "1" + new string(chars);
    }

    /// <summary>
    /// The exact decimal expansion of a finite non-negative double: digits without leading zeros and
    /// the position of the decimal point (value = 0.digits × 10^point). Zero gives "0" and point 1.
    /// </summary>
    private static string ExactDigits(double value, out int point)
    {
        if (value == 0)
        {
            point = 1;
            return "0";
        }

        var bits = BitConverter.DoubleToInt64Bits(value);
        var exponent = (int)((bits >> 52) & 0x7FF);
        var mantissa = bits & 0xFFFFFFFFFFFFFL;
        if (exponent == 0)
        {
            exponent = 1;
        }
        else
        {
            mantissa |= 1L << 52;
        }

        exponent -= 1075;
        string text;
        if (exponent >= 0)
        {
            text = (new BigInteger(mantissa) << exponent).ToString(CultureInfo.InvariantCulture);
            point = text.Length;
        }
        else
        {
            // m / 2^k = m * 5^k / 10^k
            var k = -exponent;
            text = (mantissa * BigInteger.Pow(5, k)).ToString(CultureInfo.InvariantCulture);
            point = text.Length - k;
        }

        return text.TrimEnd('0');
    }
}
