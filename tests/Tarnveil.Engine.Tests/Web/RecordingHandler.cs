/*
 * Stores what the DownloadHandler callbacks deliver, so a test can check bytes, lengths, threads
 * and completion once the request has ended.
 */
namespace Tarnveil.Engine.Tests.Web;

/// <summary>A main-thread handler that records what it was given and on which thread.</summary>
internal sealed class RecordingHandler(int stopAfterChunks = int.MaxValue) : DownloadHandler(16384)
{
    public MemoryStream Body { get; } = new();

    public List<WebResponseStart> Responses { get; } = [];

    /// <summary>
    /// Starts at -1, so a length that was never reported differs from a reported 0.
    /// </summary>
    public long ContentLength { get; private set; } = -1;

    public HashSet<int> Threads { get; } = [];

    public int Chunks { get; private set; }

    public bool Completed { get; private set; }

    protected override void ReceiveResponse(WebResponseStart response) => Responses.Add(response);

    protected override void ReceiveContentLength(long contentLength) => ContentLength = contentLength;

    protected override bool ReceiveData(ReadOnlySpan<byte> data)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Body.Write(data);
        // Counts before comparing: with a limit of 2, the second chunk is stored and then returns
        // false.
        return ++Chunks < stopAfterChunks;
    }

    protected override void CompleteContent() => Completed = true;
}
