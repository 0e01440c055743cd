/*
 * Maps event names to listeners for one object and raises events on it alone or up its chain of
 * parents. Both dictionary and listeners are created on demand, so an object nobody listens to
 * costs one null field. A dispatch borrows a pooled EventContext, fills it in, lets
 * EventListener.Invoke run the handlers, reads the stop flag and returns the context.
 */
namespace Tarnveil.UI;

/// <summary>Base of everything that has named events.</summary>
public class EventDispatcher
{
    private Dictionary<string, EventListener>? listeners;

    /// <summary>The parent that bubbling events continue to, or null.</summary>
    protected internal virtual EventDispatcher? BubbleParent => null;

    /// <summary>Gets (creating on first use) the listener for a named event, such as "onMove".</summary>
    public EventListener GetListener(string type)
    {
        listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!listeners.TryGetValue(type, out var l))
        {
            l = new EventListener(this, type);
            listeners.Add(type, l);
        }

        return l;
    }

    /// <summary>
    /// An entry can outlive its handlers, since removing the last one leaves an empty listener
    /// behind; hence the IsEmpty test.
    /// </summary>
    public bool HasListeners(string type) => listeners is not null && listeners.TryGetValue(type, out var l) && !l.IsEmpty;

    public void AddEventListener(string type, EventCallback1 callback) => GetListener(type).Add(callback);

    public void AddEventListener(string type, EventCallback0 callback) => GetListener(type).Add(callback);

    public void RemoveEventListener(string type, EventCallback1 callback)
    {
        if (listeners is not null && listeners.TryGetValue(type, out var l))
        {
            l.Remove(callback);
        }
    }

    public void RemoveEventListener(string type, EventCallback0 callback)
    {
        if (listeners is not null && listeners.TryGetValue(type, out var l))
        {
            l.Remove(callback);
        }
    }

    public void RemoveEventListeners() => listeners?.Clear();

    /// <summary>Calls this object's handlers of <paramref name="type"/>; returns true if one stopped propagation.</summary>
    public bool DispatchEvent(string type, object? data = null, object? initiator = null)
    {
        if (listeners is null || !listeners.TryGetValue(type, out var l) || l.IsEmpty)
        {
            return false;
        }

        var ctx = EventContext.Get();
        ctx.Type = type;
        ctx.Data = data;
        ctx.Initiator = initiator ?? this;
        ctx.Sender = this;
        l.Invoke(ctx);
        // Read before Return, because a pooled context may be reused by the next dispatch.
        // Stopping does not skip this object's remaining handlers.
        var stopped = ctx.IsPropagationStopped;
        EventContext.Return(ctx);
        return stopped;
    }

    internal bool DispatchWith(EventContext ctx)
    {
        if (listeners is null || !listeners.TryGetValue(ctx.Type, out var l) || l.IsEmpty)
        {
            return false;
        }

        // Only Sender changes per object; Initiator, Data and the flags carry over from the
        // objects before it.
        ctx.Sender = this;
        l.Invoke(ctx);
        return ctx.IsPropagationStopped;
    }

    /// <summary>Dispatches on this object, then on each parent until a handler stops propagation.</summary>
    public bool BubbleEvent(string type, object? data = null)
    {
        var ctx = EventContext.Get();
        ctx.Type = type;
        ctx.Data = data;
        ctx.Initiator = this;
        var stopped = false;
        // BubbleParent is read after the object's handlers have run, so a handler that changes the
        // parent changes the route. With child, panel and root, a stop in panel skips root and
        // returns true.
        for (var d = this; d is not null; d = d.BubbleParent)
        {
            d.DispatchWith(ctx);
            if (ctx.IsPropagationStopped)
            {
                stopped = true;
                break;
            }
        }

        EventContext.Return(ctx);
        return stopped;
    }
}
