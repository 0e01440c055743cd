namespace Tarnveil.Engine;

/// <summary>
/// The per-frame web step: hands every running request's results over to the main thread. It hooks
/// itself into the current engine host's input phase when a request is sent; without a host
/// (tools), call <see cref="Update"/> or <see cref="WebRequest.WaitForCompletion"/>.
/// </summary>
public static class WebRequestDriver
{
    private static readonly object Gate = new();
    private static readonly List<WebRequest> Active = [];
    private static WebRequest[] snapshot = [];
    private static EngineHost? hookedHost;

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
        EngineHost? host;
        lock (Gate)
        {
            Active.Add(request);
            host = EngineHost.Current;
            if (host is null || ReferenceEquals(host, hookedHost))
            {
                host = null;
            }
            else
            {
                hookedHost = host;
            }
        }

        // Posted, so the hook list is changed on the main thread whichever thread sends.
        host?.Post(() => host.AddFrameHook(FramePhase.Input, Update));
    }

    internal static void Unregister(WebRequest request)
    {
        lock (Gate)
        {
            Active.Remove(request);
        }
    }
}
