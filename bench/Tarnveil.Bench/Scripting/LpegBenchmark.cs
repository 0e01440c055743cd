using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Scripting;

/// <summary>
/// A chat-markup grammar (emoji, colour and style tags, mentions, links, plain runs) matched over
/// 1 MB of generated chat through our "lpeg", against Debian's native LPeg under lua5.1 running the
/// same script in a separate process (the baseline). Building the text and the pattern happens in
/// setup on both sides; one operation is one match of the whole text into a table of tokens.
/// </summary>
[MemoryDiagnoser]
public class LpegBenchmark
{
    /// <summary>Runs unchanged in both interpreters; defines BenchRun() returning the token count.</summary>
    public const string Script = """
        local lpeg = require("lpeg")
        local P, R, S, C, Ct, Cg, Cc, V = lpeg.P, lpeg.R, lpeg.S, lpeg.C, lpeg.Ct, lpeg.Cg, lpeg.Cc, lpeg.V

        local seed = 42
        local function pick(list)
          seed = (seed * 16807) % 2147483647
          return list[seed % #list + 1]
        end
        local words = { "hello", "anyone", "selling", "swords", "near", "the", "gate", "?", "lol", "raid", "tonight", "join", "us", "!!" }
        local emoji = { ":smile:", ":sword:", ":heart:", ":fire:" }
        local names = { "@Alda", "@bjorn_2", "@Kestrel" }
        local tags = { "[b]", "[/b]", "[color=#ff8800]", "[/color]", "[i]", "[/i]" }
        local links = { "https://example.org/guild", "http://wiki.example/item/42" }
        local parts, size = {}, 0
        while size < 1024 * 1024 do
          local kind = seed % 10
          local piece = kind < 5 and pick(words) or kind < 6 and pick(emoji) or kind < 7 and pick(names)
            or kind < 9 and pick(tags) or pick(links)
          if seed % 17 == 0 then piece = piece .. "\n" else piece = piece .. " " end
          parts[#parts + 1] = piece
          size = size + #piece
          seed = (seed * 16807) % 2147483647
        end
        local text = table.concat(parts)

        local word = R("az", "AZ", "09") + "_"
        local hex = R("09", "af", "AF")
        local markup = P{ "doc",
          doc = Ct(V"token"^0) * -1,
          token = V"emoji" + V"color" + V"close" + V"open" + V"mention" + V"link" + V"text",
          emoji = Ct(Cg(Cc("emoji"), "kind") * ":" * Cg(C(word^1), "name") * ":"),
          color = Ct(Cg(Cc("color"), "kind") * "[color=#" * Cg(C(hex^6), "value") * "]"),
          close = Ct(Cg(Cc("close"), "kind") * "[/" * Cg(C(word^1), "name") * "]"),
          open = Ct(Cg(Cc("open"), "kind") * "[" * Cg(C(S"biu"), "name") * "]"),
          mention = Ct(Cg(Cc("mention"), "kind") * "@" * Cg(C(word^1), "name")),
          link = Ct(Cg(Cc("link"), "kind") * Cg(C(P"http" * P"s"^-1 * "://" * (1 - S" \n[]")^1), "url")),
          text = C((1 - S":[@h")^1 + 1),
        }

        function BenchRun()
          return #lpeg.match(markup, text)
        end
        """;

    private ScriptHost host = null!;
    private Process native = null!;
    private string scriptFile = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new ScriptHost();
        host.DoString(Script, "=markup");

        // A file, not standard input: lua5.1 would read the whole input as the chunk before running it.
        scriptFile = Path.Combine(Path.GetTempPath(), $"tarnveil-lpeg-bench-{Environment.ProcessId}.lua");
        File.WriteAllText(scriptFile, Script + "\nio.write(BenchRun(), '\\n') io.flush()\nfor _ in io.lines() do io.write(BenchRun(), '\\n') io.flush() end\n");
        var start = new ProcessStartInfo("lua5.1", scriptFile)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        native = Process.Start(start) ?? throw new InvalidOperationException("lua5.1 did not start (apt-get install lua5.1 lua-lpeg)");
        var theirs = native.StandardOutput.ReadLine();
        var ours = Convert.ToString(OurLpeg(), System.Globalization.CultureInfo.InvariantCulture);
        if (theirs != ours)
        {
            throw new InvalidOperationException($"token counts differ: lua5.1 {theirs}, ours {ours}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        native.StandardInput.Close();
        native.WaitForExit();
        native.Dispose();
        File.Delete(scriptFile);
    }

    [Benchmark(Baseline = true)]
    public string NativeLpeg()
    {
        native.StandardInput.WriteLine();
        native.StandardInput.Flush();
        return native.StandardOutput.ReadLine()!;
    }

    [Benchmark]
    public object? OurLpeg() => host.CallFunction("BenchRun")?[0];
}
