namespace Tarnveil.Engine;

/// <summary>The awaitable side of a sent <see cref="WebRequest"/>; routines wait on <see cref="IsDone"/>.</summary>
public sealed class WebRequestOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;

    /// <summary>Raised once, on the thread doing the per-frame web step.</summary>
    public event Action<WebRequestOperation>? Completed;

    internal void RaiseCompleted()
    {
        var handlers = Completed;
        Completed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<WebRequestOperation>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "WebRequest.Completed " + Request.Url);
            }
        }
    }
}
