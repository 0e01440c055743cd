namespace Tarnveil.UI;

/// <summary>What a listener receives. Instances are pooled: do not keep one after the call returns.</summary>
public sealed class EventContext
{
    private static readonly Stack<EventContext> Pool = new();

    /// <summary>The object whose listener is being called.</summary>
    public EventDispatcher Sender { get; internal set; } = null!;

    /// <summary>The object the event started at (for bubbling events the deepest object hit).</summary>
    public object? Initiator { get; internal set; }

    public string Type { get; internal set; } = string.Empty;

    public object? Data { get; set; }

    public InputInfo Input;

    public bool IsPropagationStopped { get; private set; }

    public bool IsDefaultPrevented { get; private set; }

    internal bool TouchCaptured { get; private set; }

    public void StopPropagation() => IsPropagationStopped = true;

    public void PreventDefault() => IsDefaultPrevented = true;

    /// <summary>Keeps move and end events of this touch coming to the listener's object even if the finger leaves it.</summary>
    public void CaptureTouch() => TouchCaptured = true;

    internal static EventContext Get()
    {
        var c = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        c.IsPropagationStopped = false;
        c.IsDefaultPrevented = false;
        c.TouchCaptured = false;
        c.Input = default;
        return c;
    }

    internal static void Return(EventContext c)
    {
        c.Data = null;
        c.Initiator = null;
        c.Sender = null!;
        Pool.Push(c);
    }
}
