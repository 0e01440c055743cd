/*
 * Collects body chunks in a memory stream and hands them out as a byte array or text. One lock
 * guards the stream and the cached array, since chunks may arrive on the transfer thread while
 * another thread reads.
 */
using System.Text;

namespace Tarnveil.Engine;

/// <summary>Keeps the whole body in memory; the default handler of <see cref="WebRequest.Get"/>.</summary>
public sealed class DownloadBufferHandler : DownloadHandler
{
    private readonly object gate = new();
    private MemoryStream buffer = new();
    private byte[]? data;

    protected internal override bool ReceivesOnTransferThread => true;

    protected internal override bool ReceivesErrorBodies => true;

    public override byte[]? Data
    {
        get
        {
            lock (gate)
            {
                // Repeated reads share one array until the next chunk clears the cache.
                return data ??= buffer.ToArray();
            }
        }
    }

    public override string? Text
    {
        get
        {
            var bytes = Data;
            return bytes is null ? null : DecodeText(bytes);
        }
    }

    /// <summary>UTF-8 text with a leading byte-order mark dropped.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        // GetString would keep the mark as a leading U+FEFF character.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }

        return Encoding.UTF8.GetString(bytes);
    }

    protected internal override void ReceiveContentLength(long contentLength)
    {
        lock (gate)
        {
            // The announced length only presizes the stream to avoid regrowth; lengths beyond an
            // int are ignored.
            if (contentLength is > 0 and < int.MaxValue && buffer.Length == 0)
            {
                buffer.Capacity = (int)contentLength;
            }
        }
    }

    protected internal override bool ReceiveData(ReadOnlySpan<byte> chunk)
    {
        lock (gate)
        {
            buffer.Write(chunk);
            data = null;
        }

        return true;
    }

    protected override void OnDispose()
    {
        lock (gate)
        {
            // A fresh stream keeps later reads working; they return an empty array.
            buffer = new MemoryStream();
            data = null;
        }
    }
}
