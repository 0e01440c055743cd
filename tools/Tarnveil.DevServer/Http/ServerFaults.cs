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
    private TaskCompletionSource release = NewRelease();
    private int held;

    /// <summary>Answer every ranged request with the whole file and 200, as some servers do.</summary>
    public bool IgnoreRanges
    {
        get => ignoreRanges;
        set => ignoreRanges = value;
    }

    /// <summary>Transfers waiting in a <see cref="FaultKind.Hold"/>.</summary>
    public int HeldCount => Volatile.Read(ref held);

    /// <summary>Lets every held transfer finish.</summary>
    public void ReleaseHolds()
    {
        TaskCompletionSource old;
        lock (gate)
        {
            old = release;
            release = NewRelease();
        }

        old.TrySetResult();
    }

    /// <summary>Waits until released or the request ends.</summary>
    public async Task HoldAsync(CancellationToken aborted)
    {
        Task wait;
        lock (gate)
        {
            wait = release.Task;
        }

        Interlocked.Increment(ref held);
        try
        {
            await wait.WaitAsync(aborted).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref held);
        }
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
        ReleaseHolds();
    }

    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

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
