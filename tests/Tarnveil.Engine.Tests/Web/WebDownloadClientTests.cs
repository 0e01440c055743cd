/*
 * Runs WebDownloadClient against a real local server and checks its results, files on disk and
 * event threads. The constructor routes Completed into a blocking queue, and each test starts a
 * transfer and then waits in Next for the result. xUnit builds a new instance per test, so the
 * client, queue and temp folder are fresh, while the server is shared by the whole class.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tarnveil.DevServer;

namespace Tarnveil.Engine.Tests.Web;

public sealed class WebDownloadClientTests : IClassFixture<WebServerFixture>, IDisposable
{
    private readonly WebServerFixture web;
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(20);
    private readonly string dir = Directory.CreateTempSubdirectory("tv-dl-").FullName;
    private readonly WebDownloadClient client = new();
    private readonly BlockingCollection<WebDownloadCompleted> done = [];
    private readonly ConcurrentBag<int> progressThreads = [];
    /// <summary>
    /// Holds the latest byte count, not a sum. The event runs on another thread, hence the
    /// Interlocked write and read.
    /// </summary>
    private long lastProgress;

    public WebDownloadClientTests(WebServerFixture web)
    {
        this.web = web;
        client.Completed += done.Add;
        client.ProgressChanged += p =>
        {
            progressThreads.Add(Environment.CurrentManagedThreadId);
            Interlocked.Exchange(ref lastProgress, p.BytesReceived);
        };
    }

    /// <summary>
    /// Lower-case hex, because the test compares it with result.Md5 as a case-sensitive string.
    /// </summary>
    private string BigMd5 => Convert.ToHexStringLower(MD5.HashData(web.Big));

    [Fact]
    public void DownloadsIntoTheTargetReportingProgressAndDigestOffTheCallingThread()
    {
        // The "sub" folder does not exist yet, so success also requires the client to create it.
        var target = Path.Combine(dir, "sub", "big.bin");
        var token = new object();
        client.DownloadFileAsync(web.FileUrl("data/big.bin") + "?v=1", target, BigMd5, token);
        Assert.True(client.IsBusy);

        var result = Next();
        Assert.True(result.Succeeded, result.Error?.Message);
        Assert.False(client.IsBusy);
        Assert.Same(token, result.UserState);
        Assert.Equal(BigMd5, result.Md5);
        Assert.Equal(web.Big, File.ReadAllBytes(target));
        Assert.Equal(web.Big.Length, Interlocked.Read(ref lastProgress));
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, progressThreads);
        Assert.False(File.Exists(target + WebDownloadClient.PartSuffix));
    }

    /// <summary>
    /// An empty name selects big.bin. The drop comes after 100,000 of its 300,000 bytes, and the
    /// 404 case needs no fault because its file is never written.
    /// </summary>
    public static TheoryData<Fault?, string, string> Failures => new()
    {
        { new Fault(FaultKind.Status, 1, 500), "", "HTTP/1.1 500 Internal Server Error" },
        { new Fault(FaultKind.Drop, 1, DropAfterBytes: 100_000), "", "Connection closed" },
        { new Fault(FaultKind.Corrupt, 1), "", "Digest mismatch" },
        { null, "data/missing.bin", "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedTransferLeavesTheOldTargetAndNoPartialFile(Fault? fault, string name, string error)
    {
        name = name.Length == 0 ? "data/big.bin" : name;
        if (fault is not null)
        {
            web.Server.Faults.Set(name, fault);
        }

        var target = Path.Combine(dir, "big.bin");
        File.WriteAllText(target, "previous good copy");
        client.DownloadFileAsync(web.FileUrl(name), target, BigMd5);

        var result = Next();
        Assert.False(result.Succeeded);
        Assert.False(result.Cancelled);
        Assert.Contains(error, result.Error!.Message);
        Assert.Equal("previous good copy", File.ReadAllText(target));
        Assert.False(File.Exists(target + WebDownloadClient.PartSuffix));
    }

    [Fact]
    public void CancelReportsCancelledAndTheClientTakesANewTransferAtOnce()
    {
        var target = Path.Combine(dir, "big.bin");
        client.DownloadFileAsync(web.FileUrl("data/big.bin"), target, null, "first");
        client.CancelAsync();
        // No wait comes between cancelling and this check: the client must be free before the
        // first transfer's Completed event has been taken.
        Assert.False(client.IsBusy);
        client.DownloadFileAsync(web.FileUrl("data/big.bin"), target, BigMd5, "second");

        var first = Next();
        var second = Next();
        Assert.Equal("first", first.UserState);
        // Either outcome is accepted for the first transfer, but its result must arrive before the
        // second one's and carry no digest.
        Assert.True(first.Cancelled || first.Error is not null);
        Assert.Null(first.Md5);
        Assert.Equal("second", second.UserState);
        Assert.True(second.Succeeded, second.Error?.Message);
        Assert.Equal(web.Big, File.ReadAllBytes(target));
    }

    [Fact]
    public void ASecondTransferWhileBusyIsRefused()
    {
        client.DownloadFileAsync(web.FileUrl("data/big.bin"), Path.Combine(dir, "a.bin"));
        // The refusal is thrown to the caller, so the single result taken below belongs to the
        // first transfer.
        Assert.Throws<InvalidOperationException>(() => client.DownloadFileAsync(web.FileUrl("data/big.bin"), Path.Combine(dir, "b.bin")));
        Assert.True(Next().Succeeded);
    }

    public void Dispose()
    {
        client.Dispose();
        // Faults sit on the shared server, so one left behind could hit the next test.
        web.Server.Faults.ClearAll();
        Directory.Delete(dir, recursive: true);
    }

    private WebDownloadCompleted Next()
    {
        // The time limit turns a missing Completed event into a failed test instead of a hang.
        Assert.True(done.TryTake(out var result, Guard), "download did not finish");
        return result!;
    }
}
