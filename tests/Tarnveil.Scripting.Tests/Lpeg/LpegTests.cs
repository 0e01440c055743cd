/*
 * Tests the lpeg and re modules in three ways: against a reference Lua with lpeg, under extreme
 * nesting or size, and through the tables that captures produce. The comparison feeds one Lua case
 * file to both implementations by way of Differential.Compare. The remaining tests run inline
 * scripts on the class's own host, where lpeg is loaded with require and setmaxstack changes the
 * backtrack limit.
 */
using Tarnveil.Scripting;
using Tarnveil.Scripting.Tests.Oracle;

namespace Tarnveil.Scripting.Tests.Lpeg;

public sealed class LpegTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Read from the test's output directory, so lpeg-cases.lua has to be copied there by the
    /// build, inside an Lpeg folder.
    /// </summary>
    private static string Cases => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Lpeg", "lpeg-cases.lua"));

    [ReferenceLuaFact(needsLpeg: true)]
    public void PatternsCapturesGrammarsAndReMatchTheReferenceLpeg()
    {
        var failures = Differential.Compare(Cases, script =>
        {
            // A fresh host per call keeps a changed stack limit or global from leaking into the
            // next script. The callback must run the script it is given and return its first
            // result as a string.
            using var ours = new ScriptHost();
            return (string)ours.DoString(script, "=cases")[0]!;
        });

        // The count covers all differences, but only the first 60 are listed to keep the message
        // readable.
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
        // The pcall also covers building the pattern, since some bodies fail while composing 50000
        // parts and others only while matching.
        var script = "local lpeg = require('lpeg') local P, V, C, Ct = lpeg.P, lpeg.V, lpeg.C, lpeg.Ct\n"
            + "local ok, err = pcall(function() " + body + " end) return ok and 'ok' or tostring(err)";
        var result = (string)host.DoString(script, "=hostile")[0]!;
        // Success is as acceptable as a 'too complex' or 'overflow' error; other messages fail and
        // are shown.
        Assert.True(result == "ok" || result.Contains("too complex") || result.Contains("overflow"), result);
    }

    // Capture tables are made at their own size straight in the runtime's table parts; they must
    // still behave as the runtime's own tables when scripts read and edit them.
    [Fact]
    public void CaptureTablesStayOrdinaryTablesUnderLaterEdits()
    {
        // Each round captures 'x' at index 1 plus one to nine named groups, giving keys + 1
        // entries. Removing k1, adding 30 names and setting t[2] makes keys + 1 - 1 + 30 + 1,
        // which is keys + 31. The count helper looks up each pair again with rawget, so an entry
        // that iteration reaches but lookup misses raises an error.
        var result = host.DoString("""
            local lpeg = require('lpeg')
            local C, Cg, Cc, Ct = lpeg.C, lpeg.Cg, lpeg.Cc, lpeg.Ct
            local function count(t)
              local n = 0
              for k, v in pairs(t) do
                if rawget(t, k) ~= v then error("pairs gave " .. tostring(k) .. " but the table does not find it") end
                n = n + 1
              end
              return n
            end
            local out = {}
            for keys = 1, 9 do
              local p = C(lpeg.P'x')
              for k = 1, keys do p = p * Cg(Cc(k), 'k' .. k) end
              local t = Ct(p):match('x')
              local ok = t[1] == 'x' and t['k' .. keys] == keys and count(t) == keys + 1
              t['k1'] = nil
              for i = 1, 30 do t['more' .. i] = i end
              t[2] = 'y'
              ok = ok and count(t) == keys + 31 and t.more30 == 30 and t.k1 == nil and #t == 2
              out[#out + 1] = tostring(ok)
            end
            return table.concat(out, ' ')
            """, "=tables");
        Assert.Equal(string.Join(' ', Enumerable.Repeat("true", 9)), result[0]);
    }

    [Fact]
    public void MatchingADeepGrammarHonoursTheStackLimit()
    {
        // The subject nests 1000 deep, beyond the default limit of 400. The same pattern object is
        // matched again after the limit is raised, so the new limit has to apply to patterns that
        // already exist.
        var result = host.DoString("""
            local lpeg = require('lpeg')
            local g = lpeg.P{ 'S', S = '(' * lpeg.V'S' * ')' + '' }
            local subject = string.rep('(', 1000) .. string.rep(')', 1000)
            local ok, err = pcall(lpeg.match, g, subject)
            lpeg.setmaxstack(5000)
            return err, g:match(subject)
            """, "=deep");
        Assert.Equal("backtrack stack overflow (current limit is 400)", result[0]);
        // A match without captures returns the position after it: 2000 characters consumed gives
        // 2001.
        Assert.Equal(2001.0, Convert.ToDouble(result[1]));
    }
}
