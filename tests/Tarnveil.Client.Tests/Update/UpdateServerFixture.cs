/*
 * Builds the content that the update tests download and serves it from a local HTTP server. The
 * constructor writes a small source tree under a temp root, packs it and creates the server over
 * the packed output; InitializeAsync then starts the server, and DisposeAsync stops it and removes
 * the tree. UpdateRig works on the same server, switching its current version and adding version
 * folders, so it clears faults and requests between uses.
 */
using Tarnveil.DevServer;
using Tarnveil.Pack;

namespace Tarnveil.Client.Tests.Update;

/// <summary>
/// Demo-like content packed into two resource versions (the second changes a texture, a script and a
/// sound) and served by the dev HTTP server on an ephemeral loopback port.
/// </summary>
public sealed class UpdateServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Keep this list in step with the versions/2 files written in the constructor: sword01.png
    /// goes into icon/item.tvb, Game.lua into lua/lua_logic.tvb and click.wav into
    /// sound/sound_ui.tvb.
    /// </summary>
    public static readonly string[] ChangedInVersion2 = ["icon/item.tvb", "lua/lua_logic.tvb", "sound/sound_ui.tvb"];

    public UpdateServerFixture()
    {
        Root = Directory.CreateTempSubdirectory("tv-update-").FullName;
        var content = Path.Combine(Root, "content");
        Write(content, "lua/Main.lua", """
            ResMgr = {}
            function ResMgr.OnDownload(ok) Log.Info("[test] ResMgr.OnDownload " .. tostring(ok)) end
            function ResMgr.OnProgress(loaded, total, done, count)
                Log.Info(string.format("[test] ResMgr.OnProgress %d/%d files %d/%d", loaded, total, done, count))
            end
            function Main() Log.Info("[test] Main") end
            """);
        Write(content, "lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() Log.Info('[test] greeting: Xin chào') end\n");
        Write(content, "lua/Logic/Network.lua", "Network = {}\nfunction Network.Start() end\nfunction Network.Unload() end\n");
        Write(content, "bundles/icon/item/sword01.png", new byte[3000]);
        Write(content, "bundles/sound/sound_ui/click.wav", new byte[70_000]);
        Write(content, "bundles/2/sen/city/city.scene.json", "{\"objects\":[]}");
        Write(content, "files/data/notes.bin", new byte[2_000]);
        // Paths under versions/2 repeat those of the base content and replace them for that
        // version only; both binary files also change size, 3000 to 3100 and 70,000 to 80,000
        // bytes.
        Write(content, "versions/2/lua/Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK() Log.Info('[test] greeting: Chào mừng trở lại!') end\n");
        Write(content, "versions/2/bundles/icon/item/sword01.png", Enumerable.Repeat((byte)7, 3100).ToArray());
        Write(content, "versions/2/bundles/sound/sound_ui/click.wav", Enumerable.Repeat((byte)9, 80_000).ToArray());
        Packed = new ContentPacker(content, Path.Combine(Root, "out")).Run();
        Server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Packed.UpdateRoot });
    }

    public string Root { get; }

    public PackResult Packed { get; }

    public DevHttpServer Server { get; }

    /// <summary>Folder of one served version.</summary>
    public string VersionFolder(string version) => Path.Combine(Packed.UpdateRoot, version);

    public async Task InitializeAsync() => await Server.StartAsync();

    public async Task DisposeAsync()
    {
        // The server goes first because it serves from the packed output, which lies under the
        // deleted root.
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }

    private static void Write(string root, string relative, string text) => Write(root, relative, System.Text.Encoding.UTF8.GetBytes(text));

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
