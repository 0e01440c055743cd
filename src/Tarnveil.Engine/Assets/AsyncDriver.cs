using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// Steps loading operations once per frame of their host (before updates, so a routine waiting
/// on one resumes in the frame it completes). An operation may also give a step for after the
/// updates, which ends work an update released (an allowed activation) in that same frame.
/// Without a host an operation runs to the end at once.
/// </summary>
internal sealed class AsyncDriver
{
    private static readonly ConditionalWeakTable<EngineHost, AsyncDriver> Drivers = [];
    private readonly List<Entry> entries = [];

    private AsyncDriver(EngineHost host)
    {
        host.AddFrameHook(FramePhase.BeforeUpdate, Run);
        host.AddFrameHook(FramePhase.AfterUpdate, RunAfterUpdate);
    }

    /// <summary>
    /// Runs <paramref name="step"/> every frame until it returns true; <paramref name="afterUpdate"/>, when
    /// given, is tried after each frame's updates as well and ends the operation when it returns true.
    /// </summary>
    public static void Start(Func<bool> step, Func<bool>? afterUpdate = null)
    {
        var host = EngineHost.Current;
        if (host is null)
        {
            while (!Guarded(step))
            {
            }

            return;
        }

        Drivers.GetValue(host, static h => new AsyncDriver(h)).entries.Add(new Entry(step, afterUpdate));
    }

    private static bool Guarded(Func<bool> step)
    {
        try
        {
            return step();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "loading operation");
            return true;
        }
    }

    private void Run()
    {
        // Steps started during this pass run from the next frame on.
        var count = entries.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (!entry.Done && !Guarded(entry.Step))
            {
                entries[kept++] = entry;
            }
        }

        entries.RemoveRange(kept, count - kept);
    }

    private void RunAfterUpdate()
    {
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.AfterUpdate is { } late && !entry.Done)
            {
                entry.Done = Guarded(late);
            }
        }
    }

    private sealed class Entry(Func<bool> step, Func<bool>? afterUpdate)
    {
        public Func<bool> Step { get; } = step;

        public Func<bool>? AfterUpdate { get; } = afterUpdate;

        public bool Done { get; set; }
    }
}
