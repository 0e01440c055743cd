/*
 * Records socket events from whichever thread raises them and lets the test thread block until
 * they arrive. Add and the two event waits lock the same list: a wait checks it, then sleeps in
 * Monitor.Wait, which releases the lock so that Add can append and pulse. WaitUntil is separate
 * and polls a condition of the caller's own.
 */
using Tarnveil;

namespace Tarnveil.Client.Tests.Network;

/// <summary>Collects socket events as (code, unread bytes) from any thread and lets a test wait for them.</summary>
internal sealed class EventLog
{
    private readonly List<(int Code, byte[] Body)> events = [];

    public static readonly TimeSpan Guard = TimeSpan.FromSeconds(10);

    public void Add(int code, ByteBuffer buffer)
    {
        // ToBytes returns the whole content, so slicing at Position leaves the unread part: [9, 0,
        // 7] at position 2 gives [7]. The copy stays valid after the buffer is closed.
        var body = buffer.ToBytes()[buffer.Position..];
        lock (events)
        {
            events.Add((code, body));
            // Wakes all waiters, since each may be waiting for a different count or code.
            Monitor.PulseAll(events);
        }
    }

    public IReadOnlyList<(int Code, byte[] Body)> Events
    {
        get
        {
            lock (events)
            {
                // Returns a snapshot, so callers can enumerate it while Add keeps appending.
                return [.. events];
            }
        }
    }

    public int[] Codes => [.. Events.Select(e => e.Code)];

    /// <summary>Waits until at least <paramref name="count"/> events arrived; the timeout only guards against a hang.</summary>
    public IReadOnlyList<(int Code, byte[] Body)> WaitFor(int count)
    {
        var deadline = DateTime.UtcNow + Guard;
        lock (events)
        {
            while (events.Count < count)
            {
                // Measured against one fixed deadline, so events that do not satisfy the wait
                // cannot extend it.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException($"waited for {count} socket events, got {events.Count}: {string.Join(",", events.Select(e => e.Code))}");
                }

                Monitor.Wait(events, left);
            }

            return [.. events];
        }
    }

    /// <summary>Waits for an event with <paramref name="code"/>.</summary>
    public (int Code, byte[] Body) WaitForCode(int code)
    {
        var deadline = DateTime.UtcNow + Guard;
        lock (events)
        {
            while (true)
            {
                // Rescans from the start, so an event that arrived before the call also counts and
                // the earliest match wins.
                foreach (var e in events)
                {
                    if (e.Code == code)
                    {
                        return e;
                    }
                }

                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException($"no socket event {code}; got {string.Join(",", events.Select(e => e.Code))}");
                }

                Monitor.Wait(events, left);
            }
        }
    }

    public static void WaitUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Guard;
        // No lock is held here, so the condition must do its own locking for shared state.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("timed out waiting until " + what);
            }

            Thread.Yield();
        }
    }
}
