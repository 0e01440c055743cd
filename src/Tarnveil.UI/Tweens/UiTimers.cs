/*
 * Keeps one entry per callback and advances them all from Update, which the owner has to call with
 * the time passed. Update walks a snapshot, so callbacks may add or remove timers while it runs;
 * the Removed flag tells it to skip entries dropped in the meantime.
 */
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Callbacks by interval on the UI clock. A callback runs at most once per frame; adding one that is
/// already registered only re-arms it. Repeat 0 means without end.
/// </summary>
public sealed class UiTimers
{
    /// <summary>
    /// Serves callers when there is no current root or it has no timers.
    /// </summary>
    private static readonly UiTimers Fallback = new();
    private readonly List<Entry> entries = [];
    private readonly Snapshot<Entry> snapshot = new();

    /// <summary>The timers of the current UI root.</summary>
    public static UiTimers Instance => UiRoot.Current?.Timers ?? Fallback;

    public int Count => entries.Count;

    public void Add(float interval, int repeat, TimerCallback callback, object? param = null)
    {
        var e = Find(callback);
        if (e is null)
        {
            e = new Entry { Callback = callback };
            entries.Add(e);
        }

        e.Interval = FloatMath.Max(0, interval);
        // Only a positive count is run down in Update.
        e.Repeat = repeat;
        e.Param = param;
        e.Elapsed = 0;
        e.Removed = false;
    }

    /// <summary>Runs the callback once on the next frame.</summary>
    public void CallLater(TimerCallback callback, object? param = null) => Add(0.001f, 1, callback, param);

    public bool Exists(TimerCallback callback) => Find(callback) is not null;

    public void Remove(TimerCallback callback)
    {
        var e = Find(callback);
        if (e is not null)
        {
            e.Removed = true;
            entries.Remove(e);
        }
    }

    public void Clear()
    {
        foreach (var e in entries)
        {
            e.Removed = true;
        }

        entries.Clear();
    }

    public void Update(float deltaTime)
    {
        var n = snapshot.Take(entries);
        for (var i = 0; i < n; i++)
        {
            var e = snapshot.Get(i);
            if (e.Removed)
            {
                continue;
            }

            e.Elapsed += deltaTime;
            if (e.Elapsed < e.Interval)
            {
                continue;
            }

            e.Elapsed -= e.Interval;
            // Keeps at most one interval of backlog. With interval 1 and a frame of 5, 4 remain
            // and are cut to 1, so the next frame fires once more without a long burst.
            if (e.Elapsed > e.Interval)
            {
                e.Elapsed = e.Interval;
            }

            if (e.Repeat > 0)
            {
                e.Repeat--;
                if (e.Repeat == 0)
                {
                    // Dropped before the callback runs, so a callback that adds itself again gets
                    // a fresh entry that is not removed afterwards.
                    e.Removed = true;
                    entries.Remove(e);
                }
            }

            // An exception is logged here so that the remaining timers still run.
            try
            {
                e.Callback(e.Param);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "UI timer callback");
            }
        }
    }

    private Entry? Find(TimerCallback callback)
    {
        foreach (var e in entries)
        {
            // Delegates are equal when target and method match, so the same method on another
            // object is a separate timer.
            if (e.Callback == callback)
            {
                return e;
            }
        }

        return null;
    }

    private sealed class Entry
    {
        public TimerCallback Callback = null!;
        public float Interval;
        public int Repeat;
        public object? Param;
        public float Elapsed;
        public bool Removed;
    }
}
