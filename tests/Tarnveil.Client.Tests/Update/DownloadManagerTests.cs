/*
 * Runs batches of files through the DownloadManager component against a local update server and
 * checks the order of requests, the progress numbers and the completion reports. The constructor
 * reads the version's manifest into `v2` and gives each entry its address and a local path in a
 * temporary folder. OnComplete and OnProgress only collect what the manager reports, so the tests
 * compare whole sequences afterwards. The engine host is stepped by hand, and server faults hold
 * or fail chosen files to fix the moment at which a test acts.
 */
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class DownloadManagerTests : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateServerFixture server;
    private readonly string dir = Directory.CreateTempSubdirectory("tv-dm-").FullName;
    private readonly EngineHost host = new();
    private readonly DownloadManager manager;
    private readonly List<bool> completions = [];
    private readonly List<(int Loaded, int Total, int Done, int Count)> progress = [];
    private readonly Dictionary<string, ResFileInfo> v2;

    public DownloadManagerTests(UpdateServerFixture server)
    {
        this.server = server;
        server.Server.Faults.ClearAll();
        server.Server.ClearRequests();
        // The settings hold the cached digests, so every test gets its own folder and starts with
        // none.
        StoredSettings.Folder = Path.Combine(dir, "settings");
        manager = new SceneObject("managers").AddComponent<DownloadManager>();
        var baseUrl = server.Server.UpdateUrl.Replace("$version", "2");
        var lines = File.ReadAllLines(Path.Combine(server.VersionFolder("2"), "files.txt"));
        v2 = ResManifest.ParsePackaged(lines, "v2")!.Entries.ToDictionary(e => e.name, e =>
        {
            // The query is part of the address only; the names returned by Requested come without
            // it.
            e.fileUrl = baseUrl + e.name + "?v=1";
            e.localfile = Path.Combine(dir, e.name);
            return e;
        });
    }

    public void Dispose()
    {
        DurableFile.Trace = null;
        host.Dispose();
        server.Server.Faults.ClearAll();
        Directory.Delete(dir, recursive: true);
    }

    private void OnComplete(bool ok) => completions.Add(ok);

    private void OnProgress(int loaded, int total, int done, int count) => progress.Add((loaded, total, done, count));

    private List<ResFileInfo> Entries(params string[] names) => [.. names.Select(n => v2[n])];

    private List<string> Requested() => [.. server.Server.Requests.Select(r => r.Name)];

    private void RunUntil(Func<bool> done, string what) => Frames.RunUntil(host, done, what);

    [Fact]
    public void PauseDuringATransferPutsTheEntryLastAndReTryGoesOnWithTheNext()
    {
        server.Server.Faults.Set("icon/item.tvb", new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 100));
        manager.DownloadFile(Entries("icon/item.tvb", "lua/lua_logic.tvb", "sound/sound_ui.tvb"), OnComplete, OnProgress);
        // Waiting for the held request makes sure that the pause falls in the middle of a
        // transfer.
        RunUntil(() => server.Server.Faults.HeldCount == 1, "the held transfer");

        Assert.True(manager.IsDownloading());
        Assert.True(manager.Pause());
        Assert.False(manager.IsDownloading());
        // Nothing is running any more, so a second pause reports false.
        Assert.False(manager.Pause());
        // A few frames pass to show that a pause is not reported as a finished or failed batch.
        host.Step(5);
        Assert.Empty(completions);

        manager.ReTry();
        RunUntil(() => completions.Count > 0, "the batch");
        Assert.Equal([true], completions);
        // The interrupted file is asked for twice, and the second time comes after the two that
        // were waiting behind it.
        Assert.Equal(["icon/item.tvb", "lua/lua_logic.tvb", "sound/sound_ui.tvb", "icon/item.tvb"], Requested());
        foreach (var entry in v2.Values.Where(e => e.priority < 2 && File.Exists(e.localfile)))
        {
            Assert.True(Util.CheckFileMd5(entry.localfile, entry.md5), entry.name);
        }

        // The interrupted attempt does not count, so four requests give three completed files.
        Assert.Equal(3, manager.CompletedCount);
        // Pairs each loaded amount with the next one: 10, 30, 30 gives (10, 30) and (30, 30). The
        // amount may stand still but must not fall, even where a partial transfer was given up.
        Assert.True(progress.Select(p => p.Loaded).Zip(progress.Skip(1).Select(p => p.Loaded)).All(p => p.First <= p.Second));
        Assert.All(progress, p => Assert.Equal(3, p.Count));
    }

    [Fact]
    public void ALaterBatchReplacesTheCallbacksAndCountsWhatEarlierBatchesFinished()
    {
        var first = new List<bool>();
        manager.DownloadFile(Entries("icon/item.tvb"), first.Add, null);
        RunUntil(() => first.Count > 0, "the first batch");

        // Holding the second batch's file keeps that batch unfinished while the third one is
        // added.
        server.Server.Faults.Set("lua/lua_logic.tvb", new Fault(FaultKind.Hold, Times: 1, DropAfterBytes: 10));
        var replaced = new List<bool>();
        manager.DownloadFile(Entries("lua/lua_logic.tvb"), replaced.Add, null);
        RunUntil(() => server.Server.Faults.HeldCount == 1, "the held transfer");
        manager.DownloadFile(Entries("sound/sound_ui.tvb", "2/sen/city.tvb"), OnComplete, OnProgress);
        server.Server.Faults.ReleaseHolds();
        RunUntil(() => completions.Count > 0, "the merged batch");

        Assert.Equal([true], first);
        // The second batch's callback was replaced before its file finished, so it is not called;
        // the merged batch reports once, to the latest one.
        Assert.Empty(replaced);
        Assert.Equal([true], completions);
        var sizes = v2["icon/item.tvb"].size + v2["lua/lua_logic.tvb"].size + v2["sound/sound_ui.tvb"].size + v2["2/sen/city.tvb"].size;
        Assert.All(progress, p => Assert.True(p.Done >= 1 && p.Count >= 2, "the first batch's file counts"));
        // The last report has all bytes loaded but only 3 of 4 files done, so it comes before the
        // last file is counted.
        Assert.Equal((sizes, sizes, 3, 4), progress[^1]);
    }

    [Fact]
    public void ABatchWhoseFilesAreAllValidReportsNothing()
    {
        foreach (var entry in v2.Values)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(entry.localfile)!);
            File.Copy(Path.Combine(server.VersionFolder("2"), entry.name), entry.localfile);
        }

        // With every digest already matching, nothing is queued and neither callback runs. The
        // returned 0 is the caller's sign that no report will follow.
        Assert.Equal(0, manager.QueueFiles([.. v2.Values], OnComplete, OnProgress));
        manager.DownloadFile(v2["icon/item.tvb"], OnComplete, OnProgress);
        host.Step(5);
        Assert.Empty(completions);
        Assert.Empty(progress);
        Assert.Empty(Requested());
    }

    [Fact]
    public void TheFailureBudgetIsThreeInARowAndReTryGrantsThreeMore()
    {
        // The fault does not run out, so all six requests of this test fail.
        server.Server.Faults.Set("icon/item.tvb", new Fault(FaultKind.Status, Times: -1, StatusCode: 500));
        manager.DownloadFile(Entries("icon/item.tvb"), OnComplete, OnProgress);
        RunUntil(() => completions.Count > 0, "the failure report");
        Assert.Equal([false], completions);
        // The failure is reported only after the third request in a row has failed, not after each
        // one.
        Assert.Equal(3, Requested().Count);
        Assert.Equal(0, manager.RetryNum);

        manager.ReTry();
        RunUntil(() => completions.Count > 1, "the second failure report");
        Assert.Equal([false, false], completions);
        Assert.Equal(6, Requested().Count);
        // The entry stays pending after the failure report, which is what lets ReTry take it up
        // again.
        Assert.Equal(1, manager.PendingCount);
    }

    [Fact]
    public void A_digest_is_recorded_only_once_its_file_is_flushed_to_disk()
    {
        var names = new[] { "icon/item.tvb", "lua/lua_logic.tvb", "sound/sound_ui.tvb" };
        var vouchedAtFlush = new List<string>();
        var flushed = new List<string>();
        // The hook runs at each flush. A key that already exists for the path at that moment would
        // vouch for bytes that might be lost in a crash.
        DurableFile.Trace = (step, path) =>
        {
            if (step == "flush")
            {
                flushed.Add(path);
                if (StoredSettings.HasKey(path))
                {
                    vouchedAtFlush.Add(path);
                }
            }
        };

        manager.DownloadFile(Entries(names), OnComplete, OnProgress);
        RunUntil(() => completions.Count > 0, "the batch");

        Assert.Equal([true], completions);
        // Both lists are sorted and compared whole, so a file flushed twice or not at all fails
        // the test, while the order of flushing is left open.
        Assert.Equal(names.Select(n => v2[n].localfile).Order(), flushed.Order());
        Assert.Empty(vouchedAtFlush);
        Assert.All(names, n => Assert.Equal(v2[n].md5, StoredSettings.GetString(v2[n].localfile)));
    }
}
