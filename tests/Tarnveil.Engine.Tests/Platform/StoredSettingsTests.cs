/*
 * Checks the settings store, which keeps typed values in one JSON file, and the static
 * StoredSettings facade over it. Most tests write through one SettingsStore and open another on
 * the same folder, which shows what really reached the disk. Others plant damaged files, block the
 * folder, or let two stores compete for the right to write. The facade tests change process-wide
 * state, so they restore the folder and reset that state in a finally block.
 */
using System.Text;

namespace Tarnveil.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    [Fact]
    public void ValuesSurviveARestartWithTheirTypes()
    {
        var store = new SettingsStore(dir.Path);
        store.SetInt("secoundPak", 1);
        store.SetInt("min", int.MinValue);
        store.SetFloat("volume", 0.1f);
        // JSON has no number for NaN, so this value needs a form of its own in the file to come
        // back.
        store.SetFloat("odd", float.NaN);
        store.SetString("appVersion", "1.0.2");
        store.SetString("/data/tarnveil/1/ui/main.tvb", "d41d8cd98f00b204e9800998ecf8427e");
        store.SetString("tên", "Đang tải \"data\"\n");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var again = new SettingsStore(dir.Path);
        Assert.Equal(1, again.GetInt("secoundPak"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(0.1f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("1.0.2", again.GetString("appVersion"));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", again.GetString("/data/tarnveil/1/ui/main.tvb"));
        Assert.Equal("Đang tải \"data\"\n", again.GetString("tên"));
        Assert.False(again.HasKey("gone"));
        Assert.False(again.HasUnsavedChanges);
        // A save may leave only the settings file and the lock file behind, no temporary ones.
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => !f.EndsWith("settings.json", StringComparison.Ordinal) && f != store.LockPath);
    }

    [Fact]
    public void ReadsFallBackToTheDefaultForAbsentKeysAndOtherTypes()
    {
        var store = new SettingsStore(dir.Path);
        store.SetInt("i", 7);
        store.SetString("s", "7");
        store.SetFloat("f", 2.5f);

        Assert.Equal(1, store.GetInt("Tarnveil_BackSound", 1));
        // An int widens to float, but nothing else converts: 2.5f is not cut to an int, and the
        // text "7" is not parsed.
        Assert.Equal(7f, store.GetFloat("i"));
        Assert.Equal(-1, store.GetInt("s", -1));
        Assert.Equal(-1, store.GetInt("f", -1));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(3f, store.GetFloat("s", 3f));
        Assert.Equal("d", store.GetString(null, "d"));
        store.SetString(null, "ignored");
        // A null value is stored as an empty string, so the key exists and the default "d" is not
        // used. A null key, by contrast, is ignored on write and gives the default on read.
        store.SetString("nil", null);
        Assert.Equal(string.Empty, store.GetString("nil", "d"));
    }

    [Fact]
    public void DeleteAllIsSavedAndAnUnchangedStoreDoesNotRewriteTheFile()
    {
        var store = new SettingsStore(dir.Path);
        store.SetInt("a", 1);
        store.Save();
        var written = File.GetLastWriteTimeUtc(store.FilePath);
        // Moving the time back an hour makes any rewrite visible, even one within the clock's
        // resolution.
        File.SetLastWriteTimeUtc(store.FilePath, written.AddHours(-1));
        // Setting an equal value leaves the store unchanged, so the Save below has nothing to
        // write.
        store.SetInt("a", 1);
        Assert.False(store.HasUnsavedChanges);
        store.Save();
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(store.FilePath));

        store.DeleteAll();
        store.Save();
        Assert.Empty(new SettingsStore(dir.Path).Keys);
    }

    /// <summary>
    /// In order: JSON cut off before its last braces, bytes that are not JSON, an array where an
    /// object is expected, and an object without "values".
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        "{\"format\":1,\"values\":{\"a\":{\"int\":1}",
        "\u0000\u0001 not json",
        "[1,2,3]",
        "{\"format\":1}",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsLoggedKeptAsideAndReplacedByAnEmptyStore(string content)
    {
        var path = dir.Write(SettingsStore.DefaultFileName, content);
        using var log = new LogRecorder();

        var store = new SettingsStore(dir.Path);

        Assert.Empty(store.Keys);
        Assert.True(log.Contains(LogLevel.Error, path));
        // Compared as bytes, since the copy set aside must be the damaged file exactly as it was.
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path + ".corrupt"));
        store.SetString("k", "v");
        Assert.True(store.Save());
        Assert.Equal("v", new SettingsStore(dir.Path).GetString("k"));

        // a second damaged file does not overwrite the first one kept aside
        File.WriteAllText(path, "}{");
        // Opening the store is enough to move the damage aside. The name ".corrupt" is taken, so
        // this copy gets ".1.corrupt".
        _ = new SettingsStore(dir.Path);
        Assert.Equal("}{", File.ReadAllText(path + ".1.corrupt"));
        Assert.Equal(Encoding.UTF8.GetBytes(content), File.ReadAllBytes(path + ".corrupt"));
    }

    [Fact]
    public void UnreadableEntriesAreSkippedByNameAndTheRestLoads()
    {
        // "big" fails because 1e40 is far beyond the int range, "odd" because "colour" is not a
        // known value type. One error names both, and a copy of the file is kept even though the
        // other entries load.
        var path = dir.Write(SettingsStore.DefaultFileName,
            "{\"format\":1,\"values\":{\"good\":{\"int\":5},\"big\":{\"int\":1e40},\"odd\":{\"colour\":\"red\"},\"s\":{\"string\":\"x\"}}}");
        using var log = new LogRecorder();

        var store = new SettingsStore(dir.Path);

        Assert.Equal(5, store.GetInt("good"));
        Assert.Equal("x", store.GetString("s"));
        Assert.False(store.HasKey("big"));
        Assert.Contains(log.Errors, e => e.Message.Contains(path) && e.Message.Contains("'big'") && e.Message.Contains("'odd'"));
        Assert.True(File.Exists(path + ".corrupt"));
    }

    [Fact]
    public void AFailedSaveKeepsTheValuesAndRetriesLater()
    {
        // A file stands where a parent folder is needed, so "sub" cannot be created. Only Save
        // reports that; the constructor does not throw, and the unsaved flag stays set so that a
        // later Save has work to do.
        var blocker = dir.Write("blocked", "a file where the folder should be");
        var store = new SettingsStore(Path.Combine(blocker, "sub"));
        store.SetInt("a", 1);
        using var log = new LogRecorder();

        Assert.False(store.Save());

        Assert.True(log.Contains(LogLevel.Error, "settings.json"));
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void TheStaticFacadeUsesItsFolderAndSavesWhenTheApplicationPausesOrQuits()
    {
        Application.Reset();
        var old = StoredSettings.Folder;
        try
        {
            StoredSettings.Folder = dir.Path;
            StoredSettings.SetString("appVersion", "2.0");
            Assert.Equal("2.0", StoredSettings.GetString("appVersion", ""));
            // The file is read straight after the call, so the save on pause must be finished when
            // NotifyPause returns. The same holds for Quit below.
            Application.NotifyPause(true);
            Assert.Equal("2.0", new SettingsStore(dir.Path).GetString("appVersion"));
            StoredSettings.SetInt("secoundPak", 1);
            Application.Quit();
            Assert.Equal(1, new SettingsStore(dir.Path).GetInt("secoundPak"));
        }
        finally
        {
            StoredSettings.Folder = old;
            Application.Reset();
        }
    }

    [Fact]
    public void OnlyOneStoreWritesTheFileAndSaysSoUntilTheWriterLetsGo()
    {
        using var first = new SettingsStore(dir.Path);
        first.SetInt("Tarnveil_BackSound", 0);
        Assert.True(first.Save());

        using var log = new LogRecorder();
        // A store that may not write can still load, so it sees the 0 saved by the first one.
        using var second = new SettingsStore(dir.Path);
        Assert.Equal(0, second.GetInt("Tarnveil_BackSound", 1));
        second.SetInt("Tarnveil_BackSound", 1);
        Assert.False(second.Save());
        // Refused again, but Assert.Single below allows one warning for both attempts.
        Assert.False(second.Save());
        Assert.False(second.IsWriter);
        Assert.Single(log.Entries, w => w.Level == LogLevel.Warning && w.Message.Contains("written by another running copy") && w.Message.Contains(second.FilePath));
        Assert.Equal(0, new SettingsStore(dir.Path).GetInt("Tarnveil_BackSound", 1));

        first.SetString("more", "x");
        Assert.True(first.Save());
        // Disposing gives up the right to write. The third store opens after the first one's last
        // save, so its own save carries "more" along.
        first.Dispose();
        using var third = new SettingsStore(dir.Path);
        third.SetInt("Tarnveil_BackSound", 1);
        Assert.True(third.Save());
        Assert.Equal("x", new SettingsStore(dir.Path).GetString("more"));
    }

    [Fact]
    public void AChangeReachesTheDiskSoonAfterOnTheFramesInOneWrite()
    {
        ProcessState.Reset();
        var old = StoredSettings.Folder;
        // With a manual time source, time moves only through Step, which makes the frame counts
        // below exact.
        using var host = new EngineHost(new ManualTimeSource());
        try
        {
            StoredSettings.Folder = dir.Path;
            StoredSettings.AttachTo(host);
            var file = Path.Combine(dir.Path, SettingsStore.DefaultFileName);

            StoredSettings.SetInt("Tarnveil_BackSound", 0);
            host.Step(30, 1f / 60);
            StoredSettings.SetString("appVersion", "2.0");
            // 55 frames after the first change, about 0.92 s, nothing may be written yet.
            host.Step(25, 1f / 60);
            // Saves run in the background, so without this wait a write that came too early could
            // be missed.
            StoredSettings.WaitForPendingSave();
            Assert.False(File.Exists(file));

            // A second after the first change both are on disk, as a killed process would leave them.
            host.Step(10, 1f / 60);
            StoredSettings.WaitForPendingSave();
            var written = new SettingsStore(dir.Path);
            Assert.Equal(0, written.GetInt("Tarnveil_BackSound", 1));
            Assert.Equal("2.0", written.GetString("appVersion"));
            var stamp = File.GetLastWriteTimeUtc(file);
            File.SetLastWriteTimeUtc(file, stamp.AddDays(-1));

            // Two more seconds without a change must not touch the file, which its backdated time
            // would show.
            host.Step(120, 1f / 60);
            StoredSettings.WaitForPendingSave();
            Assert.Equal(stamp.AddDays(-1), File.GetLastWriteTimeUtc(file));
        }
        finally
        {
            StoredSettings.Folder = old;
            ProcessState.Reset();
        }
    }
}
