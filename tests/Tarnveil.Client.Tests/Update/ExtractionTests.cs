using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

public sealed class ExtractionTests(UpdateServerFixture server) : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateRig rig = new(server);

    public void Dispose() => rig.Dispose();

    private List<int[]> ExtractProgress() =>
        [.. rig.Notes.TakeWhile(n => !Equals(n.Body, UpdateTexts.ExtractDone)).Where(n => n.Name == NotiConst.UPDATE_PROGRESS).Select(n => (int[])n.Body!)];

    private Dictionary<string, DateTime> DataFiles() =>
        Directory.EnumerateFiles(rig.DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc);

    [Fact]
    public void UpdatesSwitchedOffByTheDateStartTheScriptsRightAfterExtraction()
    {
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
        var firstPass = ExtractProgress().Count;

        // Same version, complete folder: straight to the (switched off) update check.
        rig.Restart();
        rig.RunUntilBooted();
        Assert.Empty(ExtractProgress());

        // A new packaged version over a complete folder: one progress per entry, nothing copied.
        var before = DataFiles();
        StoredSettings.SetString(GameManager.AppVersionKey, "0.9");
        rig.Restart();
        rig.RunUntilBooted();
        var progress = ExtractProgress();
        Assert.Equal(firstPass, progress.Count);
        Assert.Equal([0, firstPass], progress[0]);
        Assert.Equal([firstPass - 1, firstPass], progress[^1]);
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
        rig.Config = rig.Config.Replace("\"isAll\":false", "\"isAll\":true");
        var damaged = Path.Combine(rig.AppDir, "StreamingAssets", "data", "notes.bin");
        File.WriteAllBytes(damaged, [1, 2, 3]);
        GameManager.LocalNow = () => new DateTime(2019, 1, 1);
        rig.Boot();
        rig.RunUntilBooted();

        Assert.True(File.Exists(rig.DataFile("2/sen/city.tvb")));
        Assert.True(rig.Log.Contains(LogLevel.Error, "does not match its manifest digest"));
        Assert.False(StoredSettings.HasKey(rig.DataDir + "/data/notes.bin"));
        Assert.True(StoredSettings.HasKey(rig.DataDir + "/lua/lua.tvb"));
    }

    [Fact]
    public void TheFileCheckPausesOneFrameAfterEvery257Entries()
    {
        var lines = new List<string>();
        for (var i = 0; i < 514; i++)
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes("x" + i);
            Directory.CreateDirectory(rig.DataFile("many"));
            File.WriteAllBytes(rig.DataFile($"many/f{i}.bin"), bytes);
            lines.Add($"many/f{i}.bin|{Util.md5("x" + i)}|{bytes.Length}|1");
        }

        rig.ServeVersion(lines);
        rig.Boot();
        rig.RunUntilBooted();

        var check = rig.Notes.SkipWhile(n => !Equals(n.Body, UpdateTexts.CheckingFiles))
            .Where(n => n.Name == NotiConst.UPDATE_PROGRESS).Select(n => (Index: ((int[])n.Body!)[0], n.Frame)).ToList();
        var count = check.Count;
        Assert.True(count > 514);
        var first = check[0].Frame;
        Assert.All(check, c => Assert.Equal(first + (c.Index / 257), c.Frame));
        Assert.Empty(rig.FileRequests());
    }
}
