/*
 * Checks that numbers turn into text as Lua 5.1 prints them, through tostring, concatenation and
 * string.format. A large generated case list is run by both lua5.1 and the ScriptHost, and
 * Differential.Compare reports the differences. Fixed examples cover results that can be stated
 * without a reference interpreter, including places where the host deliberately prints something
 * else. The last test calls NumberFormat.ToText directly, without Lua.
 */
using Tarnveil.Scripting;
using Tarnveil.Scripting.Tests.Oracle;

namespace Tarnveil.Scripting.Tests;

/// <summary>
/// The Cases script fills a global table with pairs of a name and a function. Wrapping each call in
/// a function matters because some cases raise, such as the missing argument, and would otherwise
/// stop the list from being built. Filters decide which conversions a value gets: -7.9 gets the %d
/// group but not the unsigned one, 2^63 gets neither, and NaN is excluded by v == v.
/// </summary>
public sealed class NumberFormatTests
{
    // Values × conversions, run in lua5.1 and in our host. Negative values stay out of the unsigned
    // conversions (we print their 32-bit pattern, see below) and values past 2^63 out of all integer
    // ones but %d (C leaves those casts undefined).
    private const string Cases = """
        local zero = 0
        local values = { 0, -zero, 1, -1, 7, 42, 255, -7.9, 7.9, 0.5, 2.5, 3.5, 0.125, 1/3, -2/3, 0.1, 123.456,
          1e-5, 1e-4, 9.9999e-5, 0.000123456, 1e14, 1e15, 123456789012345, 99999999999999.5, 2^31, 2^32 - 1,
          2^53, 2^53 + 2, 2^63, -2^63, 1e21, 1e100, -1e300, 5e-324, 2.2250738585072014e-308, 1e-300,
          math.huge, -math.huge, 0/0, -(0/0), math.pi, -math.pi * 1e10, 1.5e-7, 314.15e-3 }
        local floats = { "%e", "%.0e", "%#.0e", "%E", "%12.4e", "%-12.3e|", "%+e", "%f", "%.0f", "%#.0f",
          "%.2f", "%10.3f", "%-10.3f|", "%+.1f", "% .1f", "%010.2f", "%05.1f", "%.20f", "%g", "%.0g", "%#g",
          "%G", "%.10g", "%.3g", "%-8g|", "%+g", "%08g", "%.17g", "%#.3g", "%.14g", "%20.14g", "%99.2f" }
        local ints = { "%d", "%5d", "%-5d|", "%05d", "%+d", "% d", "%.3d", "%.0d", "%8.3d", "%i", "%-+6i|" }
        local unsigned = { "%u", "%x", "%X", "%#x", "%#X", "%o", "%#o", "%08x", "%.5o", "%-6X|", "%#.0o" }
        local texts = { "%s", "%10s", "%-10s|", "%.2s", "%q" }
        cases = {}
        local function add(name, f) cases[#cases + 1] = { name, f } end
        for _, v in ipairs(values) do
          local shown = string.format("%.17g", v)
          add("tostring " .. shown, function() return tostring(v) end)
          add("concat " .. shown, function() return v .. "|" .. -v end)
          add("table.concat " .. shown, function() return table.concat({ v, 1 }, ",") end)
          for _, f in ipairs(floats) do add(f .. " " .. shown, function() return string.format(f, v) end) end
          for _, f in ipairs(texts) do add(f .. " " .. shown, function() return string.format(f, v) end) end
          if v == v and v > -2^63 and v < 2^63 then
            for _, f in ipairs(ints) do add(f .. " " .. shown, function() return string.format(f, v) end) end
          end
          if v == v and v >= 0 and v < 2^63 then
            for _, f in ipairs(unsigned) do add(f .. " " .. shown, function() return string.format(f, v) end) end
          end
        end
        for _, s in ipairs({ "", "abc", "a\0b", 'say "hi"\n', "back\\slash\r", "\1\2\255" }) do
          add("%q " .. #s, function() return string.format("%q", s) end)
          if not s:find("\0") then add("%5s " .. #s, function() return string.format("%5s|", s) end) end
        end
        for _, c in ipairs({ 65, 97, 48, 255, 10 }) do
          add("%c " .. c, function() return string.format("%c", c) end)
          add("%3c " .. c, function() return string.format("%3c|%-3c|", c, c) end)
        end
        add("mixed", function() return string.format("%d%%|%s|%5.1f|%x", 3, "x", 2.25, 255) end)
        add("numeric strings", function() return string.format("%d %.1f %x", "12", " 3.5 ", "0x10") end)
        add("no arguments", function() return string.format("plain %% text") end)
        add("missing argument", function() return string.format("%d %d", 1) end)
        add("bad number", function() return string.format("%d", "x") end)
        add("table for %s", function() return string.format("%s", {}) end)
        add("bad option", function() return string.format("%y", 1) end)
        add("width too long", function() return string.format("%100d", 1) end)
        add("precision too long", function() return string.format("%.100f", 1) end)
        add("repeated flags", function() return string.format("%------5d", 1) end)
        add("trailing percent", function() return string.format("50%", 1) end)
        add("tostring in keys", function() local t = {} t[1/3 .. ""] = 1 return next(t) end)
        """;

    [ReferenceLuaFact]
    public void TostringConcatAndFormatMatchLua51()
    {
        // The callback runs the script passed to it, not Cases directly, and hands back one string
        // holding the host's results for comparison.
        var failures = Differential.Compare(Cases, script =>
        {
            // A new host for each call means globals such as cases start out unset.
            using var host = new ScriptHost();
            return (string)host.DoString(script, "=cases")[0]!;
        });

        // Failures often come in groups, since one wrong conversion affects many values; 40 lines
        // are enough to see the pattern while the count stays complete.
        Assert.True(failures.Count == 0, $"{failures.Count} cases differ from lua5.1:\n" + string.Join("\n", failures.Take(40)));
    }

    /// <summary>
    /// With 14 significant digits, 2^53 = 9007199254740992 rounds to 9.0071992547410e+15, and
    /// dropping the trailing zero gives the expected text. The length of 11 is 5 for the padded
    /// string, 1 for a bar, 1 for the NUL, 1 for a bar and 3 for the padded NUL. In the unsigned
    /// row, -2 prints as 2^32 - 2, or 4294967294.
    /// </summary>
    [Theory]
    [InlineData("return tostring(2^53)", "9.007199254741e+15")]
    [InlineData("return tostring(1/3)", "0.33333333333333")]
    [InlineData("return tostring(math.huge) .. tostring(-math.huge)", "inf-inf")]
    [InlineData("return 1e100 .. ''", "1e+100")]
    [InlineData("return string.format('%q', 'a\\0b')", "\"a\\000b\"")]
    [InlineData("return string.format('%05.1f|%e|%o', 3.14159, 12345.678, 8)", "003.1|1.234568e+04|10")]
    // C's printf stops a %s or %c at a NUL byte; message bodies carry NULs, so ours keeps every byte.
    [InlineData("return tostring(#string.format('%5s|%c|%-3c', 'a\\0b', 0, 0))", "11")]
    // The phones' 32-bit builds print negative numbers in the unsigned conversions as 32-bit patterns.
    [InlineData("return string.format('%x|%X|%o|%u', -1, -255, -8, -2)", "ffffffff|FFFFFF01|37777777770|4294967294")]
    public void NumbersPrintAsTheScriptsExpect(string code, string expected)
    {
        using var host = new ScriptHost();

        // DoString returns a list even for a single value, so the text is its first item.
        Assert.Equal(expected, host.DoString(code)[0]);
    }

    /// <summary>
    /// Rounding works on the stored binary value but stops at 14 significant digits, so the tail
    /// that makes 0.15 slightly too small never shows.
    /// </summary>
    [Fact]
    public void ToTextRoundsTheExactBinaryValue()
    {
        // 0.15 is stored as 0.1499999999999999944...; 2.5 and 0.125 are exact ties and go to even.
        Assert.Equal("0.15", NumberFormat.ToText(0.15));
        // Rounding to 14 digits carries through all the nines, which must also raise the exponent
        // from 14 to 15.
        Assert.Equal("1e+15", NumberFormat.ToText(999999999999999.9));
        // Negative zero equals zero in comparisons, so its sign has to be detected separately to
        // be printed.
        Assert.Equal("-0", NumberFormat.ToText(-0.0));
    }
}
