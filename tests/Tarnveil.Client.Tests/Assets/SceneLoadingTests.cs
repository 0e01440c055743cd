/*
 * Tests how SceneLoading takes a loading scene to its target: read the scene bundle, load the
 * scene, wait out the minimum time, activate. Progress goes to a Lua function that collects
 * "name=value" strings, and Reports reads them back for the assertions. Open sets SceneLoading's
 * static inputs, creates the loading object and steps the host until that object is gone. Facade,
 * scene registry and loading settings are static, so Dispose puts them back for the next test.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Assets;

public sealed class SceneLoadingTests : DataDirFixture
{
    private readonly ScriptHost scripts;
    /// <summary>
    /// Scenes added to the static registry by Register, so that Dispose can take them out again.
    /// </summary>
    private readonly List<string> registered = [];
    /// <summary>
    /// The value found before the test, since one test lowers this static setting.
    /// </summary>
    private readonly int bytesPerFrame = BundleLoadRequest.BytesPerFrame;

    public SceneLoadingTests()
    {
        // Drops managers left in the static facade before new ones are added.
        AppFacade.Reset();
        var managers = new SceneObject("GameManager");
        // The managers must outlive the change of scene, or the script host would be gone when the
        // reports are read.
        managers.KeepAcrossLoads();
        scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!.Scripts!;
        // Each call appends one entry with three decimals, such as town=0.400, which lets tests
        // compare progress as exact text.
        scripts.DoString("""
            reports = {}
            function OnSceneProgress(name, p) reports[#reports + 1] = name .. "=" .. string.format("%.3f", p) end
            """);
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!.Initialize();
        SceneLoading.fadeTime = 1f;
    }

    public override void Dispose()
    {
        foreach (var name in registered)
        {
            SceneRegistry.Unregister(name);
        }

        SceneLoading.sceneName = string.Empty;
        SceneLoading.fadeTime = 1f;
        BundleLoadRequest.BytesPerFrame = bytesPerFrame;
        base.Dispose();
        AppFacade.Reset();
    }

    [Fact]
    public void With_no_minimum_time_the_scene_comes_in_as_soon_as_it_is_loaded()
    {
        WriteSceneBundle("1/sen/town.tvb", "town", "TownGate");

        var frames = Open("town", fadeTime: 0f);

        // Reading the bundle ends at 0.4 and loading the scene at 0.994. With no minimum time each
        // value is reported twice, and the scene is in after four frames.
        Assert.Equal(["town=0.400", "town=0.400", "town=0.994", "town=0.994"], Reports());
        Assert.Equal(4, frames);
        Assert.NotNull(SceneObject.Find("TownGate"));
        Assert.Null(SceneObject.Find("Loading"));
    }

    [Fact]
    public void With_a_minimum_time_of_three_seconds_reports_rise_until_activation_at_three_point_three()
    {
        WriteSceneBundle("1/sen/town.tvb", "town", "TownGate");
        SceneLoading.sceneName = "town";
        SceneLoading.fadeTime = 3f;
        // Built by hand and not through Open, because the test needs the loader's startTime and
        // frames of 0.05 seconds.
        var loader = new SceneObject("Loading").AddComponent<SceneLoading>();
        var released = -1f;
        // The clock limit ends the loop if the scene never arrives.
        while (SceneObject.Find("TownGate") is null && Host.Clock.Time < 10f)
        {
            var before = Reports().Length;
            Host.Step(1, 0.05f);
            var now = Reports();
            // Two equal reports added within one step mark the moment of activation, and the time
            // since the loader started is kept. If that never happens, released stays at -1 and
            // the range check fails.
            if (now.Length == before + 2 && now[^1] == now[^2])
            {
                released = Host.Clock.Time - loader.startTime;
            }
        }

        var values = Reports().Select(Value).ToArray();
        // The upper bound allows one extra frame of 0.05 seconds, since activation can only fall
        // on a frame; 0.001 covers rounding.
        Assert.InRange(released, 3.3f - 1e-3f, 3.35f + 1e-3f);
        Assert.Equal(0.4f, values[1]);
        Assert.Equal(0.994f, values[^1]);
        // Equal to its own sorted copy, so progress never goes back, though neighbours may be
        // equal.
        Assert.Equal(values.Order(), values);
        // 3.3 seconds in steps of 0.05 make about 66 frames, so more than 60 reports means one in
        // nearly every frame.
        Assert.True(values.Length > 60, $"{values.Length} reports");
    }

    [Fact]
    public void A_bundle_read_over_several_frames_reports_from_zero_up_to_point_four()
    {
        WriteSceneBundle("1/sen/town.tvb", "town", "TownGate");
        // Small enough that even this little bundle needs several frames.
        BundleLoadRequest.BytesPerFrame = 32;

        Open("town", fadeTime: 0f);

        // Everything before the first 0.994 belongs to the reading of the bundle, as the scene
        // phase jumps straight to 0.994 without a minimum time.
        var bundlePhase = Reports().TakeWhile(r => r != "town=0.994").Select(Value).ToArray();
        Assert.True(bundlePhase.Length > 3, string.Join(",", bundlePhase));
        Assert.Equal(bundlePhase.Order(), bundlePhase);
        Assert.InRange(bundlePhase[0], 0f, 0.1f);
        Assert.Equal(0.4f, bundlePhase[^1]);
        Assert.NotNull(SceneObject.Find("TownGate"));
    }

    [Fact]
    public void In_debug_mode_no_bundle_is_read_and_the_first_report_is_from_the_scene_phase()
    {
        // The bundle and the built-in scene share a name but have different root objects, so the
        // object found tells which one was loaded.
        WriteSceneBundle("1/sen/town.tvb", "town", "FromBundle");
        Register("town", "BuiltIn");
        AppConst.DebugMode = true;

        Open("town", fadeTime: 0f);

        // No 0.400 appears, so the bundle phase was skipped.
        Assert.All(Reports(), r => Assert.Equal("town=0.994", r));
        Assert.NotNull(SceneObject.Find("BuiltIn"));
        Assert.Null(SceneObject.Find("FromBundle"));
    }

    [Theory]
    [InlineData(new[] { "2/sen/" }, "Second")]
    [InlineData(new[] { "1/sen/", "2/sen/" }, "First")]
    public void The_first_pack_is_tried_before_the_second(string[] folders, string expected)
    {
        foreach (var folder in folders)
        {
            // The root object's name records the pack it came from.
            WriteSceneBundle(folder + "field.tvb", "field", folder.StartsWith('1') ? "First" : "Second");
        }

        Open("field", fadeTime: 0f);

        Assert.NotNull(SceneObject.Find(expected));
        // The scene is called field here; the name is swapped so the usual text can be compared.
        Assert.Equal("town=0.994", Reports()[^1].Replace("field", "town"));
    }

    [Fact]
    public void The_dependencies_of_the_scene_bundle_are_loaded_first()
    {
        var manifest = new BundleManifest().AddBundle("1/sen/town.tvb", ["tex/ground.tvb"]).AddBundle("tex/ground.tvb");
        File.WriteAllBytes(DataDir + "StreamingAssets", new AssetBundleWriter("StreamingAssets").AddManifest(manifest).ToArray());
        WriteBundle("tex/ground.tvb", "Ground", AssetKind.Text, "g"u8.ToArray());
        WriteSceneBundle("1/sen/town.tvb", "town", "TownGate");
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        // The constructor already initialized the loader, before this manifest existed, so it has
        // to read it again.
        resources.Initialize();

        Open("town", fadeTime: 0f);

        Assert.True(resources.bundles.ContainsKey("tex/ground.tvb"));
        Assert.NotNull(SceneObject.Find("TownGate"));
    }

    [Fact]
    public void A_name_in_upper_case_is_looked_up_as_written_and_an_unknown_scene_ends_without_reports()
    {
        WriteSceneBundle("1/sen/town.tvb", "town", "TownGate");
        using var log = new LogRecorder();

        // The file is town.tvb, and the name is not lower-cased, so nothing is found. The loading
        // scene is never replaced, and the frame limit of 6 ends the run.
        Open("Town", fadeTime: 0f, frames: 6);

        Assert.Empty(Reports());
        Assert.NotNull(SceneObject.Find("Loading"));
        Assert.True(log.Contains(LogLevel.Error, "'Town'"));
    }

    [Fact]
    public void A_scene_bundle_without_the_scene_is_logged_and_the_loading_scene_stays()
    {
        WriteBundle("1/sen/town.tvb", "other", AssetKind.Text, "x"u8.ToArray());
        using var log = new LogRecorder();

        Open("town", fadeTime: 0f, frames: 6);

        // The bundle itself loads and reports 0.4; with no scene inside, the second phase never
        // reports.
        Assert.Equal(["town=0.400", "town=0.400"], Reports());
        Assert.True(log.Contains(LogLevel.Warning, "holds no scene 'town'"));
        Assert.NotNull(SceneObject.Find("Loading"));
    }

    [Fact]
    public void A_damaged_scene_bundle_is_logged_and_the_built_in_scene_of_that_name_loads()
    {
        // The damaged file must not end the load: the error is logged and the registered scene of
        // the same name takes over.
        Directory.CreateDirectory(DataDir + "1/sen");
        File.WriteAllText(DataDir + "1/sen/town.tvb", "damaged");
        Register("town", "BuiltIn");
        using var log = new LogRecorder();

        Open("town", fadeTime: 0f);

        Assert.True(log.Contains(LogLevel.Error, "1/sen/town.tvb"));
        Assert.NotNull(SceneObject.Find("BuiltIn"));
        Assert.Equal("town=0.994", Reports()[^1]);
    }

    /// <summary>Opens a loading scene for <paramref name="scene"/> and runs frames until it is replaced; returns the frames it took.</summary>
    private int Open(string scene, float fadeTime, int frames = 20)
    {
        // Set before the component is created, so it finds them whenever it first reads them.
        SceneLoading.sceneName = scene;
        SceneLoading.fadeTime = fadeTime;
        new SceneObject("Loading").AddComponent<SceneLoading>();
        for (var i = 1; i <= frames; i++)
        {
            Host.Step();
            // The loading object is not kept across loads, so its disappearance means the new
            // scene has replaced it.
            if (SceneObject.Find("Loading") is null)
            {
                return i;
            }
        }

        // A replacement on the last frame gives the same number, so tests look for the objects
        // themselves to know the outcome.
        return frames;
    }

    /// <summary>
    /// Takes the number after the equals sign, so town=0.400 gives 0.4 whatever the machine's
    /// culture.
    /// </summary>
    private static float Value(string report) => float.Parse(report.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Lua joins the entries with commas and they are split again here. Without the option to
    /// remove empty entries, an empty table would give one empty string and not an empty array.
    /// </summary>
    private string[] Reports() =>
        [.. ((string)scripts.DoString("return table.concat(reports, ',')")[0]!).Split(',', StringSplitOptions.RemoveEmptyEntries)];

    private void Register(string name, string rootObject)
    {
        SceneRegistry.Register(name, SceneJson(name, rootObject));
        registered.Add(name);
    }

    /// <summary>
    /// Stores the scene's JSON as a scene asset, the only asset in the bundle.
    /// </summary>
    private void WriteSceneBundle(string relative, string scene, string rootObject) =>
        WriteBundle(relative, scene, AssetKind.Scene, System.Text.Encoding.UTF8.GetBytes(SceneJson(scene, rootObject)));

    private void WriteBundle(string relative, string asset, AssetKind kind, byte[] bytes)
    {
        var path = DataDir + relative;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new AssetBundleWriter(relative).Add(asset, kind, bytes).ToArray());
    }

    /// <summary>
    /// The smallest scene: one root object. The names go in unescaped, so they must not contain
    /// quotes or backslashes.
    /// </summary>
    private static string SceneJson(string name, string rootObject) =>
        $$"""{"format": 1, "kind": "scene", "name": "{{name}}", "objects": [{"name": "{{rootObject}}"}]}""";
}
