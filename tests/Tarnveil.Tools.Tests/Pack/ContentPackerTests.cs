/*
 * Checks the content packer end to end: a temporary content tree is packed, then the files it
 * wrote are read back from disk and compared with what a client would need. Most tests adjust the
 * tree first and then call Pack, which builds both versions into the out folder. Asset and Names
 * open the resulting bundles through the engine's own loader, so the bundle format is tested
 * together with the packer. One test packs the repository's real content instead of the demo tree.
 */
using System.Security.Cryptography;
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Tools.Tests.Pack;

public sealed class ContentPackerTests : IDisposable
{
    private readonly TempTree tree = DemoLikeContent.Create();

    /// <summary>
    /// Lies inside the temporary tree, so disposing the tree removes the build as well.
    /// </summary>
    private string Out => tree.PathOf("out");

    [Fact]
    public void ManifestsListEveryFileWithItsDigestSizeAndPass()
    {
        var result = Pack();

        // The packaged folder holds version 1 in the same layout as the update folders, so one set
        // of checks fits all three.
        foreach (var folder in new[] { result.PackagedFolder, Path.Combine(result.UpdateRoot, "1"), Path.Combine(result.UpdateRoot, "2") })
        {
            var lines = File.ReadAllText(Path.Combine(folder, "files.txt")).Split('\n');
            Assert.Equal("1.0.0|" + (folder.EndsWith('2') ? "2|2" : "1|1"), lines[0]);
            Assert.Equal("", lines[^1]);
            var entries = lines[1..^1].Select(l => l.Split('|')).ToList();
            // Entries are in ordinal order, which does not depend on the machine's culture: digits
            // come first, then capitals, so StreamingAssets stands before actor.
            Assert.Equal(entries.Select(e => e[0]).Order(StringComparer.Ordinal), entries.Select(e => e[0]));
            foreach (var e in entries)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, e[0]));
                Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), e[1]);
                Assert.Equal(bytes.Length.ToString(), e[2]);
                // The last column is the pass and comes from the path, not from the version:
                // 2/sen/city.tvb has pass 2 even in version 1.
                Assert.Equal(e[0].StartsWith("2/") ? "2" : "1", e[3]);
            }

            // An exact list, so an extra file fails too. files.txt does not list itself.
            // lua/lua_config.tvb has no source in the demo tree; the packer generates it.
            Assert.Equal(
                ["2/sen/city.tvb", "StreamingAssets", "actor/hero01.tvb", "data/notes.bin", "icon/item.tvb", "lua/lua.tvb", "lua/lua_config.tvb",
                 "lua/lua_logic.tvb", "lua/lua_system_reflection.tvb", "shaderpak.tvb", "sound/sound_ui.tvb"],
                entries.Select(e => e[0]));
        }

        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(result.ResourcesFolder, "appVersion.txt")));
        Assert.True(File.Exists(Path.Combine(result.ResourcesFolder, "plantformConfig.json")));
        Assert.True(File.Exists(Path.Combine(result.ResourcesFolder, "UI", "buildin.json")));
        // The UI folder receives the JSON but not the script lying next to it in content/ui.
        Assert.False(File.Exists(Path.Combine(result.ResourcesFolder, "UI", "generate.py")));
    }

    [Fact]
    public void TheSecondVersionChangesExactlyTheOverlaidFiles()
    {
        var result = Pack();
        var v1 = result.Versions["1"].ToDictionary(e => e.Name, e => e.Md5);
        var v2 = result.Versions["2"].ToDictionary(e => e.Name, e => e.Md5);

        // The overlay replaces existing files and adds none, so both versions have the same names.
        Assert.Equal(v1.Keys.Order(), v2.Keys.Order());
        // Everything else must come out byte for byte the same in both builds, StreamingAssets
        // included, or clients would download unchanged files again.
        Assert.Equal(["icon/item.tvb", "lua/lua_logic.tvb", "sound/sound_ui.tvb"], v1.Keys.Where(k => v1[k] != v2[k]).Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(result.UpdateRoot, "1", "files.txt")), File.ReadAllBytes(Path.Combine(result.PackagedFolder, "files.txt")));
        Assert.Contains("Chào mừng trở lại!", Asset<TextAsset>(Path.Combine(result.UpdateRoot, "2", "lua/lua_logic.tvb"), "Logic/Game.lua").Text);
    }

    [Fact]
    public void BundlesCarryTheLayoutTheLoadersExpect()
    {
        var result = Pack();
        var dir = result.PackagedFolder;

        // LuaBundles.lua is a generated list of script bundles. It leaves out lua/lua.tvb and the
        // reflection bundle; searching with the quotes included matches a whole name and not part
        // of a longer one.
        var list = Asset<TextAsset>(Path.Combine(dir, "lua/lua_config.tvb"), "Config/LuaBundles.lua").Text;
        Assert.Contains("\"lua/lua_logic.tvb\"", list);
        Assert.DoesNotContain("lua_system_reflection", list);
        Assert.DoesNotContain("\"lua/lua.tvb\"", list);
        Assert.Equal("function Main() end\n", Asset<TextAsset>(Path.Combine(dir, "lua/lua.tvb"), "Main.lua").Text);

        // Icon and actor assets are named without folder and extension, so Hero01.template.json
        // becomes Hero01, and bundle.json is settings and no asset. Shaders keep their path and
        // extension below the shaders folder.
        Assert.Equal(["sword01"], Names(Path.Combine(dir, "icon/item.tvb")));
        Assert.Equal(["Hero01"], Names(Path.Combine(dir, "actor/hero01.tvb")));
        Assert.Equal(["Hidden/PostEffect/ColorGrading.frag"], Names(Path.Combine(dir, "shaderpak.tvb")));

        var manifest = Asset<BundleManifest>(Path.Combine(dir, "StreamingAssets"), BundleManifest.AssetName);
        // bundle.json names the dependency as icon/item; the manifest gives it back with the
        // bundle extension.
        Assert.Equal(["icon/item.tvb"], manifest.GetAllDependencies("actor/hero01.tvb"));
        Assert.Contains("2/sen/city.tvb", manifest.GetAllBundles());
        Assert.Contains("shaderpak.tvb", manifest.GetAllBundles());
    }

    public static TheoryData<string, string, string> BadContent => new()
    {
        { "content/bundles/stray.png", "x", "belong to no bundle" },
        { "content/bundles/icon/item/sword01.jpg", "x", "sword01" },
        { "content/pack.json", "{ \"versions\": [ { } ] }", "pack.json" },
        { "content/pack.json", "{ \"extension\": \"TVB\" }", "bundle extension" },
        { "content/bundles/actor/hero01/bundle.json", "[", "bundle.json" },
        { "content/versions/2/lua/Logic/Missing.lua.append", "x = 1", "no lua/Logic/Missing.lua to append to" },
        { "content/proto/bad.proto", "syntax = \"proto3\";\nmessage Broken {", "protoc failed: bad.proto:2" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentStopsTheBuildNamingTheFile(string file, string text, string message)
    {
        tree.Write(file, text);
        // Failures from JSON parsing and from protoc must also surface as PackException, so
        // callers have one type to catch.
        var error = Assert.Throws<PackException>(() => Pack());
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void TheCommandLinePrintsProgressAndFailsCleanlyOnAMissingFolder()
    {
        var output = new StringWriter();
        new ContentPacker(tree.PathOf("content"), Out, output).Run();
        Assert.Contains("pack: version 2: script bundles: 4 files", output.ToString());
        // Exit code 1 stands for a pack that failed and 2 for arguments that could not be
        // understood.
        Assert.Equal(1, Tarnveil.Pack.Program.Main(["--content", tree.PathOf("nothing"), "--out", Out, "--quiet"]));
        Assert.Equal(2, Tarnveil.Pack.Program.Main(["--bogus"]));
    }

    [Fact]
    public void AnAppendedLineJoinsTheBaseScriptOfLaterVersionsOnly()
    {
        // An .append file adds its text after the base script instead of replacing it, so version
        // 1 keeps the plain script.
        tree.Write("content/versions/2/lua/Main.lua.append", "print('v2')\n");
        var result = Pack();
        Assert.Equal("function Main() end\n", Asset<TextAsset>(Path.Combine(result.UpdateRoot, "1", "lua/lua.tvb"), "Main.lua").Text);
        Assert.Equal("function Main() end\nprint('v2')\n", Asset<TextAsset>(Path.Combine(result.UpdateRoot, "2", "lua/lua.tvb"), "Main.lua").Text);
        // The packer's working folder must be gone after a successful run, so that it is not
        // mistaken for output.
        Assert.False(Directory.Exists(Path.Combine(Out, ".scratch")));
    }

    [Fact]
    public void TheRepositoryContentShipsASecondVersionChangingATextureAScriptAndASound()
    {
        // Walks up from the test binaries to the folder holding the solution file, so the test has
        // to run from somewhere inside the repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(repo.FullName, "Tarnveil.slnx")))
        {
            repo = repo.Parent!;
        }

        var content = Path.Combine(repo.FullName, "content");
        // The demo media is generated again and must equal the committed files byte for byte. The
        // generator therefore has to be deterministic, and a change to it needs its new output
        // committed too.
        var media = DemoMedia.Write(tree.PathOf("media"));
        foreach (var file in media)
        {
            var committed = Path.Combine(content, Path.GetRelativePath(tree.PathOf("media"), file));
            Assert.Equal(File.ReadAllBytes(committed), File.ReadAllBytes(file));
        }

        var result = new ContentPacker(content, Out).Run();
        var v1 = result.Versions["1"].ToDictionary(e => e.Name, e => e.Md5);
        // A name unknown to version 1 yields null and so differs from its digest, which makes
        // added files count as changed.
        var changed = result.Versions["2"].Where(e => v1.GetValueOrDefault(e.Name) != e.Md5).Select(e => e.Name);
        Assert.Equal(["icon/demo.tvb", "lua/lua_logic.tvb", "sound/sound_demo.tvb"], changed.Order(StringComparer.Ordinal));
        Assert.Contains("[update]", Asset<TextAsset>(Path.Combine(result.UpdateRoot, "2", "lua/lua_logic.tvb"), "Logic/Game.lua").Text);
    }

    [Fact]
    public void ProtoFilesShipAsOneDescriptorSetScriptWithTheirImports()
    {
        tree.Write("content/proto/common.proto", "syntax = \"proto3\";\npackage game;\nmessage Point { sint32 x = 1; sint32 y = 2; }\n");
        // move.proto uses a type from common.proto, so the two compile together only if the import
        // resolves against content/proto.
        tree.Write("content/proto/net/move.proto", "syntax = \"proto3\";\npackage game;\nimport \"common.proto\";\nmessage Move { Point to = 1; }\n");
        var result = Pack();

        Assert.Contains("lua/lua_protobuf.tvb", result.Versions["1"].Select(e => e.Name));
        var script = Asset<TextAsset>(Path.Combine(result.UpdateRoot, "1", "lua/lua_protobuf.tvb"), ProtoCompiler.ScriptPath).Text;
        // The script returns the descriptor set as one quoted Lua string. The 8 skips the
        // characters of return, the space and the opening quote.
        var literal = script[(script.IndexOf("return \"", StringComparison.Ordinal) + 8)..script.LastIndexOf('"')];
        var bytes = new List<byte>();
        // Undoes Lua's decimal escapes, which must be exactly three digits here: \010 becomes byte
        // 10. Other characters stand for themselves. After an escape i moves on by three, and the
        // loop's own step passes the fourth character.
        for (var i = 0; i < literal.Length; i++)
        {
            bytes.Add(literal[i] == '\\' ? byte.Parse(literal.AsSpan(i + 1, 3)) : (byte)literal[i]);
            i += literal[i] == '\\' ? 3 : 0;
        }

        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(bytes.ToArray());
        Assert.Equal(["common.proto", "net/move.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        // The leading dot marks a fully qualified name, which shows that protoc resolved Point
        // through the import.
        Assert.Equal(".game.Point", set.File.Single(f => f.Name == "net/move.proto").MessageType[0].Field[0].TypeName);
    }

    public void Dispose() => tree.Dispose();

    private PackResult Pack() => new ContentPacker(tree.PathOf("content"), Out).Run();

    /// <summary>
    /// Loads one asset and throws with both names if it is absent. Callers read the asset after the
    /// finally block has unloaded the bundle, so Unload(false) has to leave loaded assets usable.
    /// </summary>
    private static T Asset<T>(string bundlePath, string name)
        where T : class
    {
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(bundlePath), bundlePath)!;
        try
        {
            return bundle.LoadAsset<T>(name) ?? throw new InvalidOperationException($"{name} missing from {bundlePath}");
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Lists the asset names of a bundle and unloads it even if listing fails.
    /// </summary>
    private static string[] Names(string bundlePath)
    {
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(bundlePath), bundlePath)!;
        try
        {
            return bundle.GetAllAssetNames();
        }
        finally
        {
            bundle.Unload(false);
        }
    }
}
