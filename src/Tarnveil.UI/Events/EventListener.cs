using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// A named event of one object. Adding a handler that is already there has no effect; handlers run in
/// the order they were added; a throwing handler is logged and the others still run.
/// </summary>
public sealed class EventListener
{
    private Delegate[] handlers = [];

    public EventListener(EventDispatcher owner, string type)
    {
        Owner = owner;
        Type = type;
    }

    public EventDispatcher Owner { get; }

    public string Type { get; }

    public bool IsEmpty => handlers.Length == 0;

    public int Count => handlers.Length;

    public void Add(EventCallback1 callback) => AddDelegate(callback);

    public void Add(EventCallback0 callback) => AddDelegate(callback);

    public void Remove(EventCallback1 callback) => RemoveDelegate(callback);

    public void Remove(EventCallback0 callback) => RemoveDelegate(callback);

    /// <summary>Replaces all handlers with this one.</summary>
    public void Set(EventCallback1 callback) => handlers = [callback];

    public void Set(EventCallback0 callback) => handlers = [callback];

    public void Clear() => handlers = [];

    public bool Contains(Delegate callback) => Array.IndexOf(handlers, callback) >= 0;

    /// <summary>Calls the handlers with <paramref name="data"/>; returns true if propagation was stopped.</summary>
    public bool Call(object? data = null) => Owner.DispatchEvent(Type, data);

    /// <summary>Calls the handlers, then those of the same event on each parent in turn.</summary>
    public bool BubbleCall(object? data = null) => Owner.BubbleEvent(Type, data);

    internal void Invoke(EventContext context)
    {
        var list = handlers;
        foreach (var h in list)
        {
            try
            {
                if (h is EventCallback1 c1)
                {
                    c1(context);
                }
                else
                {
                    ((EventCallback0)h)();
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI event \"{Type}\" handler");
            }
        }
    }

    private void AddDelegate(Delegate d)
    {
        if (Array.IndexOf(handlers, d) < 0)
        {
            handlers = [.. handlers, d];
        }
    }

    private void RemoveDelegate(Delegate d)
    {
        var i = Array.IndexOf(handlers, d);
        if (i < 0)
        {
            return;
        }

        var list = new Delegate[handlers.Length - 1];
        Array.Copy(handlers, 0, list, 0, i);
        Array.Copy(handlers, i + 1, list, i, handlers.Length - i - 1);
        handlers = list;
    }
}
