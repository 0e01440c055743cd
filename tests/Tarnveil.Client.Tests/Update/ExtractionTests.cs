/*
 * Boots the whole update sequence on a rig and checks its first stage, which copies the packaged
 * files into the data folder, and the file check that follows. The tests restart the rig with
 * changed settings, missing folders or damaged files and judge the outcome by the notes sent, the
 * log, the stored digests and the files on disk. Replacing the clock can switch the online update
 * off, which leaves extraction on its own. Two tests hook into copying and flushing to see what
 * would survive a process that dies midway.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class ExtractionTests(UpdateServerFixture server) : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateRig rig = new(server);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The later file check sends progress under the same name, so only notes before ExtractDone
    /// are taken. Each body is a pair of index and count.
    /// </summary>
    private List<int[]> ExtractProgress() =>
        [.. rig.Notes.TakeWhile(n => !Equals(n.Body, UpdateTexts.ExtractDone)).Where(n => n.Name == NotiConst.UPDATE_PROGRESS).Select(n => (int[])n.Body!)];

    /// <summary>
    /// Records the write time of each file, so a file copied again shows up even when its bytes are
    /// the same.
    /// </summary>
    private Dictionary<string, DateTime> DataFiles() =>
        Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [Fact]
    public void UpdatesSwitchedOffByTheDateStartTheScriptsRightAfterExtraction()
    {
        // The clock is set before Boot, because the date decides during startup whether updates
        // are on.
        GameManager.LocalNow = () => new DateTime(2019, 9, 23, 23, 59, 58);
        rig.Boot();
        rig.RunUntilBooted();
        Assert.False(AppConst.UpdateMode);
        Assert.Empty(rig.FileRequests());
        Assert.Equal(["2", "2.1", "2.2", "3", "4"], rig.Steps);
        Assert.True(rig.Log.Contains(LogLevel.Info, "[test] greeting: Xin chào"));
    }

    [Fact]
    public void ExtractionRunsAgainWhenTheScriptFolderIsGoneOrTheVersionChangedAndCopiesOnlyWhatDiffers()
    {
        GameManager.LocalNow = () => new DateTime(2019, 1, 1);
        rig.Boot();
        rig.RunUntilBooted();
        // The number of entries in the first extraction is the measure for the later ones.
        var firstPass = ExtractProgress().Count;

        // Same version, complete folder: straight to the (switched off) update check.
        rig.Restart();
        rig.RunUntilBooted();
        Assert.Empty(ExtractProgress());

        // A new packaged version over a complete folder: one progress per entry, nothing copied.
        var before = DataFiles();
        // The stored version no longer equals the packaged one, which is enough to start
        // extraction again.
        StoredSettings.SetString(GameManager.AppVersionKey, "0.9");
        rig.Restart();
        rig.RunUntilBooted();
        var progress = ExtractProgress();
        Assert.Equal(firstPass, progress.Count);
        Assert.Equal([0, firstPass], progress[0]);
        // The index counts from 0, so the last report is one below the count.
        Assert.Equal([firstPass - 1, firstPass], progress[^1]);
        // `files.txt` is left out of the comparison; the other files must keep their write times.
        Assert.Equal(before.Where(f => !f.Key.EndsWith("files.txt")), DataFiles().Where(f => !f.Key.EndsWith("files.txt")));

        // The script folder gone: extraction copies the scripts back.
        Directory.Delete(rig.DataFile("lua"), recursive: true);
        rig.Restart();
        rig.RunUntilBooted();
        Assert.Equal(firstPass, ExtractProgress().Count);
        Assert.True(File.Exists(rig.DataFile("lua/lua_logic.tvb")));
    }

    [Fact]
    public void ExtractingEverythingIncludesTheSecondPackAndAPackagedFileWithAWrongDigestIsNotCached()
    {
        // The switch is changed as plain text, so the config must contain exactly `"isAll":false`,
        // without a space, or nothing is replaced.
        rig.Config = rig.Config.Replace("\"isAll\":false", "\"isAll\":true");
        var damaged = Path.Combine(rig.AppDir, "StreamingAssets", "data", "notes.bin");
        // The packaged bytes change while the manifest keeps the old digest, and this has to
        // happen before Boot copies the file.
        File.WriteAllBytes(damaged, [1, 2, 3]);
        GameManager.LocalNow = () => new DateTime(2019, 1, 1);
        rig.Boot();
        rig.RunUntilBooted();

        Assert.True(File.Exists(rig.DataFile("2/sen/city.tvb")));
        Assert.True(rig.Log.Contains(LogLevel.Error, "does not match its manifest digest"));
        // Without a cached digest the next check has to hash the file itself. The key of an
        // undamaged file, checked below, shows that caching works otherwise.
        Assert.False(StoredSettings.HasKey(rig.DataDir + "/data/notes.bin"));
        Assert.True(StoredSettings.HasKey(rig.DataDir + "/lua/lua.tvb"));
    }

    [Fact]
    public void TheFileCheckPausesOneFrameAfterEvery257Entries()
    {
        var lines = new List<string>();
        // 514 is 2 x 257, so these entries alone fill two frames, and the others in the list reach
        // a third.
        for (var i = 0; i < 514; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes("x" + i);
            Directory.CreateDirectory(rig.DataFile("many"));
            File.WriteAllBytes(rig.DataFile($"many/f{i}.bin"), bytes);
            // Each line holds path, digest, size and a last field of 1. The files are already in
            // place with matching digests, so the check has nothing to download.
            lines.Add($"many/f{i}.bin|{Util.md5("x" + i)}|{bytes.Length}|1");
        }

        rig.ServeVersion(lines);
        rig.Boot();
        rig.RunUntilBooted();

        // Skips everything before the check begins, since extraction sends progress notes as well.
        var check = rig.Notes.SkipWhile(n => !Equals(n.Body, UpdateTexts.CheckingFiles))
            .Where(n => n.Name == NotiConst.UPDATE_PROGRESS).Select(n => (Index: ((int[])n.Body!)[0], n.Frame)).ToList();
        var count = check.Count;
        Assert.True(count > 514);
        var first = check[0].Frame;
        // The division drops the remainder: indexes 0 to 256 fall in the first frame, 257 to 513
        // in the next, and 514 starts the third.
        Assert.All(check, c => Assert.Equal(first + (c.Index / 257), c.Frame));
        Assert.Empty(rig.FileRequests());
    }

    [Fact]
    public void AnExtractionKilledMidCopyLeavesNothingTheNextStartTrustsWrongly()
    {
        // Installed and updated: three files hold their version-2 bytes, vouched for by cached digests.
        rig.Boot();
        rig.RunUntilBooted();
        rig.Restart();
        rig.RunUntilBooted();

        // The script folder gone, so extraction runs again; the process dies halfway through the large sound bundle.
        Directory.Delete(rig.DataFile("lua"), recursive: true);
        byte[]? settingsAtKill = null;
        GameManager.CopyChunkHook = (temp, written) =>
        {
            if (temp.Contains("sound_ui.tvb") && settingsAtKill is null)
            {
                // Keeps the settings as they are on disk at the moment of the kill, so the restart
                // can use them and not anything saved later. An empty array replaces null, because
                // null means that the kill has not happened yet.
                settingsAtKill = UpdateRig.SettingsOnDisk() ?? [];
                throw new ProcessKilled();
            }
        };
        rig.Restart();
        rig.RunUntil(() => settingsAtKill is not null, "the kill");
        // The hook is removed before the restart, so the next extraction is not disturbed.
        GameManager.CopyChunkHook = null;

        rig.RestartAfterKill(settingsAtKill);
        rig.RunUntilBooted();

        // Drops the manifest's first line, lines with fewer than four fields, and the second pack
        // under `2/`.
        var served = File.ReadAllLines(Path.Combine(server.VersionFolder("2"), "files.txt")).Skip(1)
            .Select(l => l.Split('|')).Where(f => f.Length >= 4 && !f[0].StartsWith("2/")).ToList();
        Assert.NotEmpty(served);
        // Hashes the real bytes with md5file, since CheckFileMd5 could answer from a cached digest
        // and hide a wrong file.
        Assert.All(served, f => Assert.Equal(f[1], Util.md5file(rig.DataFile(f[0]))));
        Assert.True(rig.Log.Contains(LogLevel.Info, "[test] greeting: Chào mừng trở lại!"), "the version-2 scripts run");
    }

    [Fact]
    public void EveryFileThatBecomesCurrentIsOnDiskBeforeItsRename()
    {
        var trace = new List<(int Thread, string Step, string Path)>();
        DurableFile.Trace = (step, path) =>
        {
            // Steps may come from several threads, so the list is locked here and again when it is
            // copied. The thread number is kept to untangle them later.
            lock (trace)
            {
                trace.Add((Environment.CurrentManagedThreadId, step, path));
            }
        };
        rig.Boot();
        rig.RunUntilBooted();
        DurableFile.Trace = null;

        List<(int Thread, string Step, string Path)> steps;
        lock (trace)
        {
            steps = [.. trace];
        }

        var moves = steps.Select((s, i) => (s, i)).Where(x => x.s.Step == "move").ToList();
        // These three make sure that the loop below has moves to check, among them a script
        // bundle, a sound bundle and the settings.
        Assert.Contains(moves, m => m.s.Path.EndsWith("lua/lua.tvb"));
        Assert.Contains(moves, m => m.s.Path.EndsWith("sound/sound_ui.tvb"));
        Assert.Contains(moves, m => m.s.Path.EndsWith("settings.json"));
        foreach (var (move, i) in moves)
        {
            // Only steps of the same thread are compared, as those of other threads may fall in
            // between.
            var sameThread = steps.Where(s => s.Thread == move.Thread).ToList();
            var at = sameThread.IndexOf(move);
            // The step just before a move must be a flush in the same folder. Folders are
            // compared, not paths, because the flushed file may bear a temporary name until it is
            // renamed.
            Assert.True(at > 0 && sameThread[at - 1].Step == "flush" && Path.GetDirectoryName(sameThread[at - 1].Path) == Path.GetDirectoryName(move.Path), $"{move.Path} renamed without its data flushed");
            Assert.True(at + 1 < sameThread.Count && sameThread[at + 1].Step == "folder", $"{move.Path}: folder not flushed");
        }
    }

    private sealed class ProcessKilled : Exception;
}
