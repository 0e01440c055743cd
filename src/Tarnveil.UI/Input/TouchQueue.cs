/*
 * Buffers touches and wheel scrolls between posting code and one consumer. Post and PostScroll
 * append under a shared lock; Drain moves both lists into its own copies under that lock, then
 * calls back outside it, touches before scrolls. Order is kept within each kind but not between
 * the two.
 */
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>Ordered input buffer between the backend and the UI root. Reused every frame.</summary>
public sealed class TouchQueue : ITouchSink
{
    private readonly object gate = new();
    private readonly List<TouchEvent> pending = new(16);
    private readonly List<TouchEvent> draining = new(16);
    private readonly List<(Vector2 Position, float Delta)> scrolls = new(4);
    private readonly List<(Vector2 Position, float Delta)> drainingScrolls = new(4);

    public void Post(in TouchEvent touch)
    {
        lock (gate)
        {
            pending.Add(touch);
        }
    }

    public void PostScroll(Vector2 position, float delta)
    {
        lock (gate)
        {
            scrolls.Add((position, delta));
        }
    }

    internal void Drain(Action<TouchEvent> onTouch, Action<Vector2, float> onScroll)
    {
        lock (gate)
        {
            // Callbacks run from these copies, so one that posts again adds to the emptied lists,
            // and that input waits for the next Drain.
            draining.AddRange(pending);
            pending.Clear();
            drainingScrolls.AddRange(scrolls);
            scrolls.Clear();
        }

        foreach (var t in draining)
        {
            onTouch(t);
        }

        foreach (var s in drainingScrolls)
        {
            onScroll(s.Position, s.Delta);
        }

        draining.Clear();
        drainingScrolls.Clear();
    }
}
