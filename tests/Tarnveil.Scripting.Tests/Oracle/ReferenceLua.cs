/*
 * Checks a Lua host by differential testing against an installed lua5.1. Differential.Compare
 * appends a Lua runner to the case script, sends the result to ReferenceLua.Run and to the
 * caller's delegate, and compares the two outputs line by line. ReferenceLua finds the interpreter
 * once, in static initialisers, and starts a new process for each Run. ReferenceLuaFactAttribute
 * reads the same static fields to set a skip reason, so a machine without lua5.1 skips the tests
 * instead of failing them.
 */
using System.Diagnostics;
using System.Text;

namespace Tarnveil.Scripting.Tests.Oracle;

/// <summary>
/// Debian's lua5.1 (with lua-lpeg for the pattern cases), run as a black box: the same case script
/// runs there and in our host, and the outputs must agree. tools/setup-machine.sh installs both.
/// </summary>
public static class ReferenceLua
{
    /// <summary>
    /// Must stay above HasLpeg: static initialisers run in textual order, and the probe there needs
    /// this path already set.
    /// </summary>
    public static readonly string? Path = Find("lua5.1");

    public static readonly bool HasLpeg = Path != null && Probe("require('lpeg') require('re') io.write('ok')") == "ok";

    public const string Missing = "lua5.1 is not installed (apt-get install lua5.1 lua-lpeg, or run tools/setup-machine.sh)";

    public const string MissingLpeg = "lua-lpeg is not installed (apt-get install lua5.1 lua-lpeg, or run tools/setup-machine.sh)";

    /// <summary>Runs a chunk and returns what it wrote to standard output, as Latin-1 bytes-as-chars.</summary>
    public static string Run(string chunk)
    {
        // The "-" argument makes lua5.1 read its chunk from standard input, so no temporary file
        // or command-line quoting is involved.
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException(Missing), "-")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.Latin1,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Standard error is drained in the background while standard output is read below;
        // otherwise a child that fills the error pipe would block and both processes would wait
        // forever.
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write(chunk);
        // Closing the input signals end of file; until then lua5.1 keeps waiting for more of the
        // chunk and runs nothing.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("lua5.1 failed: " + stderr.Result);
        }

        return output;
    }

    /// <summary>
    /// Turns a failed run into null, so a require of an absent module, which makes lua5.1 exit with
    /// a non-zero code, reads as "not available".
    /// </summary>
    private static string? Probe(string chunk)
    {
        try
        {
            return Run(chunk);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string? Find(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            var candidate = System.IO.Path.Combine(folder, name);
            // Empty PATH entries are skipped, since combining one with the name would give a
            // relative path and look in the current directory.
            if (folder.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>A test that compares with the reference lua5.1; skipped with a reason when it is missing.</summary>
public sealed class ReferenceLuaFactAttribute : FactAttribute
{
    public ReferenceLuaFactAttribute(bool needsLpeg = false)
    {
        // The interpreter is tested first because HasLpeg is also false without it, and the lpeg
        // message would then name the wrong cause.
        if (ReferenceLua.Path == null)
        {
            Skip = ReferenceLua.Missing;
        }
        else if (needsLpeg && !ReferenceLua.HasLpeg)
        {
            Skip = ReferenceLua.MissingLpeg;
        }
    }
}

/// <summary>
/// Runs a case script in both runtimes and lists the cases whose outputs differ. The script defines
/// the global <c>cases</c> (a list of {name, function}); each case's results (or error) become one line.
/// </summary>
public static class Differential
{
    /// <summary>
    /// Lua code that turns results into comparable text. Table keys are sorted because pairs has no
    /// fixed order, %.17g keeps doubles distinct, and control bytes are escaped so that a case
    /// stays on one line. pack keeps the result count, so trailing nils survive: a case returning
    /// 1, nil prints "n1 nil". The chunk name and line are cut from error messages because they
    /// differ between hosts.
    /// </summary>
    private const string Runner = """
        local function enc(v)
          local t = type(v)
          if t == "string" then
            local out = {}
            for i = 1, #v do
              local b = string.byte(v, i)
              if b < 32 or b > 126 or b == 92 then out[#out + 1] = "\\" .. b else out[#out + 1] = string.char(b) end
            end
            return '"' .. table.concat(out) .. '"'
          elseif t == "table" then
            local keys = {}
            for k in pairs(v) do keys[#keys + 1] = k end
            table.sort(keys, function(a, b)
              if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
              return type(a) < type(b)
            end)
            local out = {}
            for _, k in ipairs(keys) do out[#out + 1] = enc(k) .. "=" .. enc(v[k]) end
            return "{" .. table.concat(out, ",") .. "}"
          elseif t == "number" then
            if v ~= v then return "nan" end
            return "n" .. string.format("%.17g", v)
          elseif t == "nil" or t == "boolean" then
            return tostring(v)
          else
            return t
          end
        end
        local function pack(...) return select("#", ...), {...} end
        local lines = {}
        for i, case in ipairs(cases) do
          local n, r = pack(pcall(case[2]))
          local line = {}
          if r[1] then
            for j = 2, n do line[#line + 1] = enc(r[j]) end
          else
            local msg = tostring(r[2]):gsub("^[^:]*:%d+: ", "")
            line[1] = "error " .. enc(msg)
          end
          lines[#lines + 1] = table.concat(line, " ") .. "\n"
        end
        return table.concat(lines)
        """;

    public static IReadOnlyList<string> Compare(string cases, Func<string, string> ours)
    {
        var script = cases + "\n" + Runner;
        // The runner ends in a return, so it is wrapped in a function whose result is written out;
        // our host gets the bare script and returns the string directly.
        var expected = ReferenceLua.Run("io.write((function()\n" + script + "\nend)())").Split('\n');
        var actual = ours(script).Split('\n');
        // Newlines in names become spaces to keep one name per line, and the inner parentheses
        // drop gsub's second result, the replacement count.
        var names = ReferenceLua.Run(cases + "\nfor _, c in ipairs(cases) do io.write((c[1]:gsub('\\n', ' ')), '\\n') end").Split('\n');
        var failures = new List<string>();
        // Each name ends in a newline, so the last element of the split is empty and is left out.
        for (var i = 0; i < names.Length - 1; i++)
        {
            var want = i < expected.Length ? expected[i] : "<missing>";
            var got = i < actual.Length ? actual[i] : "<missing>";
            if (want != got)
            {
                failures.Add($"{names[i]}\n    lua5.1: {want}\n    ours:   {got}");
            }
        }

        // Catches surplus output that the loop over names can't reach; it is reported only when no
        // case has already explained the difference.
        if (expected.Length != actual.Length && failures.Count == 0)
        {
            failures.Add($"line count differs: lua5.1 {expected.Length}, ours {actual.Length}");
        }

        return failures;
    }
}
