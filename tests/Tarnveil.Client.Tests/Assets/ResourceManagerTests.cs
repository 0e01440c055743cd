/*
 * Tests ResourceManager against real bundle files written into the fixture's data directory. A
 * test usually writes bundles with WriteBundle, fills the manifest field, then calls Start, which
 * saves the manifest and initializes a fresh loader. Manifest entries therefore have to be added
 * before Start. Results are read from the returned assets, from the loader's bundles dictionary,
 * and from a LogRecorder where a failure must be reported and not thrown.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class ResourceManagerTests : DataDirFixture
{
    /// <summary>
    /// Filled by the test and written to disk by Start; a test that adds nothing gets an empty
    /// manifest.
    /// </summary>
    private readonly BundleManifest manifest = new();
    /// <summary>
    /// Null until Start runs, or until the test creates the loader itself.
    /// </summary>
    private ResourceManager resources = null!;

    /// <summary>
    /// The folders are lower-cased and joined with underscores into one bundle name under icon/ or
    /// sound/, and the last part becomes the asset name: Item/Weapon/Sword01 gives item_weapon and
    /// sword01.
    /// </summary>
    public static TheoryData<string, string, string> PathRules => new()
    {
        // asset path, bundle file written, asset name inside it
        { "Item/Weapon/Sword01", "icon/item_weapon.tvb", "sword01" },
        { "Sound/UI/Click", "sound/sound_ui.tvb", "click" },
    };

    [Fact]
    public void A_bundle_asked_with_or_without_the_extension_is_loaded_once_and_cached()
    {
        WriteBundle("ui/main.tvb", ("Logo", AssetKind.Text, "logo"u8.ToArray()));
        Start();
        // Recording begins after Start, so only loads made by the test itself are counted.
        using var log = new LogRecorder();

        var plain = resources.LoadAssetBundle("ui/main");
        var full = resources.LoadAssetBundle("ui/main.tvb");

        Assert.NotNull(plain);
        Assert.Same(plain, full);
        // Both spellings must lead to one cache entry, so only one file load may be logged for the
        // two calls.
        Assert.Single(log.Entries, e => e.Message.StartsWith("LoadFile::>> ", StringComparison.Ordinal));
        Assert.Equal("logo", resources.LoadAsset<string>("UI/Main", "Logo"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1/")]
    [InlineData("2/")]
    public void A_bundle_is_searched_at_the_top_then_in_the_first_and_second_pack(string folder)
    {
        // The dependency is listed with its pack folder, while the bundle is asked for without
        // one.
        WriteBundle(folder + "actor/hero01.tvb", ("Hero01", AssetKind.Text, "hero"u8.ToArray()));
        manifest.AddBundle(folder + "actor/hero01.tvb", [folder + "shared/common.tvb"]);
        WriteBundle(folder + "shared/common.tvb", ("Common", AssetKind.Text, "c"u8.ToArray()));
        Start();

        var bundle = resources.LoadAssetBundle("actor/hero01");

        Assert.NotNull(bundle);
        // The found bundle is cached under the name asked for, without the pack folder, but its
        // dependency keeps the full manifest name. For "1/" the keys are actor/hero01.tvb and
        // 1/shared/common.tvb.
        Assert.Same(bundle, resources.bundles["actor/hero01.tvb"]);
        Assert.True(resources.bundles.ContainsKey(folder + "shared/common.tvb"));
    }

    [Fact]
    public void The_top_level_wins_over_the_packs_and_a_missing_bundle_records_nothing()
    {
        // The second pack is written first, so the order of writing cannot explain why the first
        // pack wins.
        WriteBundle("2/fx/hit.tvb", ("Hit", AssetKind.Text, "second"u8.ToArray()));
        WriteBundle("1/fx/hit.tvb", ("Hit", AssetKind.Text, "first"u8.ToArray()));
        Start();

        Assert.Equal("first", resources.LoadAsset<string>("fx/hit", "Hit"));
        Assert.Null(resources.LoadAssetBundle("fx/none"));
        // A failed lookup must not leave a null entry behind under the name asked for.
        Assert.False(resources.bundles.ContainsKey("fx/none.tvb"));
    }

    [Fact]
    public void Dependencies_load_deepest_first_each_recorded_under_its_own_name()
    {
        // The chain runs town, hero01, common, so common has to load before hero01.
        WriteBundle("1/sen/town.tvb", ("town", AssetKind.Text, "t"u8.ToArray()));
        WriteBundle("actor/hero01.tvb", ("Hero01", AssetKind.Text, "h"u8.ToArray()));
        WriteBundle("tex/common.tvb", ("Stone", AssetKind.Text, "s"u8.ToArray()));
        manifest.AddBundle("1/sen/town.tvb", ["actor/hero01.tvb"]);
        manifest.AddBundle("actor/hero01.tvb", ["tex/common.tvb"]);
        manifest.AddBundle("tex/common.tvb");
        Start();
        using var log = new LogRecorder();

        resources.LoadDependencies("1/sen/town.tvb");

        // The slice keeps three characters before the last slash, which cuts off the directory
        // part of the logged path. It leaves tex/common.tvb whole and shortens actor/hero01.tvb to
        // tor/hero01.tvb, hence the odd expected value.
        var loads = log.Entries.Where(e => e.Message.StartsWith("LoadFile::>> ")).Select(e => e.Message[(e.Message.LastIndexOf('/') - 3)..]).ToArray();
        Assert.Equal(["tex/common.tvb", "tor/hero01.tvb"], loads);
        // LoadDependencies loads what the bundle needs but not the bundle itself, so
        // 1/sen/town.tvb is absent from the keys.
        Assert.Equal(["tex/common.tvb", "actor/hero01.tvb"], resources.bundles.Keys);
    }

    /// <summary>
    /// The position in the preferred list decides, not the order in the manifest. With xx, hd, sd
    /// the first entry matches no bundle, so hd wins at index 1; with an empty list the name asked
    /// for is kept.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "fx/hit.sd")]
    [InlineData(new[] { "hd" }, "fx/hit.hd")]
    [InlineData(new[] { "sd", "hd" }, "fx/hit.sd")]
    [InlineData(new[] { "xx", "hd", "sd" }, "fx/hit.hd")]
    public void A_dependency_with_variants_takes_the_earliest_preferred_variant(string[] preferred, string expected)
    {
        manifest.AddBundle("fx/hit.sd", variant: "sd");
        manifest.AddBundle("fx/hit.hd", variant: "hd");
        manifest.AddBundle("ui/other.tvb");
        Start();
        resources.m_Variants = preferred;

        Assert.Equal(expected, resources.RemapVariantName("fx/hit.sd"));
        // A bundle without a variant keeps its name whatever is preferred.
        Assert.Equal("ui/other.tvb", resources.RemapVariantName("ui/other.tvb"));
    }

    [Theory]
    [MemberData(nameof(PathRules))]
    public void Icon_and_sound_paths_map_folders_to_one_bundle(string assetPath, string bundle, string asset)
    {
        // The bundle's folder picks the payload, because the bytes must really decode as a picture
        // or a sound for the load to succeed.
        var bytes = bundle.StartsWith("icon") ? new Texture2D(2, 2).EncodeToPng() : WavBytes();
        var kind = bundle.StartsWith("icon") ? AssetKind.Image : AssetKind.Sound;
        WriteBundle(bundle, (asset, kind, bytes));
        manifest.AddBundle(bundle);
        Start();

        object? loaded = kind == AssetKind.Image ? ResourceManager.LoadIconByPath(assetPath) : ResourceManager.LoadAudioClip(assetPath);

        Assert.NotNull(loaded);
        // Asking the cached bundle directly must give the same object, which shows that the static
        // call went through this bundle and did not decode a second copy.
        Assert.Same(loaded, resources.bundles[bundle]!.LoadAsset(asset, loaded.GetType()));
    }

    [Fact]
    public void Without_a_folder_or_before_start_icons_and_sounds_come_from_built_in_resources()
    {
        // The width of 3 identifies this picture in the check below.
        File.WriteAllBytes(Builtin("Logo.png"), new Texture2D(3, 1).EncodeToPng());
        WriteWav(Builtin("Sound/UI/Click.wav"));

        // No loader exists yet, so the static call has to manage without one.
        Assert.NotNull(ResourceManager.LoadAudioClip("Sound/UI/Click"));
        Assert.Null(ResourceManager.LoadPrefabByPath("Models/Hero01.bin"));
        Start();
        Assert.Equal(3, ResourceManager.LoadIconByPath("Logo")!.Width);
        // The loader is running now, but no sound/sound_ui.tvb was written, so the built-in file
        // is used again.
        Assert.NotNull(ResourceManager.LoadAudioClip("Sound/UI/Click"));
    }

    /// <summary>
    /// The scene name is lower-cased before the comparison, while the built-in list is compared as
    /// written: City matches the entry city but not the entry City. A bundle counts only inside
    /// pack 1 or 2, so the one directly under sen/ does not.
    /// </summary>
    [Theory]
    [InlineData("1/sen/city.tvb", new string[0], "City", true)]
    [InlineData("2/sen/city.tvb", new string[0], "CITY", true)]
    [InlineData(null, new[] { "city" }, "City", true)]
    [InlineData(null, new[] { "City" }, "City", false)]
    [InlineData("sen/city.tvb", new string[0], "City", false)]
    public void A_scene_exists_as_a_pack_bundle_or_a_lower_case_built_in_name(string? file, string[] builtIn, string scene, bool exists)
    {
        if (file is not null)
        {
            WriteBundle(file, ("city", AssetKind.Scene, "{}"u8.ToArray()));
        }

        AppConst.buildInScenes = builtIn;

        Assert.Equal(exists, ResourceManager.SceneFileExist(scene));
    }

    [Fact]
    public void LoadPrefabs_hands_over_the_assets_found_in_order_once()
    {
        // Stored as b, a and asked for as a, b, so the result shows that the request sets the
        // order.
        WriteBundle("ui/icons.tvb", ("b", AssetKind.Text, "B"u8.ToArray()), ("a", AssetKind.Text, "A"u8.ToArray()));
        Start();
        var calls = new List<object[]>();

        resources.LoadPrefabs("UI/Icons", ["a", "missing", "b"], calls.Add);
        // A missing bundle still calls back, with an empty array, so a caller waiting for the
        // answer is not left hanging.
        resources.LoadPrefabs("ui/none", ["a"], calls.Add);

        Assert.Equal(2, calls.Count);
        // The name that was not found is left out, so later assets move up and positions no longer
        // match the requested names.
        Assert.Equal(["A", "B"], calls[0].Select(o => o.ToString()));
        Assert.Empty(calls[1]);
    }

    [Fact]
    public void LoadPrefab_with_unload_keeps_the_asset_and_reloads_the_bundle_next_time()
    {
        WriteBundle("ui/icons.tvb", ("a", AssetKind.Text, "A"u8.ToArray()));
        Start();

        // The last argument unloads the bundle once the asset has been taken out; the asset itself
        // stays usable.
        var asset = resources.LoadPrefab("ui/icons", "a", true);
        // The unloaded bundle is still in the dictionary here. The next request must notice that
        // IsLoaded is false and read the file again instead of returning the stale entry.
        var first = resources.bundles["ui/icons.tvb"];
        var again = resources.LoadAssetBundle("ui/icons");

        Assert.Equal("A", asset!.ToString());
        Assert.False(first!.IsLoaded);
        Assert.NotSame(first, again);
        Assert.True(again!.IsLoaded);

        // Unloading the bundle directly does not touch the loader's dictionary; ClearMemory is
        // what drops the dead entry.
        again.Unload(false);
        Util.ClearMemory();
        Assert.Empty(resources.bundles);
    }

    [Fact]
    public void The_shader_bundle_is_loaded_at_start_and_its_shaders_join_the_library()
    {
        // The smallest source with both a vertex and a fragment section.
        const string source = "#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n";
        // ShaderVariants lists one shader name per line. The second name has no matching asset, so
        // loading must warn about it and carry on.
        WriteBundle(
            "shaderpak.tvb",
            ("Hidden/Test/Tint.glsl", AssetKind.Shader, System.Text.Encoding.UTF8.GetBytes(source)),
            ("ShaderVariants", AssetKind.Text, "Hidden/Test/Tint\nHidden/Test/Missing\n"u8.ToArray()));
        manifest.AddBundle("shaderpak.tvb");
        // Created before Start because the shader bundle is loaded, and its warning logged, during
        // start-up.
        using var log = new LogRecorder();

        Start();

        Assert.NotNull(ResourceManager.shaderAb);
        Assert.Contains(ResourceManager.shaders, s => s is Shader { Name: "Hidden/Test/Tint" });
        Assert.NotNull(Shader.Find("Hidden/Test/Tint"));
        Assert.True(log.Contains(LogLevel.Warning, "Hidden/Test/Missing"));
    }

    /// <summary>
    /// Three kinds of damage: a valid bundle cut to its first 40 bytes, plain text, and a file with
    /// no bytes. The first string only labels the case in a failure message.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "truncated", [.. GoodBundle().Take(40)] },
        { "not a bundle", "just some text, not a bundle"u8.ToArray() },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_bundle_is_logged_with_its_name_gives_none_and_is_tried_again(string what, byte[] bytes)
    {
        Directory.CreateDirectory(DataDir + "fx");
        File.WriteAllBytes(DataDir + "fx/broken.tvb", bytes);
        Start();
        using var log = new LogRecorder();

        Assert.Null(resources.LoadAssetBundle("fx/broken"));
        Assert.True(log.Contains(LogLevel.Error, "fx/broken.tvb"), what);
        // Asking for an asset of the damaged bundle gives null as well, without throwing.
        Assert.Null(resources.LoadAsset<string>("fx/broken", "a"));

        // The failure must not be remembered: once the file is replaced by a good one, the same
        // name loads.
        File.WriteAllBytes(DataDir + "fx/broken.tvb", GoodBundle());
        Assert.NotNull(resources.LoadAssetBundle("fx/broken"));
    }

    /// <summary>
    /// One name climbs out at once, one is absolute, and one climbs out only after entering a
    /// subfolder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/outside")]
    [InlineData("fx/../../outside")]
    public void A_bundle_name_leaving_the_data_directory_is_refused(string name)
    {
        // A valid bundle sits one level above the data directory, where both relative names lead.
        // A null result for them therefore cannot be blamed on a missing or damaged file.
        var outside = Path.GetFullPath(Path.Combine(DataDir, "..", "outside.tvb"));
        File.WriteAllBytes(outside, GoodBundle());
        Start();
        using var log = new LogRecorder();

        Assert.Null(resources.LoadAssetBundle(name));
        Assert.False(ResourceManager.SceneFileExist(name));
        // The warning tells a refusal apart from an ordinary missing bundle, which would also give
        // null.
        Assert.True(log.Contains(LogLevel.Warning, "leaves the data directory"));
    }

    [Theory]
    [InlineData(AssetKind.Model, typeof(Mesh))]
    [InlineData(AssetKind.Material, typeof(Material))]
    [InlineData(AssetKind.Image, typeof(Texture2D))]
    [InlineData(AssetKind.Sound, typeof(AudioClip))]
    public void An_asset_that_does_not_decode_is_logged_with_its_name_and_gives_none(AssetKind kind, Type type)
    {
        // The bundle is well formed and only the bytes of its asset are bad, so the bundle loads
        // and the failure shows up at LoadAsset.
        WriteBundle("fx/bad.tvb", ("Broken01", kind, "{ not what it should be"u8.ToArray()));
        Start();
        using var log = new LogRecorder();

        Assert.Null(resources.LoadAssetBundle("fx/bad")!.LoadAsset("Broken01", type));
        // Warning or anything more severe is accepted, as long as the entry names the asset.
        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("Broken01"));
    }

    [Fact]
    public void A_missing_dependency_is_logged_and_the_bundle_still_loads()
    {
        WriteBundle("actor/hero01.tvb", ("Hero01", AssetKind.Text, "h"u8.ToArray()));
        // The manifest names a dependency whose file is never written.
        manifest.AddBundle("actor/hero01.tvb", ["tex/gone.tvb"]);
        Start();
        using var log = new LogRecorder();

        Assert.NotNull(resources.LoadAssetBundle("actor/hero01"));
        Assert.True(log.Contains(LogLevel.Warning, "'actor/hero01.tvb' depends on 'tex/gone.tvb'"));
    }

    [Fact]
    public void A_manifest_file_that_is_not_a_bundle_is_logged_and_bundles_load_without_dependencies()
    {
        // Start is not used here, since it would overwrite this file with a valid manifest.
        File.WriteAllText(DataDir + "StreamingAssets", "garbage");
        WriteBundle("actor/hero01.tvb", ("Hero01", AssetKind.Text, "h"u8.ToArray()));
        using var log = new LogRecorder();

        resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        resources.Initialize();

        // A null manifest only costs the dependency information; the bundle below still loads by
        // name.
        Assert.Null(resources.manifest);
        Assert.True(log.Contains(LogLevel.Error, "StreamingAssets"));
        Assert.NotNull(resources.LoadAssetBundle("actor/hero01"));
    }

    /// <summary>
    /// Builds a small valid bundle with one text asset, a, holding "A".
    /// </summary>
    private static byte[] GoodBundle() =>
        new AssetBundleWriter("fx/broken.tvb").AddText("a", "A").ToArray();

    /// <summary>
    /// Packs the given assets in order into one bundle file at the relative path, creating the
    /// folders first. DataDir is joined by plain concatenation, so it has to end with a separator.
    /// </summary>
    private void WriteBundle(string relative, params (string Name, AssetKind Kind, byte[] Bytes)[] assets)
    {
        var writer = new AssetBundleWriter(relative);
        foreach (var (name, kind, bytes) in assets)
        {
            writer.Add(name, kind, bytes);
        }

        var path = DataDir + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
    }

    /// <summary>Writes the manifest bundle and starts the loader on a manager object.</summary>
    private void Start()
    {
        // The file must be on disk before Initialize, which reads the manifest.
        File.WriteAllBytes(DataDir + "StreamingAssets", new AssetBundleWriter("StreamingAssets").AddManifest(manifest).ToArray());
        resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        resources.Initialize();
    }
}
