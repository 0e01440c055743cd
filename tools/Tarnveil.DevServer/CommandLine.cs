/*
 * Sorts the arguments into a dictionary once, in the constructor, and answers lookups from it. A
 * name stays pending until the next argument shows whether it has a value; a null value marks a
 * bare flag.
 */
namespace Tarnveil.DevServer;

/// <summary>"--name value" and "--flag" arguments.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public CommandLine(IEnumerable<string> args)
    {
        string? pending = null;
        foreach (var arg in args)
        {
            if (arg.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending is not null)
                {
                    values[pending] = null;
                }

                // Only the first '=' splits, so "--a=b=c" stores "b=c" under "a".
                var eq = arg.IndexOf('=');
                if (eq > 0)
                {
                    values[arg[2..eq]] = arg[(eq + 1)..];
                    pending = null;
                }
                else
                {
                    pending = arg[2..];
                }
            }
            else if (pending is not null)
            {
                values[pending] = arg;
                pending = null;
            }
            else
            {
                throw new ArgumentException("unexpected argument: " + arg);
            }
        }

        if (pending is not null)
        {
            values[pending] = null;
        }
    }

    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>
    /// A bare flag gives the fallback just as a missing name does; Has tells the two apart.
    /// </summary>
    public string? Get(string name, string? fallback = null) => values.TryGetValue(name, out var v) ? v ?? fallback : fallback;

    public int GetInt(string name, int fallback)
    {
        var text = Get(name);
        if (text is null)
        {
            return fallback;
        }

        // 0 and 65535 pass; 65536, -1 or plain text throw instead of falling back.
        return int.TryParse(text, out var n) && n is >= 0 and <= 65535 ? n : throw new ArgumentException($"--{name} needs a port number, got \"{text}\"");
    }
}
