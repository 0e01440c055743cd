namespace Tarnveil.Engine;

/// <summary>The per-frame web step: hands every running request's results over to the main thread.</summary>
public static class WebRequestDriver
{
    private static readonly object Gate = new();
    private static readonly List<WebRequest> Active = [];
    private static WebRequest[] snapshot = [];

    public static int ActiveCount
    {
        get
        {
            lock (Gate)
            {
                return Active.Count;
            }
        }
    }

    /// <summary>Called once per frame on the main thread.</summary>
    public static void Update()
    {
        lock (Gate)
        {
            if (Active.Count == 0)
            {
                return;
            }

            snapshot = [.. Active];
        }

        foreach (var request in snapshot)
        {
            request.Pump();
        }
    }

    internal static void Register(WebRequest request)
    {
        lock (Gate)
        {
            Active.Add(request);
        }
    }

    internal static void Unregister(WebRequest request)
    {
        lock (Gate)
        {
            Active.Remove(request);
        }
    }
}
