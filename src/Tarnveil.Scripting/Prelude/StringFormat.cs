/*
 * Builds the result of string.format in one walk over the format, copying plain characters and
 * expanding each percent item as it is met. Format has ParseSpec read the flags, width and
 * precision into a Spec, takes the next argument through CheckNumber or CheckString, and passes
 * both to the Append method for that conversion. Except for %q, the rendered text ends in
 * AppendPadded, which applies the width. A bad item or argument raises a script error, so no
 * partial text is returned.
 */
using System.Globalization;
using System.Text;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// string.format with the old runtime's rules: C printf conversions (d i u c x X o e E f g G q s %)
/// with flags, width and precision of at most two digits each; integer conversions take any number
/// and truncate it; %s and %q take strings and numbers.
/// </summary>
internal static class StringFormat
{
    private const string Flags = "-+ #0";

    public static int Format(in LuaFunctionExecutionContext context)
    {
        var format = CheckString(context, 0);
        var builder = new StringBuilder(format.Length + 16);
        var argument = 0;
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if (c != '%')
            {
                builder.Append(c);
                continue;
            }

            if (++i >= format.Length)
            {
                throw ScriptErrors.Raise(context.State, "invalid option '%' to 'format'");
            }

            // Only a percent sign directly after the first is a literal and uses up no argument.
            // "%5%" goes through ParseSpec instead and ends as an invalid option.
            if (format[i] == '%')
            {
                builder.Append('%');
                continue;
            }

            // ParseSpec leaves i on the conversion character, so the loop's own increment steps
            // past it.
            var spec = ParseSpec(context.State, format, ref i);
            // Argument 0 is the format itself, so counting up before the read makes the first item
            // take argument 1.
            argument++;
            switch (spec.Conversion)
            {
                case 'c':
                    // The byte cast keeps the low eight bits, so 321 becomes 65 and prints "A".
                    // Zero appends a real NUL character, and the 0 flag is ignored.
                    AppendPadded(builder, string.Empty, ((char)(byte)ToInt64(CheckNumber(context, argument))).ToString(), spec, zeroPad: false);
                    break;
                case 'd':
                case 'i':
                    AppendInteger(builder, ToInt64(CheckNumber(context, argument)), spec);
                    break;
                case 'o':
                case 'u':
                case 'x':
                case 'X':
                    AppendUnsigned(builder, ToUnsigned(CheckNumber(context, argument)), spec);
                    break;
                case 'e':
                case 'E':
                case 'f':
                case 'g':
                case 'G':
                    AppendDouble(builder, CheckNumber(context, argument), spec);
                    break;
                case 'q':
                    AppendQuoted(builder, CheckString(context, argument));
                    break;
                case 's':
                    var text = CheckString(context, argument);
                    // For %s the precision is a maximum length: "%.3s" cuts "abcdef" to "abc",
                    // while a shorter text stays whole. The cut comes before padding, so the width
                    // counts the shortened text.
                    if (spec.Precision >= 0 && spec.Precision < text.Length)
                    {
                        text = text[..spec.Precision];
                    }

                    AppendPadded(builder, string.Empty, text, spec, zeroPad: false);
                    break;
                default:
                    throw ScriptErrors.Raise(context.State, $"invalid option '%{spec.Conversion}' to 'format'");
            }
        }

        return context.Return(builder.ToString());
    }

    private struct Spec
    {
        public bool Left;
        public bool Plus;
        public bool Space;
        public bool Alternate;
        public bool Zero;
        public int Width;
        /// <summary>
        /// -1 means no precision was given. That differs from 0, which an explicit "%.0f" or a bare
        /// "%.f" gives.
        /// </summary>
        public int Precision;
        public char Conversion;
    }

    private static Spec ParseSpec(LuaState state, string format, ref int i)
    {
        var spec = new Spec { Precision = -1 };
        var start = i;
        while (i < format.Length && Flags.Contains(format[i]))
        {
            switch (format[i])
            {
                case '-': spec.Left = true; break;
                case '+': spec.Plus = true; break;
                case ' ': spec.Space = true; break;
                case '#': spec.Alternate = true; break;
                default: spec.Zero = true; break;
            }

            i++;
        }

        // This counts flag characters and does not look for duplicates: "%--d" passes, and the
        // error needs six or more in a row.
        if (i - start > Flags.Length)
        {
            throw ScriptErrors.Raise(state, "invalid format (repeated flags)");
        }

        spec.Width = Digits(state, format, ref i);
        if (i < format.Length && format[i] == '.')
        {
            i++;
            spec.Precision = Digits(state, format, ref i);
        }

        if (i >= format.Length)
        {
            throw ScriptErrors.Raise(state, "invalid option '%' to 'format'");
        }

        spec.Conversion = format[i];
        return spec;
    }

    /// <summary>
    /// Reads up to two digits at i and moves i past them, giving 0 when there are none. "12" gives
    /// 1, then 1 * 10 + 2 = 12; a third digit raises an error, so width and precision stay within
    /// 99.
    /// </summary>
    private static int Digits(LuaState state, string format, ref int i)
    {
        var value = 0;
        var count = 0;
        while (i < format.Length && char.IsAsciiDigit(format[i]))
        {
            if (++count > 2)
            {
                throw ScriptErrors.Raise(state, "invalid format (width or precision too long)");
            }

            value = value * 10 + (format[i] - '0');
            i++;
        }

        return value;
    }

    // The C cast of a double to a 64-bit integer: truncation, and the "integer indefinite" value
    // when out of range or NaN.
    private static long ToInt64(double value) =>
        double.IsNaN(value) || value >= 9223372036854775808.0 || value < -9223372036854775808.0 ? long.MinValue : (long)value;

    /// <summary>
    /// Drops the fraction, then picks a bit pattern by range. -1 gives 4294967295, so %x prints
    /// ffffffff; a value below int.MinValue keeps its 64-bit pattern. Values from 2^63 up to 2^64
    /// convert directly, and NaN, infinities and larger values all end as 0x8000000000000000.
    /// </summary>
    private static ulong ToUnsigned(double value)
    {
        var whole = Math.Truncate(value);
        if (whole < 0 && whole >= int.MinValue)
        {
            // Negative values print as their 32-bit pattern, as on the phones' 32-bit builds.
            return (uint)(int)whole;
        }

        return whole >= 9223372036854775808.0 ? (whole < 18446744073709551616.0 ? (ulong)whole : 0x8000000000000000UL) : unchecked((ulong)ToInt64(whole));
    }

    private static void AppendInteger(StringBuilder builder, long value, in Spec spec)
    {
        // Math.Abs throws for long.MinValue because its positive counterpart does not fit in a
        // long, so those digits are written out. ToInt64 returns this value for NaN and
        // out-of-range input, so scripts can reach it.
        var digits = value == long.MinValue ? "9223372036854775808" : Math.Abs(value).ToString(CultureInfo.InvariantCulture);
        // The sign stays apart from the digits so that zero padding can go between them. Plus wins
        // over space when both flags are given.
        var sign = value < 0 ? "-" : spec.Plus ? "+" : spec.Space ? " " : string.Empty;
        AppendDigits(builder, sign, digits, value == 0, spec);
    }

    private static void AppendUnsigned(StringBuilder builder, ulong value, in Spec spec)
    {
        // The octal overload takes a signed long but prints its two's complement bits, so the
        // unchecked cast keeps values of 2^63 and above correct.
        var digits = spec.Conversion switch
        {
            'o' => Convert.ToString(unchecked((long)value), 8),
            'x' => value.ToString("x", CultureInfo.InvariantCulture),
            'X' => value.ToString("X", CultureInfo.InvariantCulture),
            _ => value.ToString(CultureInfo.InvariantCulture),
        };
        var prefix = spec.Alternate && value != 0 && spec.Conversion is 'x' or 'X' ? (spec.Conversion == 'x' ? "0x" : "0X") : string.Empty;
        AppendDigits(builder, prefix, digits, value == 0, spec, octalAlternate: spec.Alternate && spec.Conversion == 'o');
    }

    // Precision is the minimum digit count (and 0 prints nothing for zero); the 0 flag pads after the
    // sign unless a precision or '-' is given.
    private static void AppendDigits(StringBuilder builder, string prefix, string digits, bool zero, in Spec spec, bool octalAlternate = false)
    {
        // "%.5d" turns 42 into "00042". The sign or prefix is not counted, so "%+.3d" of 7 gives
        // "+007".
        if (spec.Precision >= 0)
        {
            if (zero && spec.Precision == 0)
            {
                digits = string.Empty;
            }
            else if (digits.Length < spec.Precision)
            {
                digits = new string('0', spec.Precision - digits.Length) + digits;
            }
        }

        // This must follow the precision step, which may already have supplied a leading zero or
        // emptied the digits. "%#o" of 8 gives "010", and "%#.0o" of 0 still prints "0".
        if (octalAlternate && (digits.Length == 0 || digits[0] != '0'))
        {
            digits = "0" + digits;
        }

        var zeroPad = spec.Zero && !spec.Left && spec.Precision < 0;
        AppendPadded(builder, prefix, digits, spec, zeroPad);
    }

    private static void AppendDouble(StringBuilder builder, double value, in Spec spec)
    {
        var body = new StringBuilder(32);
        // Six decimals is the C default when no precision is given.
        NumberFormat.AppendFloat(body, value, spec.Conversion, spec.Precision < 0 ? 6 : spec.Precision, spec.Alternate);
        var text = body.ToString();
        var sign = string.Empty;
        // The minus is taken off the rendered text rather than tested on the value, so
        // AppendPadded can put zeros after it: "%06.1f" of -2.5 gives "-002.5".
        if (text.StartsWith('-'))
        {
            sign = "-";
            text = text[1..];
        }
        else if (spec.Plus)
        {
            sign = "+";
        }
        else if (spec.Space)
        {
            sign = " ";
        }

        // Infinities and NaN are padded with spaces even under the 0 flag, since zeros before a
        // word would make no sense.
        AppendPadded(builder, sign, text, spec, spec.Zero && !spec.Left && double.IsFinite(value));
    }

    private static void AppendPadded(StringBuilder builder, string prefix, string body, in Spec spec, bool zeroPad)
    {
        // Prefix and body both count towards the width, and text that is too long is never cut.
        // "%#06x" of 255 has prefix "0x" and body "ff", leaving two zeros for "0x00ff". Left is
        // tested before zeroPad, so '-' wins.
        var pad = spec.Width - prefix.Length - body.Length;
        if (pad <= 0)
        {
            builder.Append(prefix).Append(body);
        }
        else if (spec.Left)
        {
            builder.Append(prefix).Append(body).Append(' ', pad);
        }
        else if (zeroPad)
        {
            builder.Append(prefix).Append('0', pad).Append(body);
        }
        else
        {
            builder.Append(' ', pad).Append(prefix).Append(body);
        }
    }

    /// <summary>
    /// Writes text as a quoted literal the script parser can read back. A newline becomes a
    /// backslash followed by the real line break, and NUL uses three digits so that a digit after
    /// it is not read as part of the escape. Width and precision have no effect.
    /// </summary>
    private static void AppendQuoted(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                case '\\':
                case '\n':
                    builder.Append('\\').Append(c);
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case '\0':
                    builder.Append("\\000");
                    break;
                default:
                    builder.Append(c);
                    break;
            }
        }

        builder.Append('"');
    }

    /// <summary>
    /// The index counts from zero with the format at 0, while error messages count from one. A
    /// missing argument gets its own "no value" error, distinct from one of the wrong type.
    /// </summary>
    private static double CheckNumber(in LuaFunctionExecutionContext context, int index)
    {
        if (index < context.ArgumentCount)
        {
            var value = context.GetArgument(index);
            if (value.TryRead<double>(out var number))
            {
                return number;
            }

            throw ScriptErrors.BadArgument(context.State, index + 1, "format", "number", value);
        }

        throw ScriptErrors.Raise(context.State, $"bad argument #{index + 1} to 'format' (no value)");
    }

    private static string CheckString(in LuaFunctionExecutionContext context, int index)
    {
        if (index < context.ArgumentCount)
        {
            var value = context.GetArgument(index);
            if (value.TryRead<string>(out var text))
            {
                return text;
            }

            // Numbers are accepted as text here, which is how %s and %q, and even the format
            // itself, can take a number.
            if (value.TryRead<double>(out var number))
            {
                return NumberFormat.ToText(number);
            }

            throw ScriptErrors.BadArgument(context.State, index + 1, "format", "string", value);
        }

        throw ScriptErrors.Raise(context.State, $"bad argument #{index + 1} to 'format' (no value)");
    }
}
