using Tarnveil.Scripting;
using Tarnveil.Scripting.Tests.Oracle;

namespace Tarnveil.Scripting.Tests.Lpeg;

public sealed class LpegTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    private static string Cases => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lpeg", "lpeg-cases.lua"));

    [ReferenceLuaFact(needsLpeg: true)]
    public void PatternsCapturesGrammarsAndReMatchTheReferenceLpeg()
    {
        var failures = Differential.Compare(Cases, script =>
        {
            using var ours = new ScriptHost();
            return (string)ours.DoString(script, "=cases")[0]!;
        });

        Assert.True(failures.Count == 0, $"{failures.Count} cases differ from lua5.1 with lua-lpeg:\n" + string.Join("\n", failures.Take(60)));
    }

    // Deep or huge patterns must end in a Lua error or a result, never in a blown host stack.
    [Theory]
    [InlineData("lpeg.setmaxstack(1000000) local g = P{ 'S', S = C('(' * V'S' * ')') + '' } return g:match(string.rep('(', 100000) .. string.rep(')', 100000))")]
    [InlineData("lpeg.setmaxstack(1000000) local g = P{ 'S', S = Ct('(' * V'S' * ')') + '' } return g:match(string.rep('(', 100000) .. string.rep(')', 100000))")]
    [InlineData("local p = P'a' for i = 1, 50000 do p = p * P'a' end return p:match(string.rep('a', 50001))")]
    [InlineData("local p = P'x' for i = 1, 50000 do p = p + P(tostring(i)) end return p:match('49999')")]
    [InlineData("local p = P'a' for i = 1, 50000 do p = C(p) end return p:match('a')")]
    [InlineData("return require('re').compile(string.rep('(', 50000) .. \"'a'\" .. string.rep(')', 50000))")]
    public void HostilePatternsFailAsLuaErrors(string body)
    {
        var script = "local lpeg = require('lpeg') local P, V, C, Ct = lpeg.P, lpeg.V, lpeg.C, lpeg.Ct\n"
            + "local ok, err = pcall(function() " + body + " end) return ok and 'ok' or tostring(err)";
        var result = (string)host.DoString(script, "=hostile")[0]!;
        Assert.True(result == "ok" || result.Contains("too complex") || result.Contains("overflow"), result);
    }

    [Fact]
    public void MatchingADeepGrammarHonoursTheStackLimit()
    {
        var result = host.DoString("""
            local lpeg = require('lpeg')
            local g = lpeg.P{ 'S', S = '(' * lpeg.V'S' * ')' + '' }
            local subject = string.rep('(', 1000) .. string.rep(')', 1000)
            local ok, err = pcall(lpeg.match, g, subject)
            lpeg.setmaxstack(5000)
            return err, g:match(subject)
            """, "=deep");
        Assert.Equal("backtrack stack overflow (current limit is 400)", result[0]);
        Assert.Equal(2001.0, Convert.ToDouble(result[1]));
    }
}
