namespace Tarnveil.DevServer;

/// <summary>
/// Failures the HTTP server injects, changeable while it runs (tests fix the server by clearing them).
/// Keys are the served names: a manifest entry name such as "lua/lua.tvb", "files.txt", or
/// <see cref="VersionKey"/> for the version answer.
/// </summary>
public sealed class ServerFaults
{
    public const string VersionKey = "$version";

    private readonly object gate = new();
    private readonly Dictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private volatile bool ignoreRanges;

    /// <summary>Answer every ranged request with the whole file and 200, as some servers do.</summary>
    public bool IgnoreRanges
    {
        get => ignoreRanges;
        set => ignoreRanges = value;
    }

    public void Set(string name, Fault fault)
    {
        lock (gate)
        {
            faults[name] = fault;
        }
    }

    public void Clear(string name)
    {
        lock (gate)
        {
            faults.Remove(name);
        }
    }

    public void ClearAll()
    {
        lock (gate)
        {
            faults.Clear();
        }

        ignoreRanges = false;
    }

    /// <summary>The fault to apply to this request, counting it against the fault's budget.</summary>
    public Fault? Take(string name)
    {
        lock (gate)
        {
            if (!faults.TryGetValue(name, out var fault))
            {
                return null;
            }

            if (fault.Times > 0)
            {
                if (fault.Times == 1)
                {
                    faults.Remove(name);
                }
                else
                {
                    faults[name] = fault with { Times = fault.Times - 1 };
                }
            }
            else if (fault.Times == 0)
            {
                faults.Remove(name);
                return null;
            }

            return fault;
        }
    }
}
