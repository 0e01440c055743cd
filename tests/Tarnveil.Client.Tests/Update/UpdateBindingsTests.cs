/*
 * Runs Lua snippets against the update classes that UpdateBindings installs, and compares the
 * values they return or leave in globals. Paths and addresses go in as globals, and frames are
 * stepped on the host until a script's callback has fired. Settings folder and network state are
 * static, so the constructor points them at test values before any script runs.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Update;

/// <summary>Scripts using the update classes through the real bindings.</summary>
public sealed class UpdateBindingsTests : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateServerFixture server;
    private readonly ScriptHost lua = new();
    private readonly EngineHost host = new();
    private readonly string dir = Directory.CreateTempSubdirectory("tv-ub-").FullName;

    public UpdateBindingsTests(UpdateServerFixture server)
    {
        this.server = server;
        new UpdateBindings().Install(lua);
        StoredSettings.Folder = Path.Combine(dir, "settings");
        NetworkState.Override = NetworkReach.CarrierData;
    }

    public void Dispose()
    {
        // The override is static and would otherwise carry over into other tests.
        NetworkState.Override = null;
        host.Dispose();
        lua.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void ScriptsHashCheckAndDescribeEntries()
    {
        var file = Path.Combine(dir, "a.txt");
        File.WriteAllText(file, "a");
        lua.SetGlobal("path", file);
        var results = lua.DoString("""
            local d = Util.md5("a")
            local f = ResFileInfo.New()
            f.name = "lua/lua.tvb"
            f.size = 12
            return d, Util.md5file(path), Util.CheckFileMd5(path, d), Util.CacheFileMd5(path, "0"), Util.IsWifi, Util.NetAvailable, f.name, f.size, Util.GetFileText(path)
            """);
        // CarrierData makes IsWifi false while NetAvailable stays true. The size set as 12 comes
        // back as 12.0, since script numbers arrive as doubles.
        Assert.Equal(["0cc175b9c0f1b6a831c399e269772661", "0cc175b9c0f1b6a831c399e269772661", true, false, false, true, "lua/lua.tvb", 12.0, "a"], results);
    }

    [Fact]
    public void AScriptResumesADownloadWithItsOwnCallbacks()
    {
        var target = Path.Combine(dir, "voice", "clip.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var expected = File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), "sound/sound_ui.tvb"));
        // The partial file holds the true first 500 bytes, so a download resumed from there can
        // still equal the whole file. The script reads the 500 back as DownedLength.
        File.WriteAllBytes(target + ".temp", expected[..500]);
        lua.SetGlobal("url", server.Server.UpdateUrl.Replace("$version", "2") + "sound/sound_ui.tvb");
        lua.SetGlobal("target", target);
        // The second start uses the same address and target while the first is still under way,
        // and is expected to return nil.
        lua.DoString("""
            local h = DownloadFile.inst:StartDownload(url, target)
            held = h.DownedLength
            h:RegisteReceiveTotalLengthBack(function(total) size = total end)
            h:RegisteProgressBack(function(f) last = f end)
            h:RegisteCompleteBack(function(p) done = p end)
            again = DownloadFile.inst:StartDownload(url, target)
            """);

        // The global stays nil until the completion callback stores the path in it, so a string
        // marks the end.
        Frames.RunUntil(host, () => lua.DoString("return done")[0] is string, "the script's completion");
        Assert.Equal([500.0, (double)expected.Length, 1.0, Path.GetDirectoryName(target) + "/clip.bin", null], lua.DoString("return held, size, last, done, again"));
        Assert.Equal(expected, File.ReadAllBytes(target));
    }
}
