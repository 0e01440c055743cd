/*
 * Downloads a file from a local update server through the shared DownloadFile component and checks
 * resuming, stopping, failing and the final replacement of the target. The received bytes collect
 * in a `.temp` file beside the target, and its length decides where the next request starts.
 * Faults set on the server hold, fail or change a response, so a test can act at a known point of
 * the transfer. RunUntil steps the engine host until a condition holds.
 */
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class DownloadFileTests : IClassFixture<UpdateServerFixture>, IDisposable
{
    private const string Name = "sound/sound_ui.tvb";
    private readonly UpdateServerFixture server;
    private readonly string dir = Directory.CreateTempSubdirectory("tv-df-").FullName;
    private readonly EngineHost host = new();
    private readonly byte[] expected;
    private readonly string url;
    private readonly string target;

    public DownloadFileTests(UpdateServerFixture server)
    {
        this.server = server;
        // The fixture shares one server between the tests of this class, so faults and recorded
        // requests left by an earlier test are cleared first.
        server.Server.Faults.ClearAll();
        server.Server.ClearRequests();
        expected = File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), Name));
        url = server.Server.UpdateUrl.Replace("$version", "2") + Name;
        // The `voice` folder is not made here, so a test that does not create it relies on the
        // download to do so.
        target = Path.Combine(dir, "voice", "big.bin");
    }

    public void Dispose()
    {
        SceneRegistry.Clear();
        // The trace hook is static, and left set it would go on recording into a finished test's
        // list.
        DurableFile.Trace = null;
        host.Dispose();
        server.Server.Faults.ClearAll();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The cases are a fresh start, a resume after 1000 bytes, and a resume where the server sends
    /// the whole file anyway. In the last one the 1000 held bytes must not end up in front of the
    /// full content.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1000, false)]
    [InlineData(1000, true)]
    public void ResumesFromTheTemporaryFileWithARangeRequestAndReplacesTheTarget(int held, bool serverIgnoresRanges)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "old target");
        if (held > 0)
        {
            File.WriteAllBytes(target + ".temp", expected[..held]);
        }

        server.Server.Faults.IgnoreRanges = serverIgnoresRanges;
        var steps = new List<string>();
        DurableFile.Trace = (step, path) => steps.Add(step + " " + path);
        var totals = new List<int>();
        var fractions = new List<float>();
        var completed = new List<string>();
        var handler = DownloadFile.inst.StartDownload(url, target)!;
        // The callbacks are registered after the start but before the first stepped frame, and
        // none of their reports may be missed.
        handler.RegisteReceiveTotalLengthBack(totals.Add);
        handler.RegisteProgressBack(fractions.Add);
        handler.RegisteCompleteBack(completed.Add);
        Assert.Equal(held, handler.DownedLength);
        Assert.Equal("big.bin.temp", handler.FileNameTemp);

        RunUntil(() => !DownloadFile.inst.IsRunning(url));

        // The range header is sent even when nothing is held, as `bytes=0-`.
        Assert.Equal($"bytes={held}-", server.Server.Requests.Single().Range);
        Assert.Equal([Path.GetDirectoryName(target) + "/big.bin"], completed);
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
        // The total is reported once and is the length of the whole file, not of the
        // 1000-byte-shorter rest.
        Assert.Equal([expected.Length], totals);
        Assert.Equal(1f, fractions[^1]);
        // The order matters: the data is flushed before the rename, so the target's name never
        // points at unwritten bytes, and the folder is flushed after it so that the rename itself
        // lasts.
        Assert.Equal(["flush " + target + ".temp", "move " + target, "folder " + Path.GetDirectoryName(target)], steps);
        Assert.Equal(SceneObject.Find(DownloadFile.ObjectName)?.GetComponent<DownloadFile>(), DownloadFile.inst);
    }

    [Fact]
    public void TheSameAddressRunsOnceAndStoppingKeepsThePartForALaterResume()
    {
        // The server sends 5000 bytes and then waits, which fixes the length of the part. The
        // fault applies once, so the later resume is served normally.
        server.Server.Faults.Set(Name, new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 5000));
        using var log = new LogRecorder();
        Assert.NotNull(DownloadFile.inst.StartDownload(url, target));
        Assert.Null(DownloadFile.inst.StartDownload(url, target));
        Assert.Equal(1, DownloadFile.inst.RunningCount);
        Assert.True(log.Contains(LogLevel.Info, "下载列表已经存在路径=>" + url));

        // Stopping before all 5000 bytes are on disk would make the resume position below depend
        // on timing.
        RunUntil(() => new FileInfo(target + ".temp") is { Exists: true, Length: 5000 });
        DownloadFile.inst.StopDownload(url);
        // The second stop finds no running request and only logs that.
        DownloadFile.inst.StopDownload(url);
        Assert.True(log.Contains(LogLevel.Info, "不存在下载的请求=>" + url));
        Assert.False(File.Exists(target));

        var handler = DownloadFile.inst.StartDownload(url, target)!;
        Assert.Equal(5000, handler.DownedLength);
        RunUntil(() => !DownloadFile.inst.IsRunning(url));
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.Equal("bytes=5000-", server.Server.Requests[^1].Range);
        Assert.Equal(206, server.Server.Requests[^1].StatusCode);
    }

    [Fact]
    public void ATemporaryFileThatAlreadyHoldsTheWholeFileCompletesTheDownload()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".temp", expected);
        var completed = new List<string>();
        var fractions = new List<float>();
        var handler = DownloadFile.inst.StartDownload(url, target)!;
        handler.RegisteCompleteBack(completed.Add);
        handler.RegisteProgressBack(fractions.Add);
        RunUntil(() => !DownloadFile.inst.IsRunning(url));

        // The request starts just past the last byte, so the server answers 416, range not
        // satisfiable. With the whole file already held, that counts as finished and progress is
        // reported once, as 1.
        Assert.Equal(416, server.Server.Requests.Single().StatusCode);
        Assert.Equal([Path.GetDirectoryName(target) + "/big.bin"], completed);
        Assert.Equal([1f], fractions);
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
    }

    [Fact]
    public void AFileChangedOnTheServerBetweenAttemptsComesWholeInsteadOfStitched()
    {
        var version = "t-" + Guid.NewGuid().ToString("N")[..8];
        var served = Path.Combine(server.Packed.UpdateRoot, version, "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(served)!);
        // The cast keeps the low byte, so the content repeats every 256 bytes.
        var first = Enumerable.Range(0, 20_000).Select(i => (byte)i).ToArray();
        File.WriteAllBytes(served, first);
        File.SetLastWriteTimeUtc(served, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var changing = server.Server.UpdateUrl.Replace("$version", version) + "big.bin";
        server.Server.Faults.Set("big.bin", new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 5000));
        DownloadFile.inst.StartDownload(changing, target);
        RunUntil(() => new FileInfo(target + ".temp") is { Exists: true, Length: 5000 });
        DownloadFile.inst.StopDownload(changing);
        server.Server.Faults.ReleaseHolds();

        // Every byte is inverted while the length stays the same, so the size cannot give the
        // change away and a single byte kept from the first version would show.
        var second = first.Select(b => (byte)~b).ToArray();
        File.WriteAllBytes(served, second);
        // The write times are set by hand so that the two versions are sure to differ in them.
        File.SetLastWriteTimeUtc(served, new DateTime(2026, 2, 1, 0, 0, 0, DateTimeKind.Utc));
        var completed = new List<string>();
        DownloadFile.inst.StartDownload(changing, target)!.RegisteCompleteBack(completed.Add);
        RunUntil(() => !DownloadFile.inst.IsRunning(changing));

        Assert.Single(completed);
        // A 200 means that the server sent the whole file; a 206 would have continued after the
        // old 5000 bytes.
        Assert.Equal(200, server.Server.Requests[^1].StatusCode);
        Assert.Equal(second, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + MyDownloadHandler.ValidatorSuffix));
    }

    [Fact]
    public void ASceneChangeLeavesRunningDownloadsRunning()
    {
        SceneRegistry.Register("Next", "{\"objects\":[]}");
        server.Server.Faults.Set(Name, new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 5000));
        var completed = new List<string>();
        DownloadFile.inst.StartDownload(url, target)!.RegisteCompleteBack(completed.Add);
        // The scene is changed only once the transfer is known to be under way and held open.
        RunUntil(() => new FileInfo(target + ".temp") is { Exists: true, Length: 5000 });

        Assert.NotNull(SceneLoader.Load("Next"));
        server.Server.Faults.ReleaseHolds();
        RunUntil(() => completed.Count == 1);
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.False(DownloadFile.inst.IsRunning(url));
    }

    [Fact]
    public void AFailedTransferKeepsTheTemporaryFileAndReportsNothing()
    {
        // This target lies directly in the existing folder, so a part of 100 bytes can be planted
        // without making one.
        File.WriteAllBytes(Path.Combine(dir, "x.temp"), expected[..100]);
        server.Server.Faults.Set(Name, new Fault(FaultKind.Status, Times: 1, StatusCode: 500));
        var completed = new List<string>();
        DownloadFile.inst.StartDownload(url, Path.Combine(dir, "x"))!.RegisteCompleteBack(completed.Add);
        RunUntil(() => !DownloadFile.inst.IsRunning(url));

        Assert.Empty(completed);
        // The body of the error response must not be added to the part, so its 100 bytes stay as
        // they were.
        Assert.Equal(expected[..100], File.ReadAllBytes(Path.Combine(dir, "x.temp")));
        Assert.False(File.Exists(Path.Combine(dir, "x")));
    }

    private void RunUntil(Func<bool> done) => Frames.RunUntil(host, done, "the download");
}
