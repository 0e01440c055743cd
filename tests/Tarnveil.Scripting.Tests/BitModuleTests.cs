/*
 * Evaluates bit-library expressions as Lua source and compares what comes back with values worked
 * out in C#. Each row of Cases is turned into a return statement and run by the class's
 * ScriptHost. xUnit builds a new instance per row, so no Lua state passes between rows, and
 * Dispose then releases the host.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class BitModuleTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Shift counts wrap at 32, so lshift(1, 32) gives 1, not 0. Inputs beyond 32 bits wrap too:
    /// tobit(-2^31 - 1) comes back as 2147483647.
    /// </summary>
    public static TheoryData<string, int> Cases() => new()
    {
        { "bit.band(0xff00ff, 0x0ff0f0)", 0xff00ff & 0x0ff0f0 },
        { "bit.band(-1, 0x7fffffff, 0xff)", 0xff },
        { "bit.bor(1, 2, 4, 8)", 15 },
        { "bit.bxor(0x55, 0xff)", 0xaa },
        { "bit.bnot(0)", -1 },
        { "bit.bnot(0x12345678)", ~0x12345678 },
        { "bit.lshift(1, 31)", int.MinValue },
        { "bit.lshift(1, 32)", 1 },
        { "bit.lshift(0x12345678, 4)", unchecked(0x12345678 << 4) },
        { "bit.rshift(-1, 28)", 15 },
        { "bit.arshift(-256, 4)", -16 },
        { "bit.rol(0x80000001, 1)", 3 },
        { "bit.ror(1, 1)", int.MinValue },
        { "bit.tobit(0xffffffff)", -1 },
        { "bit.tobit(2^32 + 5)", 5 },
        { "bit.tobit(-2^31 - 1)", int.MaxValue },
        { "bit.bswap(0x12345678)", 0x78563412 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResultsAreSigned32BitValues(string expression, int expected)
    {
        var results = host.DoString("return " + expression);

        // Lua numbers reach C# as doubles, so the int is cast; comparing a boxed int with a boxed
        // double would fail.
        Assert.Equal((double)expected, results[0]);
    }

    [Theory]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, 4)", "ffff")]
    [InlineData("bit.tohex(0xabcd, -4)", "ABCD")]
    public void ToHexFormatsTheLowDigits(string expression, string expected)
    {
        Assert.Equal(expected, host.DoString("return " + expression)[0]);
    }

    [Fact]
    public void WrongArgumentIsACatchableLuaError()
    {
        // Passing 'x' as the second argument has to produce an error pcall can catch. The third
        // result checks that require returns the same table as the global.
        var results = host.DoString("local ok, err = pcall(bit.band, 1, 'x') return ok, err, require('bit') == bit");

        Assert.Equal(false, results[0]);
        Assert.Contains("bad argument #2 to 'band' (number expected, got string)", (string)results[1]!);
        Assert.Equal(true, results[2]);
    }
}
