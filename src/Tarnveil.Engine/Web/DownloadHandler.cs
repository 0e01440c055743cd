namespace Tarnveil.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/> as it streams in. By default the callbacks run
/// on the main thread, in the per-frame web step, in arrival order; a handler that does no
/// main-thread work can take them on the transfer thread instead (<see cref="ReceivesOnTransferThread"/>).
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    protected DownloadHandler(int chunkSize = 65536)
    {
        ChunkSize = Math.Clamp(chunkSize, 1024, 4 * 1024 * 1024);
    }

    /// <summary>Largest chunk handed to <see cref="ReceiveData"/>.</summary>
    public int ChunkSize { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Whether the callbacks may run on the transfer thread.</summary>
    protected internal virtual bool ReceivesOnTransferThread => false;

    /// <summary>Whether bodies of error answers (4xx/5xx) are passed in too.</summary>
    protected internal virtual bool ReceivesErrorBodies => false;

    /// <summary>Bytes collected by the handler, when it keeps them.</summary>
    public virtual byte[]? Data => null;

    /// <summary><see cref="Data"/> as UTF-8 text, when the handler keeps the bytes.</summary>
    public virtual string? Text => null;

    /// <summary>Status and headers of the answer are known; called once, before any data.</summary>
    protected internal virtual void ReceiveResponse(WebResponseStart response)
    {
    }

    /// <summary>The announced body length (not called when the server announces none).</summary>
    protected internal virtual void ReceiveContentLength(long contentLength)
    {
    }

    /// <summary>One chunk of the body. Return false to stop the transfer.</summary>
    protected internal abstract bool ReceiveData(ReadOnlySpan<byte> data);

    /// <summary>The whole body arrived (only on success).</summary>
    protected internal virtual void CompleteContent()
    {
    }

    /// <summary>Release what the handler holds (files, buffers).</summary>
    protected virtual void OnDispose()
    {
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        try
        {
            OnDispose();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DownloadHandler.Dispose");
        }

        GC.SuppressFinalize(this);
    }
}
