/*
 * Drives whole client starts against the fixture's update server: extraction of the packaged
 * files, the version and manifest check, the download, and the dialogs shown when something needs
 * an answer. Each test prepares faults, a served version or a network state before Boot, steps
 * frames until the client has booted or a dialog appears, and then reads the requests, messages
 * and files the rig recorded. Dialog buttons are pressed by calling their actions directly.
 */
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class UpdateFlowTests(UpdateServerFixture server) : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateRig rig = new(server);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void AFileCutShortUnderItsCachedDigestIsCheckedAndDownloadedAgain()
    {
        rig.Boot();
        rig.RunUntilBooted();
        var bundle = rig.DataFile("sound/sound_ui.tvb");
        using (var stream = new FileStream(bundle, FileMode.Open))
        {
            // Only the file changes here; nothing in the test touches the stored digest. The next
            // start therefore has to notice the damage from the file itself.
            stream.SetLength(stream.Length / 2);
        }

        rig.Restart();
        rig.RunUntilBooted();
        // The first start made downloads too, so this list covers the requests since the restart.
        Assert.Equal(["sound/sound_ui.tvb"], rig.FileRequests());
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), "sound/sound_ui.tvb")), File.ReadAllBytes(bundle));
    }

    [Fact]
    public void FirstRunExtractsThenDownloadsExactlyTheChangedFilesAndASecondStartDoesNothing()
    {
        rig.Boot();
        rig.RunUntilBooted();

        var packaged = File.ReadAllLines(Path.Combine(rig.AppDir, "StreamingAssets", "files.txt"));
        // The first line holds the versions, not a file. Names under "2/" belong to the second
        // pass and are left out of the first extraction, as the missing city.tvb below confirms.
        var firstPass = packaged.Skip(1).Count(l => !l.Split('|')[0].StartsWith("2/"));
        // Progress notes can carry other kinds of body; the integer pairs are files done and files
        // in total. With a total of n, the first pair is [0, n] and the nth is [n-1, n].
        var extract = rig.Notes.Where(n => n.Name == NotiConst.UPDATE_PROGRESS).Select(n => n.Body).OfType<int[]>().ToList();
        Assert.Equal([0, firstPass], extract[0]);
        Assert.Equal([firstPass - 1, firstPass], extract[firstPass - 1]);
        Assert.Contains(UpdateTexts.ExtractDone, rig.Messages);
        Assert.Equal("1.0.0", StoredSettings.GetString(GameManager.AppVersionKey));
        Assert.False(File.Exists(rig.DataFile("2/sen/city.tvb")));

        // Sorted, because this test does not depend on the download order. The expected list must
        // itself be in ordinal order.
        Assert.Equal(UpdateServerFixture.ChangedInVersion2, rig.FileRequests().Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), "files.txt")), File.ReadAllBytes(rig.DataFile("files.txt")));
        foreach (var name in UpdateServerFixture.ChangedInVersion2)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), name)), File.ReadAllBytes(rig.DataFile(name)));
        }

        var messages = rig.Messages.ToList();
        Assert.Equal(UpdateTexts.UpdateDone, messages[^1]);
        Assert.Contains(messages, m => m.StartsWith("Đang tải data") && m.EndsWith("K"));
        Assert.Contains(rig.Notes, n => n.Name == NotiConst.INIT_FINISH);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[test] greeting: Chào mừng trở lại!"), "the updated script runs");
        Assert.False(rig.Log.Contains(LogLevel.Info, "[test] greeting: Xin chào"));
        // The app version stays that of the package, while script and resource versions move to
        // the server's.
        Assert.Equal(("1.0.0", "2", "2"), (AppConst.appVersion, AppConst.scriptVersion, AppConst.resVersion));
        Assert.Equal("2", AppConst.versionStr);
        Assert.Single(GameManager.secoundList);
        Assert.Empty(rig.Dialogs);
        Assert.DoesNotContain(rig.Log.Errors, e => true);

        // Second pass, asked for by the scripts: results go to the script functions by name.
        rig.Downloads.DownloadAssets(2);
        rig.RunUntil(() => rig.Log.Contains(LogLevel.Info, "[test] ResMgr.OnDownload true"), "the second pass");
        var city = new FileInfo(Path.Combine(server.VersionFolder("2"), "2/sen/city.tvb")).Length;
        // The second pass reports its bytes on top of the first pass's, so both sides of the
        // progress line are the sum of the two.
        var firstPassBytes = UpdateServerFixture.ChangedInVersion2.Sum(n => new FileInfo(Path.Combine(server.VersionFolder("2"), n)).Length);
        Assert.True(rig.Log.Contains(LogLevel.Info, $"[test] ResMgr.OnProgress {firstPassBytes + city}/{firstPassBytes + city} files 3/4"));
        Assert.Equal("2/sen/city.tvb", rig.FileRequests()[^1]);

        // The data folder and settings survive the restart, so files are checked again but none is
        // extracted or requested.
        rig.Restart();
        rig.RunUntilBooted();
        Assert.DoesNotContain(UpdateTexts.Extracting, rig.Messages);
        Assert.Empty(rig.FileRequests());
        Assert.Contains(UpdateTexts.CheckingFiles, rig.Messages);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>
    /// The limit is 12 x 1048576 = 12582912 bytes. One byte less passes without a question, exactly
    /// that many asks, and on a local network even 100 MiB does not.
    /// </summary>
    [Theory]
    [InlineData(12582911, NetworkReach.CarrierData, false)]
    [InlineData(12582912, NetworkReach.CarrierData, true)]
    [InlineData(104857600, NetworkReach.LocalAreaNetwork, false)]
    public void MobileDataAsksBeforeTwelveMebibytesAndConfirmingDownloads(int claimedSize, NetworkReach network, bool asks)
    {
        var bytes = "big"u8.ToArray();
        // Three bytes are served under a correct digest while the manifest claims megabytes, so
        // the limit can be tested without large files. The question goes by the claimed size.
        rig.ServeVersion([$"data/big.bin|{Md5(bytes)}|{claimedSize}|1"], new Dictionary<string, byte[]> { ["data/big.bin"] = bytes });
        NetworkState.Override = network;
        rig.Boot();

        if (asks)
        {
            rig.RunUntilDialog();
            var dialog = Assert.Single(rig.Dialogs);
            Assert.Equal(("Update", "Game có nội dung mới (12.00M), update không!", "Xác nhận", "Hủy"), (dialog.Title, dialog.Text, dialog.Ok, dialog.Cancel));
            // Nothing may be requested until the player confirms.
            Assert.Empty(rig.FileRequests());
            dialog.OkAction!();
        }

        rig.RunUntilBooted();
        Assert.Equal(["data/big.bin"], rig.FileRequests());
        // Confirming once is enough; the download must not bring up a second dialog.
        Assert.Equal(asks ? 1 : 0, rig.Dialogs.Count);
        Assert.Contains("3.5", rig.Steps);
    }

    [Fact]
    public void DecliningALargeUpdateQuitsWithoutDownloading()
    {
        var bytes = "big"u8.ToArray();
        // 20 x 1048576 bytes is shown as 20.00M, well over the limit on mobile data.
        rig.ServeVersion([$"data/big.bin|{Md5(bytes)}|{20 * 1048576}|1"], new Dictionary<string, byte[]> { ["data/big.bin"] = bytes });
        NetworkState.Override = NetworkReach.CarrierData;
        rig.Boot();
        rig.RunUntilDialog();

        Assert.Equal("Game có nội dung mới (20.00M), update không!", rig.Dialogs[0].Text);
        rig.Dialogs[0].CancelAction!();
        Assert.True(Application.IsQuitting);
        Assert.Equal("3.9", rig.Steps[^1]);
        // Ten more frames would bring out a download that started in spite of the refusal.
        rig.Host!.Step(10, 1f / 30);
        Assert.Empty(rig.FileRequests());
        Assert.False(GameManager.initialize);
    }

    /// <summary>
    /// Pairs the request that fails with the way it fails. Corruption is tried on the manifest
    /// only.
    /// </summary>
    public static TheoryData<string, FaultKind> CheckFailures => new()
    {
        { ServerFaults.VersionKey, FaultKind.Status },
        { ServerFaults.VersionKey, FaultKind.Drop },
        { ResManifest.FileName, FaultKind.Status },
        { ResManifest.FileName, FaultKind.Drop },
        { ResManifest.FileName, FaultKind.Corrupt },
    };

    [Theory]
    [MemberData(nameof(CheckFailures))]
    public void AVersionOrManifestFailureShowsTheNetworkDialogWhoseRetryRepeatsTheCheck(string name, FaultKind kind)
    {
        // Times of -1 keeps the fault in place until ClearAll, so the first retry fails as well.
        rig.Faults.Set(name, new Fault(kind, Times: -1, StatusCode: 500, DropAfterBytes: 20));
        rig.Boot();
        rig.RunUntilDialog();
        // Read while the failure dialog is up, so it shows whether the failed check overwrote the
        // extracted manifest.
        var localManifest = File.ReadAllText(rig.DataFile("files.txt"));

        var dialog = Assert.Single(rig.Dialogs);
        Assert.Equal(("Nhắc nhở", "Mạng lỗi, kiểm tra lại mạng!", "Thử lại", "Thoát"), (dialog.Title, dialog.Text, dialog.Ok, dialog.Cancel));
        Assert.Empty(rig.FileRequests());
        Assert.StartsWith("1.0.0|1|1\n", localManifest);

        dialog.OkAction!();
        // Dialogs add up in the list, so this waits for a second one, and index 1 below is the new
        // dialog.
        rig.RunUntilDialog(2);
        Assert.Empty(rig.FileRequests());

        rig.Faults.ClearAll();
        rig.Dialogs[1].OkAction!();
        rig.RunUntilBooted();
        Assert.Equal(UpdateServerFixture.ChangedInVersion2, rig.FileRequests().Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// In order: a missing last field, a size that is no number, a digest that is not hex, and a
    /// missing field again.
    /// </summary>
    [Theory]
    [InlineData("lua/lua.tvb|0123456789abcdef0123456789abcdef|12")]
    [InlineData("lua/lua.tvb|0123456789abcdef0123456789abcdef|twelve|1")]
    [InlineData("lua/lua.tvb|not-a-digest|12|1")]
    [InlineData("lua/lua.tvb|0123456789abcdef0123456789abcdef|1")]
    public void AManifestWithAMalformedLineIsRefusedAndTheLocalCopyKept(string line)
    {
        rig.ServeVersion([line]);
        rig.Boot();
        rig.RunUntilDialog();

        // The header is still the packaged one, so the refused text never replaced the local
        // manifest.
        Assert.StartsWith("1.0.0|1|1\n", File.ReadAllText(rig.DataFile("files.txt")));
        Assert.True(rig.Log.Contains(LogLevel.Error, "manifest refused"));
        Assert.Empty(rig.FileRequests());
    }

    [Theory]
    [InlineData(FaultKind.Status)]
    [InlineData(FaultKind.Corrupt)]
    [InlineData(FaultKind.Drop)]
    public void AFileThatKeepsFailingSpendsTheRetryBudgetThenTheDialogRetriesTheQueue(FaultKind kind)
    {
        const string bad = "icon/item.tvb";
        // One fault carries settings for all three kinds: the status code and the number of bytes
        // sent before a drop.
        rig.Faults.Set(bad, new Fault(kind, Times: -1, StatusCode: 503, DropAfterBytes: 100));
        rig.Boot();
        rig.RunUntilDialog();

        // Bad first, two good after it: the successes restore the budget, so four attempts in all.
        Assert.Equal([bad, "lua/lua_logic.tvb", "sound/sound_ui.tvb", bad, bad, bad], rig.FileRequests());
        Assert.Equal("Nhắc nhở", rig.Dialogs[0].Title);
        Assert.Equal(UpdateTexts.DownloadFailed, rig.Messages.Last());
        Assert.Contains("3.6", rig.Steps);
        Assert.False(GameManager.initialize);
        Assert.False(File.Exists(rig.DataFile(bad)), "the stale copy was deleted before queueing and nothing wrong replaced it");
        // No partial download may remain either, nor a digest stored under the data folder's path
        // plus the name, since a later start could take it for a finished file.
        Assert.False(File.Exists(rig.DataFile(bad) + WebDownloadClient.PartSuffix));
        Assert.False(StoredSettings.HasKey(rig.DataDir + "/" + bad));

        rig.Faults.ClearAll();
        rig.Dialogs[0].OkAction!();
        rig.RunUntilBooted();
        // The retry takes up the file that was still missing, so it is the last one requested.
        Assert.Equal(bad, rig.FileRequests()[^1]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), bad)), File.ReadAllBytes(rig.DataFile(bad)));
        Assert.Equal(UpdateTexts.UpdateDone, rig.Messages.Last());
    }

    [Fact]
    public void ManifestNamesThatWouldLeaveTheDataDirectoryAreRefusedAndLogged()
    {
        var bytes = "evil"u8.ToArray();
        var md5 = Md5(bytes);
        // Covers a climb to the parent, an absolute path, a drive letter, backslashes, a climb in
        // mid-path and an empty segment.
        string[] evil = ["../evil.txt", "/tmp/evil-abs.txt", "C:/evil.txt", "lua\\..\\..\\evil.txt", "lua/../../evil.txt", "lua//x.txt"];
        // Digest and size are right for the four bytes, so the name is the only ground for
        // refusing an entry.
        rig.ServeVersion(evil.Select(e => $"{e}|{md5}|4|1"));
        rig.Boot();
        // Refused names do not stop the start: the client boots with no dialog to answer.
        rig.RunUntilBooted();

        foreach (var name in evil)
        {
            Assert.True(rig.Log.Contains(LogLevel.Error, $"\"{name}\" would leave the data directory"), name);
        }

        Assert.Empty(rig.FileRequests());
        Assert.False(File.Exists(Path.Combine(rig.Root, "evil.txt")));
        Assert.False(File.Exists("/tmp/evil-abs.txt"));
    }
}
