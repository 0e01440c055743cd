using System.Security.Cryptography;

namespace Tarnveil.Engine;

/// <summary>
/// Background file downloader: one transfer at a time into a local file, reporting progress and
/// completion on its own (transfer) thread. Bytes go to a sibling ".part" file that replaces the
/// target only after the whole body arrived with a 2xx status (and, when given, the expected
/// digest), so the target never holds a half-written or wrong file.
/// </summary>
public sealed class WebDownloadClient : IDisposable
{
    public const string PartSuffix = ".part";
    private const int BufferSize = 81920;

    private readonly object gate = new();
    private CancellationTokenSource? current;
    private Task previous = Task.CompletedTask;
    private bool busy;
    private bool disposed;

    /// <summary>Raised on the transfer thread after each received chunk.</summary>
    public event Action<WebDownloadProgress>? ProgressChanged;

    /// <summary>Raised on the transfer thread once per transfer; <see cref="IsBusy"/> is already false.</summary>
    public event Action<WebDownloadCompleted>? Completed;

    /// <summary>
    /// True (the default): each finished file is flushed to disk before it replaces its target.
    /// False: only renamed; the owner flushes a group of files with <see cref="DurableFile.FlushAll"/>
    /// before it relies on them.
    /// </summary>
    public bool FlushEachFile { get; set; } = true;

    public bool IsBusy
    {
        get
        {
            lock (gate)
            {
                return busy;
            }
        }
    }

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="path"/> (overwriting).</summary>
    /// <exception cref="InvalidOperationException">A transfer is already running.</exception>
    public void DownloadFileAsync(string url, string path, string? expectedMd5 = null, object? userState = null)
    {
        CancellationTokenSource cancel;
        Task before;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (busy)
            {
                throw new InvalidOperationException("WebDownloadClient is busy");
            }

            busy = true;
            cancel = new CancellationTokenSource();
            current = cancel;
            before = previous;
            previous = Task.Run(() => RunAsync(before, url, path, expectedMd5, userState, cancel));
        }
    }

    /// <summary>Stops the running transfer; its completion reports Cancelled and a new one may start at once.</summary>
    public void CancelAsync()
    {
        lock (gate)
        {
            if (current is null)
            {
                return;
            }

            current.Cancel();
            current = null;
            busy = false;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            current?.Cancel();
            current = null;
            busy = false;
        }
    }

    private async Task RunAsync(Task before, string url, string path, string? expectedMd5, object? userState, CancellationTokenSource cancel)
    {
        // A cancelled transfer may still be unwinding (it can share the ".part" file): let it finish.
        try
        {
            await before.ConfigureAwait(false);
        }
        catch
        {
            // Failures of the previous transfer were already reported.
        }

        WebDownloadCompleted outcome;
        try
        {
            var (bytes, md5) = await TransferAsync(url, path, expectedMd5, userState, cancel.Token).ConfigureAwait(false);
            outcome = new WebDownloadCompleted(null, false, path, bytes, md5, userState);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            outcome = new WebDownloadCompleted(null, true, path, 0, null, userState);
        }
        catch (OperationCanceledException)
        {
            outcome = new WebDownloadCompleted(new WebTransferException("Request timeout"), false, path, 0, null, userState);
        }
        catch (WebTransferException ex)
        {
            outcome = new WebDownloadCompleted(ex, false, path, 0, null, userState);
        }
        catch (Exception ex)
        {
            outcome = new WebDownloadCompleted(new WebTransferException(WebHttp.Describe(ex) + ": " + ex.Message), false, path, 0, null, userState);
        }

        lock (gate)
        {
            if (ReferenceEquals(current, cancel))
            {
                current = null;
                busy = false;
            }
        }

        cancel.Dispose();
        try
        {
            Completed?.Invoke(outcome);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "WebDownloadClient.Completed");
        }
    }

    private async Task<(long Bytes, string Md5)> TransferAsync(string url, string path, string? expectedMd5, object? userState, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new WebTransferException("Malformed URL: " + url);
        }

        var part = path + PartSuffix;
        using var stage = CancellationTokenSource.CreateLinkedTokenSource(token);
        stage.CancelAfter(WebHttp.ConnectTimeout + WebHttp.ResponseTimeout);
        using var response = await WebHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stage.Token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new WebTransferException(WebHttp.StatusText(response), WebRequestResult.ProtocolError);
        }

        var total = response.Content.Headers.ContentLength ?? -1;
        var directory = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(directory))
        {
            Directory.CreateDirectory(directory);
        }

        long received = 0;
        string md5;
        var complete = false;
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            // Local writes are short; asynchronous file handles would only add thread hops per chunk.
            await using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            await using (var input = await response.Content.ReadAsStreamAsync(stage.Token).ConfigureAwait(false))
            {
                received = await CopyAsync(input, output, hash, total, userState, stage).ConfigureAwait(false);
            }

            if (total >= 0 && received != total)
            {
                throw new WebTransferException($"Connection closed after {received} of {total} bytes");
            }

            md5 = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (expectedMd5 is not null && !string.Equals(md5, expectedMd5, StringComparison.Ordinal))
            {
                throw new WebTransferException($"Digest mismatch for {url}: expected {expectedMd5}, got {md5}", WebRequestResult.DataProcessingError);
            }

            token.ThrowIfCancellationRequested();
            if (FlushEachFile)
            {
                DurableFile.Replace(part, path);
            }
            else
            {
                File.Move(part, path, overwrite: true);
            }

            complete = true;
        }
        finally
        {
            if (!complete)
            {
                TryDelete(part);
            }
        }

        return (received, md5);
    }

    /// <summary>Streams the body into the file, hashing it and reporting progress per chunk.</summary>
    private async Task<long> CopyAsync(Stream input, Stream output, IncrementalHash hash, long total, object? userState, CancellationTokenSource stage)
    {
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            long received = 0;
            while (true)
            {
                stage.CancelAfter(WebHttp.IdleTimeout);
                var read = await input.ReadAsync(buffer.AsMemory(0, BufferSize), stage.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    return received;
                }

                hash.AppendData(buffer, 0, read);
                output.Write(buffer, 0, read);
                received += read;
                RaiseProgress(new WebDownloadProgress(received, total, userState));
            }
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void RaiseProgress(WebDownloadProgress progress)
    {
        try
        {
            ProgressChanged?.Invoke(progress);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "WebDownloadClient.ProgressChanged");
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"WebDownloadClient: could not remove {file}: {ex.Message}");
        }
    }
}
