namespace Tarnveil.Engine;

/// <summary>The awaitable side of a sent <see cref="WebRequest"/>: routines yield it to wait for the answer.</summary>
public sealed class WebRequestOperation : AsyncOperation
{
    internal WebRequestOperation(WebRequest request)
    {
        Request = request;
    }

    public WebRequest Request { get; }

    internal void Update() => SetProgress(Request.DownloadProgress);

    internal void Finish() => Complete();
}
