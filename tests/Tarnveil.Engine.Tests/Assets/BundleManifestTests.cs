/*
 * Tests the manifest that records which bundles depend on which, including its trip through a
 * bundle and its handling of bad JSON. Diamond supplies the common graph, in which
 * "shared/atlas.tvb" is reached by two routes and so must still be listed once.
 */
namespace Tarnveil.Engine.Tests;

public sealed class BundleManifestTests
{
    private static BundleManifest Diamond() => new BundleManifest()
        .AddBundle("ui/main.tvb", ["ui/common.tvb", "actor/hero.tvb"])
        .AddBundle("ui/common.tvb", ["shared/atlas.tvb"])
        .AddBundle("actor/hero.tvb", ["shared/atlas.tvb", "shader.tvb"])
        .AddBundle("shared/atlas.tvb")
        .AddBundle("shader.tvb")
        .AddBundle("tex.hd", variant: "hd")
        .AddBundle("tex.sd", variant: "sd");

    [Fact]
    public void AllDependenciesAreEachListedOnceDeepestFirst()
    {
        var m = Diamond();

        Assert.Equal(["ui/common.tvb", "actor/hero.tvb"], m.GetDirectDependencies("ui/main.tvb"));
        // Each bundle follows its own dependencies, so loading in list order is enough.
        // "ui/common.tvb" brings in the atlas first; "actor/hero.tvb" then adds only the shader
        // before itself. The bundle asked for is left out.
        Assert.Equal(["shared/atlas.tvb", "ui/common.tvb", "shader.tvb", "actor/hero.tvb"], m.GetAllDependencies("ui/main.tvb"));
        Assert.Empty(m.GetAllDependencies("shader.tvb"));
        Assert.Empty(m.GetAllDependencies("unknown.tvb"));
        Assert.Equal(["tex.hd", "tex.sd"], m.GetAllBundlesWithVariant());
        Assert.Equal("hd", m.GetVariant("tex.hd"));
    }

    [Fact]
    public void ACycleIsCutAndNeverListsTheBundleItself()
    {
        var m = new BundleManifest().AddBundle("a", ["b"]).AddBundle("b", ["c"]).AddBundle("c", ["a", "c"]);

        // From "a" the walk goes to "b" and "c", where the links back to "a" and to "c" itself are
        // cut; unwinding gives "c", "b".
        Assert.Equal(["c", "b"], m.GetAllDependencies("a"));
        Assert.Equal(["a", "c"], m.GetAllDependencies("b"));
    }

    [Fact]
    public void TheManifestTravelsInsideTheManifestBundle()
    {
        var data = new AssetBundleWriter("StreamingAssets").AddManifest(Diamond()).ToArray();

        var read = AssetBundle.LoadFromMemory(data)!.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(Diamond().GetAllBundles(), read.GetAllBundles());
        Assert.Equal(Diamond().GetAllDependencies("ui/main.tvb"), read.GetAllDependencies("ui/main.tvb"));
        Assert.Equal(["tex.hd", "tex.sd"], read.GetAllBundlesWithVariant());
        // Without a requested type, the asset kind stored in the bundle decides what is decoded.
        Assert.IsType<BundleManifest>(AssetBundle.LoadFromMemory(data)!.LoadAsset(BundleManifest.AssetName));
    }

    [Theory]
    [InlineData("not json", "is not valid")]
    [InlineData("{\"bundles\":{}}", "is not valid")]
    [InlineData("{\"bundles\":[{\"dependencies\":[]}, {\"name\":\"ok\",\"dependencies\":[\"ghost\"]}]}", "bundles[0] has no name")]
    public void BadManifestsAreLoggedNamingTheSource(string json, string message)
    {
        using var log = new LogRecorder();

        var m = BundleManifest.Parse(json, "StreamingAssets:AssetBundleManifest");

        Assert.Contains(log.Entries, e => e.Level >= LogLevel.Error && e.Message.Contains("StreamingAssets:AssetBundleManifest") && e.Message.Contains(message));
        // The two "is not valid" inputs must end as null, since a manifest without "ok" would fail
        // here. In the third, the nameless entry is dropped, "ok" is kept, and its dependency on
        // the unlisted "ghost" only causes a warning.
        if (m is not null)
        {
            Assert.Equal(["ok"], m.GetAllBundles());
            Assert.True(log.Contains(LogLevel.Warning, "'ghost'"));
        }
    }
}
