/*
 * Holds calls in a list with a due time on the scaled clock, so they wait while scaled time stands
 * still. Run fires what is due and afterwards removes cancelled entries. Cancel and CancelAllFor
 * only mark entries, so a callback can use them while Run is going through the list.
 */
namespace Tarnveil.Engine;

/// <summary>By-name calls due at a scaled time, once or repeating.</summary>
internal sealed class CallScheduler(Clock clock)
{
    private readonly List<ScheduledCall> calls = [];
    /// <summary>
    /// Lets Run skip the removal pass when nothing has been marked.
    /// </summary>
    private bool hasCancelled;

    /// <summary>
    /// A negative delay counts as 0, and a rate of 0 or less makes the call run once.
    /// </summary>
    public void Add(Component owner, string method, Action call, float delay, float rate) =>
        calls.Add(new ScheduledCall(owner, method, call, clock.TimeAsDouble + Math.Max(0f, delay), rate));

    /// <summary>
    /// A null method matches all calls of the owner.
    /// </summary>
    public void Cancel(Component owner, string? method)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.Owner, owner) && (method is null || c.Method == method))
            {
                c.Cancelled = true;
                hasCancelled = true;
            }
        }
    }

    public bool IsScheduled(Component owner, string? method)
    {
        foreach (var c in calls)
        {
            if (!c.Cancelled && ReferenceEquals(c.Owner, owner) && (method is null || c.Method == method))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        // The count is taken up front, so calls added by a callback wait for the next Run even
        // with no delay.
        var count = calls.Count;
        var now = clock.TimeAsDouble;
        for (var i = 0; i < count; i++)
        {
            var c = calls[i];
            if (c.Cancelled || now < c.Due)
            {
                continue;
            }

            if (c.Owner.IsDestroyed)
            {
                c.Cancelled = true;
                hasCancelled = true;
                continue;
            }

            if (c.Rate > 0)
            {
                // Stepping from the due time keeps the rhythm: rate 0.5, due at 10 and run at 10.1
                // gives 10.5. Run at 11.2 instead, 10.5 has already passed, so the next is 11.7.
                c.Due += c.Rate;
                if (c.Due <= now)
                {
                    // After a long stall run once, not a burst of catch-up calls.
                    c.Due = now + c.Rate;
                }
            }
            else
            {
                // Marked before the call, so inside the callback IsScheduled no longer counts this
                // entry, and an exception cannot make it run again.
                c.Cancelled = true;
                hasCancelled = true;
            }

            try
            {
                c.Call();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"scheduled call '{c.Method}' on {c.Owner.GetType().Name} of '{c.Owner.SceneObject?.Name}'");
            }
        }

        if (hasCancelled)
        {
            calls.RemoveAll(static c => c.Cancelled);
            hasCancelled = false;
        }
    }

    public void CancelAllFor(SceneObject o)
    {
        foreach (var c in calls)
        {
            if (ReferenceEquals(c.Owner.SceneObject, o))
            {
                c.Cancelled = true;
                hasCancelled = true;
            }
        }
    }

    public void Clear() => calls.Clear();
}
