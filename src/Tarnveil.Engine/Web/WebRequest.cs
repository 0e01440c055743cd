using System.Buffers;

namespace Tarnveil.Engine;

/// <summary>
/// One HTTP request. <see cref="Send"/> starts it on a transfer thread and returns at once; results
/// (status, headers, body chunks for main-thread handlers, completion) are handed over through a
/// locked queue that the per-frame web step (<see cref="WebRequestDriver"/>) drains, so
/// <see cref="IsDone"/> and everything a routine reads change only on the main thread.
/// A routine waits for it by yielding the operation <see cref="Send"/> returns (or the request).
/// </summary>
public sealed class WebRequest : IDisposable, IRoutineAwaitable
{
    /// <summary>Chunks waiting for the main thread before the transfer thread holds back.</summary>
    private const int MaxQueuedChunks = 64;

    private readonly object gate = new();
    private readonly object pumpGate = new();
    private readonly Queue<Event> events = new();
    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly SemaphoreSlim chunkSlots = new(MaxQueuedChunks, MaxQueuedChunks);
    private readonly ManualResetEventSlim wake = new(false);
    private HttpContent? body;
    private IReadOnlyDictionary<string, string> responseHeaders = new Dictionary<string, string>();
    private CancellationTokenSource? cancel;
    private Task? worker;
    private WebRequestOperation? operation;
    private long receivedBytes;
    private long expectedBytes = -1;
    private bool handlerStopped;
    private bool handlerOnTransferThread;
    private bool disposed;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? string.Empty;
        Method = string.IsNullOrEmpty(method) ? "GET" : method.ToUpperInvariant();
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Receives the body; a request without one discards it.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Whole-request limit in seconds; 0 leaves only the connect, response and idle limits.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsSent => operation is not null;

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Error text, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code, 0 until the answer arrived (or when none did).</summary>
    public long ResponseCode { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref receivedBytes);

    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref expectedBytes);
            return expected > 0 ? Math.Clamp((float)DownloadedBytes / expected, 0f, 1f) : 0f;
        }
    }

    public string? Text => DownloadHandler?.Text;

    public byte[]? Data => DownloadHandler?.Data;

    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    public static WebRequest Get(string url) => new(url) { DownloadHandler = new DownloadBufferHandler() };

    public static WebRequest Post(string url, WebForm form)
    {
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadBufferHandler() };
        request.body = form.BuildContent();
        return request;
    }

    public static WebRequest Post(string url, byte[] data, string contentType)
    {
        var request = new WebRequest(url, "POST") { DownloadHandler = new DownloadBufferHandler() };
        var content = new ByteArrayContent(data);
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        request.body = content;
        return request;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (IsSent)
        {
            Log.Warning($"WebRequest: header \"{name}\" set after sending {Url} is ignored");
            return;
        }

        requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => requestHeaders.GetValueOrDefault(name);

    public string? GetResponseHeader(string name) => responseHeaders.GetValueOrDefault(name);

    /// <summary>Starts the transfer; calling it again returns the same operation.</summary>
    public WebRequestOperation Send()
    {
        if (operation is not null)
        {
            return operation;
        }

        operation = new WebRequestOperation(this);
        if (disposed)
        {
            Finish(WebRequestResult.Aborted, "Request aborted");
            return operation;
        }

        handlerOnTransferThread = DownloadHandler?.ReceivesOnTransferThread ?? true;
        cancel = new CancellationTokenSource();
        WebRequestDriver.Register(this);
        var token = cancel.Token;
        worker = Task.Run(() => RunAsync(token));
        return operation;
    }

    /// <summary>Stops the transfer; the request is done at once with <see cref="WebRequestResult.Aborted"/>.</summary>
    public void Abort()
    {
        lock (pumpGate)
        {
            if (IsDone)
            {
                return;
            }

            CancelTransfer();
            Finish(WebRequestResult.Aborted, "Request aborted");
        }
    }

    /// <summary>Blocks the calling thread, doing the per-frame step itself, until done (tools and tests).</summary>
    public bool WaitForCompletion(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (true)
        {
            wake.Reset();
            if (Pump())
            {
                return true;
            }

            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }

            wake.Wait(left);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        Abort();
        disposed = true;
        WebRequestDriver.Unregister(this);
        body?.Dispose();
        var handler = DownloadHandler;
        if (handler is null || !DisposeDownloadHandlerOnDispose)
        {
            return;
        }

        // A transfer-thread handler may still be inside a callback until the transfer unwinds.
        if (handlerOnTransferThread && worker is { IsCompleted: false } running)
        {
            running.ContinueWith(_ => handler.Dispose(), TaskScheduler.Default);
        }
        else
        {
            handler.Dispose();
        }
    }

    /// <summary>Delivers what the transfer thread handed over; true once the request is done.</summary>
    internal bool Pump()
    {
        lock (pumpGate)
        {
            while (!IsDone && TryDequeue(out var ev))
            {
                switch (ev.Kind)
                {
                    case EventKind.Response:
                        DeliverResponse(ev);
                        break;
                    case EventKind.Data:
                        DeliverData(ev);
                        break;
                    case EventKind.Finished:
                        DeliverFinished(ev);
                        break;
                }
            }

            operation?.Update();
            return IsDone;
        }
    }

    private void DeliverResponse(Event ev)
    {
        ResponseCode = ev.Start.StatusCode;
        responseHeaders = ev.Headers!;
        if (handlerOnTransferThread || DownloadHandler is not { } handler || !(ev.Start.IsSuccess || handler.ReceivesErrorBodies))
        {
            return;
        }

        Guard(() => handler.ReceiveResponse(ev.Start));
        if (ev.Start.ContentLength >= 0)
        {
            Guard(() => handler.ReceiveContentLength(ev.Start.ContentLength));
        }
    }

    private void DeliverData(Event ev)
    {
        try
        {
            if (!handlerStopped && DownloadHandler is { IsDisposed: false } handler)
            {
                var keep = false;
                try
                {
                    keep = handler.ReceiveData(ev.Buffer.AsSpan(0, ev.Length));
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "WebRequest " + Url);
                }

                if (!keep)
                {
                    handlerStopped = true;
                    CancelTransfer();
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(ev.Buffer!);
            chunkSlots.Release();
        }
    }

    private void DeliverFinished(Event ev)
    {
        if (handlerStopped)
        {
            Finish(WebRequestResult.DataProcessingError, "Download handler stopped the transfer");
            return;
        }

        if (ev.Result == WebRequestResult.Success && !handlerOnTransferThread && DownloadHandler is { } handler)
        {
            Guard(handler.CompleteContent);
        }

        Finish(ev.Result, ev.Error);
    }

    private void Finish(WebRequestResult result, string? error)
    {
        Result = result;
        Error = result == WebRequestResult.Success ? null : error ?? result.ToString();
        IsDone = true;
        DropQueued();
        WebRequestDriver.Unregister(this);
        operation?.Finish();
    }

    private void DropQueued()
    {
        lock (gate)
        {
            while (events.TryDequeue(out var ev))
            {
                if (ev.Kind == EventKind.Data)
                {
                    ArrayPool<byte>.Shared.Return(ev.Buffer!);
                    chunkSlots.Release();
                }
            }
        }
    }

    private void CancelTransfer()
    {
        try
        {
            cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private bool TryDequeue(out Event ev)
    {
        lock (gate)
        {
            return events.TryDequeue(out ev);
        }
    }

    private void Enqueue(Event ev)
    {
        lock (gate)
        {
            if (IsDone)
            {
                if (ev.Kind == EventKind.Data)
                {
                    ArrayPool<byte>.Shared.Return(ev.Buffer!);
                    chunkSlots.Release();
                }

                return;
            }

            events.Enqueue(ev);
        }

        wake.Set();
    }

    private static void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DownloadHandler");
        }
    }

    private async Task RunAsync(CancellationToken aborted)
    {
        var result = WebRequestResult.Success;
        string? error = null;
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(aborted);
        if (TimeoutSeconds > 0)
        {
            whole.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        }

        using var stage = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new WebTransferException("Malformed URL: " + Url);
            }

            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = body };
            foreach (var (name, value) in requestHeaders)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
                }
            }

            stage.CancelAfter(WebHttp.ConnectTimeout + WebHttp.ResponseTimeout);
            using var response = await WebHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stage.Token).ConfigureAwait(false);
            var start = ReadStart(response);
            Interlocked.Exchange(ref expectedBytes, start.ContentLength);
            var handler = DownloadHandler;
            var wanted = handler is not null && (start.IsSuccess || handler.ReceivesErrorBodies);
            if (wanted && handlerOnTransferThread)
            {
                handler!.ReceiveResponse(start);
                if (start.ContentLength >= 0)
                {
                    handler.ReceiveContentLength(start.ContentLength);
                }
            }

            Enqueue(new Event(EventKind.Response) { Start = start, Headers = ReadHeaders(response) });
            if (wanted)
            {
                result = await ReceiveBodyAsync(response, handler!, start, stage, whole.Token).ConfigureAwait(false);
            }

            if (!start.IsSuccess)
            {
                result = WebRequestResult.ProtocolError;
                error = WebHttp.StatusText(response);
            }
            else if (result == WebRequestResult.Success && handlerOnTransferThread)
            {
                handler?.CompleteContent();
            }
            else if (result == WebRequestResult.DataProcessingError)
            {
                error = "Download handler stopped the transfer";
            }
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
            result = WebRequestResult.Aborted;
            error = "Request aborted";
        }
        catch (OperationCanceledException)
        {
            result = WebRequestResult.ConnectionError;
            error = "Request timeout";
        }
        catch (WebTransferException ex)
        {
            result = ex.Result;
            error = ex.Message;
        }
        catch (Exception ex)
        {
            result = WebRequestResult.ConnectionError;
            error = WebHttp.Describe(ex);
        }

        Enqueue(new Event(EventKind.Finished) { Result = result, Error = error });
    }

    private async Task<WebRequestResult> ReceiveBodyAsync(HttpResponseMessage response, DownloadHandler handler, WebResponseStart start, CancellationTokenSource stage, CancellationToken whole)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(stage.Token).ConfigureAwait(false);
        var size = handler.ChunkSize;
        while (true)
        {
            var buffer = ArrayPool<byte>.Shared.Rent(size);
            int read;
            try
            {
                stage.CancelAfter(WebHttp.IdleTimeout);
                read = await stream.ReadAsync(buffer.AsMemory(0, size), stage.Token).ConfigureAwait(false);
            }
            catch
            {
                ArrayPool<byte>.Shared.Return(buffer);
                throw;
            }

            if (read == 0)
            {
                ArrayPool<byte>.Shared.Return(buffer);
                break;
            }

            Interlocked.Add(ref receivedBytes, read);
            if (handlerOnTransferThread)
            {
                bool keep;
                try
                {
                    keep = handler.ReceiveData(buffer.AsSpan(0, read));
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, "WebRequest " + Url);
                    keep = false;
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }

                if (!keep)
                {
                    return WebRequestResult.DataProcessingError;
                }
            }
            else
            {
                try
                {
                    await chunkSlots.WaitAsync(whole).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    throw;
                }

                Enqueue(new Event(EventKind.Data) { Buffer = buffer, Length = read });
            }
        }

        if (start.IsSuccess && start.ContentLength >= 0 && DownloadedBytes != start.ContentLength)
        {
            throw new WebTransferException($"Connection closed after {DownloadedBytes} of {start.ContentLength} bytes");
        }

        return WebRequestResult.Success;
    }

    private static WebResponseStart ReadStart(HttpResponseMessage response)
    {
        var range = response.Content.Headers.ContentRange;
        return new WebResponseStart(
            (long)response.StatusCode,
            response.Content.Headers.ContentLength ?? -1,
            range?.From ?? -1,
            range?.Length ?? -1,
            response.Headers.ETag is { IsWeak: false } tag ? tag.Tag : response.Content.Headers.LastModified?.ToString("R"));
    }

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private enum EventKind
    {
        Response,
        Data,
        Finished,
    }

    private readonly record struct Event(EventKind Kind)
    {
        public WebResponseStart Start { get; init; }

        public Dictionary<string, string>? Headers { get; init; }

        public byte[]? Buffer { get; init; }

        public int Length { get; init; }

        public WebRequestResult Result { get; init; }

        public string? Error { get; init; }
    }
}
