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
        server.Server.Faults.ClearAll();
        server.Server.ClearRequests();
        expected = File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), Name));
        url = server.Server.UpdateUrl.Replace("$version", "2") + Name;
        target = Path.Combine(dir, "voice", "big.bin");
    }

    public void Dispose()
    {
        host.Dispose();
        server.Server.Faults.ClearAll();
        Directory.Delete(dir, recursive: true);
    }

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
        var totals = new List<int>();
        var fractions = new List<float>();
        var completed = new List<string>();
        var handler = DownloadFile.inst.StartDownload(url, target)!;
        handler.RegisteReceiveTotalLengthBack(totals.Add);
        handler.RegisteProgressBack(fractions.Add);
        handler.RegisteCompleteBack(completed.Add);
        Assert.Equal(held, handler.DownedLength);
        Assert.Equal("big.bin.temp", handler.FileNameTemp);

        RunUntil(() => !DownloadFile.inst.IsRunning(url));

        Assert.Equal($"bytes={held}-", server.Server.Requests.Single().Range);
        Assert.Equal([Path.GetDirectoryName(target) + "/big.bin"], completed);
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + ".temp"));
        Assert.Equal([expected.Length], totals);
        Assert.Equal(1f, fractions[^1]);
        Assert.Equal(SceneObject.Find(DownloadFile.ObjectName)?.GetComponent<DownloadFile>(), DownloadFile.inst);
    }

    [Fact]
    public void TheSameAddressRunsOnceAndStoppingKeepsThePartForALaterResume()
    {
        server.Server.Faults.Set(Name, new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 5000));
        using var log = new LogRecorder();
        Assert.NotNull(DownloadFile.inst.StartDownload(url, target));
        Assert.Null(DownloadFile.inst.StartDownload(url, target));
        Assert.Equal(1, DownloadFile.inst.RunningCount);
        Assert.True(log.Contains(LogLevel.Info, "下载列表已经存在路径=>" + url));

        RunUntil(() => new FileInfo(target + ".temp") is { Exists: true, Length: 5000 });
        DownloadFile.inst.StopDownload(url);
        DownloadFile.inst.StopDownload(url);
        Assert.True(log.Contains(LogLevel.Info, "不存在下载的请求=>" + url));
        Assert.False(File.Exists(target));

        var handler = DownloadFile.inst.StartDownload(url, target)!;
        Assert.Equal(5000, handler.DownedLength);
        RunUntil(() => !DownloadFile.inst.IsRunning(url));
        Assert.Equal(expected, File.ReadAllBytes(target));
        Assert.Equal("bytes=5000-", server.Server.Requests[^1].Range);
    }

    [Fact]
    public void AFailedTransferKeepsTheTemporaryFileAndReportsNothing()
    {
        File.WriteAllBytes(Path.Combine(dir, "x.temp"), expected[..100]);
        server.Server.Faults.Set(Name, new Fault(FaultKind.Status, Times: 1, StatusCode: 500));
        var completed = new List<string>();
        DownloadFile.inst.StartDownload(url, Path.Combine(dir, "x"))!.RegisteCompleteBack(completed.Add);
        RunUntil(() => !DownloadFile.inst.IsRunning(url));

        Assert.Empty(completed);
        Assert.Equal(expected[..100], File.ReadAllBytes(Path.Combine(dir, "x.temp")));
        Assert.False(File.Exists(Path.Combine(dir, "x")));
    }

    private void RunUntil(Func<bool> done) => Frames.RunUntil(host, done, "the download");
}
