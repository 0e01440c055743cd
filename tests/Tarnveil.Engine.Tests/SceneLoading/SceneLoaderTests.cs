/*
 * Exercises SceneLoader and SceneRegistry against an engine host: replacing and additive loads,
 * asynchronous loads held before activation, scenes that come from text, files, bundles and
 * builder code, and the log lines for bad data. The constructor registers the component types and
 * the City scene, because scene JSON names components by type and loads look scenes up by name.
 * The registry and the bundles are reached through static calls, so Dispose clears them before it
 * disposes the host. Asynchronous loads move forward when a test calls host.Step.
 */
using System.Collections;

namespace Tarnveil.Engine.Tests;

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// Gate and Tower/Top refer to each other, so Gate's reference names an object that comes later
    /// in the text and can only be resolved once Tower has been built. Paths start at a root's
    /// name. Well carries Stats so that tests can read how often OnCreate ran.
    /// </summary>
    private const string CityJson = """
        {"format": 1, "kind": "scene", "name": "City", "objects": [
          {"name": "Gate", "components": [{"type": "Marker", "fields": {"label": "gate", "partner": {"$ref": "Tower/Top", "component": "Marker"}}}]},
          {"name": "Tower", "children": [{"name": "Top", "components": [{"type": "Marker", "fields": {"label": "top", "partner": {"$ref": "Gate", "component": "Marker"}}}]}]},
          {"name": "Well", "components": [{"type": "Stats", "fields": {"hp": 3}}]}
        ]}
        """;

    /// <summary>
    /// Field initialisers run before the constructor body, so the host already exists when types
    /// and scenes are registered.
    /// </summary>
    private readonly EngineHost host = new();

    public SceneLoaderTests()
    {
        ComponentTypes.Register<Stats>();
        ComponentTypes.Register<Marker>();
        SceneRegistry.Clear();
        SceneRegistry.Register("City", CityJson, "content/scenes/City.json");
    }

    public void Dispose()
    {
        SceneRegistry.Clear();
        AssetBundle.UnloadAll(false);
        host.Dispose();
    }

    [Fact]
    public void LoadingNowReplacesTheScenesButKeepsObjectsKeptAcrossLoads()
    {
        var kept = new SceneObject("GameManager");
        kept.KeepAcrossLoads();
        var old = new SceneObject("LoadingView");
        // Taken before the load, because ActiveScene refers to the new scene afterwards.
        var oldScene = host.ActiveScene;
        Scene? announced = null;
        SceneLoader.SceneLoaded += OnLoaded;
        try
        {
            var scene = SceneLoader.Load("City")!;

            Assert.Same(scene, host.ActiveScene);
            // The handler has run by the time Load returns, so SceneLoaded is raised inside the
            // call.
            Assert.Same(scene, announced);
            Assert.Equal("City", scene.Name);
            Assert.Equal(0, scene.Handle);
            Assert.Equal(["Gate", "Tower", "Well"], scene.Roots.Select(r => r.Name));
            Assert.True(old.IsDestroyed);
            Assert.False(oldScene.IsLoaded);
            Assert.False(kept.IsDestroyed);
            // KeptScene is excluded by reference, so it cannot fail this check whatever its name
            // is.
            Assert.DoesNotContain(host.Scenes, s => s.Name == oldScene.Name && s.IsLoaded && !ReferenceEquals(s, host.KeptScene));

            var gate = scene.Roots[0].GetComponent<Marker>()!;
            var top = scene.Roots[1].Transform.Find("Top")!.SceneObject.GetComponent<Marker>()!;
            Assert.Same(top, gate.partner);
            Assert.Same(gate, top.partner);
            Assert.Equal(1, scene.Roots[2].GetComponent<Stats>()!.Created);
            Assert.True(scene.Roots[2].ActiveInHierarchy);
        }
        finally
        {
            // SceneLoaded is static; a handler left attached would still be called by loads in
            // later tests.
            SceneLoader.SceneLoaded -= OnLoaded;
        }

        void OnLoaded(Scene s, SceneLoadMode mode) => announced = s;
    }

    [Fact]
    public void AScenesFogAndAmbientComeFromItsFileAndBadValuesAreNamed()
    {
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Message);
        Log.AddListener(Listen);
        try
        {
            // The key fogStart appears twice: 5 is applied, and the later "near" is logged without
            // replacing it, so the distance stays 5. The unknown key fogEnd2 is logged too and
            // does not disturb fogEnd. Colours written with six digits get an alpha of 255.
            SceneRegistry.Register("Misty", """
                {"format": 1, "kind": "scene", "name": "Misty", "objects": [],
                 "renderSettings": {"fog": true, "fogColor": "#808080", "fogStart": 5, "fogEnd": 60, "ambient": "#102030", "fogEnd2": 1, "fogStart": "near"}}
                """, "content/scenes/Misty.json");
            var settings = SceneLoader.Load("Misty")!.RenderSettings;

            Assert.True(settings.Fog);
            Assert.Equal(Color.FromBytes(128, 128, 128, 255), settings.FogColor);
            Assert.Equal(5f, settings.FogStartDistance);
            Assert.Equal(60f, settings.FogEndDistance);
            Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30, 255), settings.AmbientLight);
            Assert.Contains(lines, l => l.Contains("'fogEnd2'") && l.Contains("Misty"));
            Assert.Contains(lines, l => l.Contains("'fogStart'") && l.Contains("Misty"));
        }
        finally
        {
            Log.RemoveListener(Listen);
        }
    }

    [Fact]
    public void AdditiveLoadingLeavesTheOtherScenesAlone()
    {
        var old = new SceneObject("Stays");

        // Additive mode puts City into host.Scenes but neither destroys Stays nor makes City the
        // active scene.
        var scene = SceneLoader.Load("City", SceneLoadMode.Additive)!;

        Assert.False(old.IsDestroyed);
        Assert.NotSame(scene, host.ActiveScene);
        Assert.Contains(scene, host.Scenes);
    }

    [Fact]
    public void AsyncLoadingHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var oldRootsPerFrame = SceneLoader.RootsPerFrame;
        // One root per frame spreads City's three roots over several frames, so the first recorded
        // progress is still below 0.9. The setting is static, hence the saved value and the
        // finally block.
        SceneLoader.RootsPerFrame = 1;
        try
        {
            var loading = new SceneObject("LoadingScreen");
            var op = SceneLoader.LoadAsync("City")!;
            // Set before the first Step, so the load cannot activate during the loop.
            op.AllowActivation = false;
            var resumed = false;
            host.StartRoutine(Await(op, () => resumed = true));
            var progress = new List<float>();
            for (var i = 0; i < 30; i++)
            {
                host.Step();
                progress.Add(op.Progress);
            }

            // Comparing the list with its sorted self shows that progress does not go backwards.
            Assert.Equal(progress.Order(), progress);
            Assert.True(progress[0] < 0.9f);
            // Index 5 is the sixth frame, which leaves room for three roots at one per frame; from
            // there on the value has to rest at exactly 0.9.
            Assert.All(progress[5..], p => Assert.Equal(0.9f, p));
            Assert.False(op.IsDone);
            Assert.False(loading.IsDestroyed);
            // Objects of a held scene are not visible to Find, and the loading screen is still
            // alive.
            Assert.Null(SceneObject.Find("Gate"));

            op.AllowActivation = true;
            // A single step after the release has to activate the scene, destroy the loading
            // screen and resume the routine that waits on the operation.
            host.Step();

            Assert.True(op.IsDone);
            Assert.True(resumed);
            Assert.Equal(1f, op.Progress);
            Assert.Same(op.Scene, host.ActiveScene);
            Assert.True(loading.IsDestroyed);
            Assert.NotNull(SceneObject.Find("Tower/Top"));
        }
        finally
        {
            SceneLoader.RootsPerFrame = oldRootsPerFrame;
        }
    }

    [Fact]
    public void AHeldSceneActivatesInTheFrameAnUpdateAllowsIt()
    {
        var loading = new SceneObject("LoadingScreen");
        var op = SceneLoader.LoadAsync("City")!;
        op.AllowActivation = false;
        // These frames let the load build its objects and reach the hold. The Releaser is added
        // only afterwards, so its first update falls in the step under test.
        host.Step(3);
        var releaser = loading.AddComponent<Releaser>();
        releaser.Op = op;

        // The release happens during this frame's update, and activation has to follow in the same
        // frame. It destroys the LoadingScreen object that carries the Releaser.
        host.Step();

        Assert.True(op.IsDone);
        Assert.Same(op.Scene, host.ActiveScene);
        Assert.True(loading.IsDestroyed);
        Assert.Equal(1, SceneObject.Find("Well")!.GetComponent<Stats>()!.Created);

        // Not held, a load still activates on the frame after its objects were built.
        var next = SceneLoader.LoadAsync("City")!;
        host.Step();
        Assert.False(next.IsDone);
        host.Step();
        Assert.True(next.IsDone);
    }

    [Fact]
    public void UnknownScenesGiveNullAndBadPartsAreLoggedWithFileAndPlace()
    {
        // Holds an unknown component type, a misspelt field and a reference to a missing child.
        // Each must be logged with the path and the object, while Door, its Marker and Fine still
        // load.
        SceneRegistry.Register("Broken", """
            {"objects": [{"name": "Door", "components": [{"type": "Portal"}, {"type": "Marker", "fields": {"labl": "x", "partner": {"$ref": "Door/Nope"}}}]}, {"name": "Fine"}]}
            """, "content/scenes/Broken.json");
        using var log = new LogRecorder();

        Assert.Null(SceneLoader.Load("Nowhere"));
        Assert.Null(SceneLoader.LoadAsync("Nowhere"));
        // Registered as "Broken" and asked for as "broken", so the lookup ignores case.
        var scene = SceneLoader.Load("broken")!;

        Assert.True(log.Contains(LogLevel.Error, "Scene 'Nowhere' is not registered"));
        Assert.Equal(["Door", "Fine"], scene.Roots.Select(r => r.Name));
        Assert.NotNull(scene.Roots[0].GetComponent<Marker>());
        foreach (var fragment in new[]
        {
            "object 'Door' component 'Portal': unknown component type",
            "object 'Door' component 'Marker' field 'labl'",
            "object 'Door' component 'Marker' field 'partner': no object at 'Door/Nope'",
        })
        {
            Assert.True(log.Errors.Any(e => e.Message.Contains("content/scenes/Broken.json") && e.Message.Contains(fragment)), fragment);
        }
    }

    [Fact]
    public void ScenesInsideALoadedBundleCanBeLoadedUntilItIsUnloaded()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("1/sen/harbour.tvb")
            .AddText("scenes/Harbour.json", """{"objects": [{"name": "Dock"}]}""", AssetKind.Scene)
            .ToArray(), "harbour.tvb")!;

        // The scene's name is the entry's file name without folder or extension:
        // scenes/Harbour.json becomes Harbour.
        Assert.Contains("Harbour", SceneRegistry.Names);
        // A bundle scene has no index, so -1 here does not mean the name is unknown; Contains
        // answers that.
        Assert.Equal(-1, SceneRegistry.IndexOf("Harbour"));
        Assert.Equal("Dock", SceneLoader.Load("Harbour")!.Roots.Single().Name);

        // Unloading with false takes the name out of the registry but leaves the objects already
        // built, so Dock can still be found.
        bundle.Unload(false);

        Assert.False(SceneRegistry.Contains("Harbour"));
        Assert.NotNull(SceneObject.Find("Dock"));
    }

    [Fact]
    public void AWrittenSceneLoadsBackWithItsCrossReferences()
    {
        var scene = SceneLoader.Load("City")!;
        SceneRegistry.Register("Copy", TemplateWriter.WriteScene(scene));

        var copy = SceneLoader.Load("Copy")!;

        var gate = copy.Roots[0].GetComponent<Marker>()!;
        Assert.Equal("gate", gate.label);
        // Compared with the copy's own Top, so a reference that still led to the first City's
        // Marker would fail.
        Assert.Same(copy.Roots[1].Transform.Find("Top")!.SceneObject.GetComponent<Marker>(), gate.partner);
    }

    [Fact]
    public void SceneFilesAreReadWhenTheSceneLoads()
    {
        using var dir = new TempFolder();
        var path = dir.Write("Arena.json", """{"objects": [{"name": "Ring"}]}""");
        SceneRegistry.RegisterFile(path);
        // Overwritten after registration: Load gives Pit and not Ring, which shows that
        // RegisterFile does not keep the contents it could have read earlier.
        File.WriteAllText(path, """{"objects": [{"name": "Pit"}]}""");

        Assert.Equal("Pit", SceneLoader.Load("Arena")!.Roots.Single().Name);

        File.Delete(path);
        using var log = new LogRecorder();
        Assert.Null(SceneLoader.Load("Arena"));
        Assert.True(log.Contains(LogLevel.Error, "Arena.json"));
    }

    [Fact]
    public void ScenesBuiltByCodeLoadLikeFileScenesAndAFailingBuilderIsLogged()
    {
        // The builder does not place Boot anywhere itself; an object created while it runs lands
        // in the scene being built.
        SceneRegistry.RegisterBuilder("launch", scene => new SceneObject("Boot").AddComponent<Marker>().label = scene.Name);
        // Creates Half before throwing, to show that the exception is logged and Load still
        // returns the scene with what was built so far.
        SceneRegistry.RegisterBuilder("side", _ =>
        {
            new SceneObject("Half");
            throw new InvalidOperationException("builder broke");
        });
        var old = new SceneObject("Old");
        using var log = new LogRecorder();

        var launch = SceneLoader.Load("launch")!;
        // Additive, so that launch stays loaded and active for the checks below.
        var side = SceneLoader.Load("side", SceneLoadMode.Additive)!;

        Assert.True(old.IsDestroyed);
        Assert.Equal("launch", launch.Roots.Single().GetComponent<Marker>()!.label);
        Assert.Same(launch, host.ActiveScene);
        Assert.Equal("Half", side.Roots.Single().Name);
        Assert.True(log.Contains(LogLevel.Exception, "builder broke"));
    }

    /// <summary>
    /// Releases a held load from inside an update. Op is still null when AddComponent returns, so
    /// OnUpdate checks it before use.
    /// </summary>
    private sealed class Releaser : Component
    {
        public AsyncOperation? Op { get; set; }

        protected override void OnUpdate()
        {
            if (Op is not null)
            {
                Op.AllowActivation = true;
            }
        }
    }

    /// <summary>
    /// Yields the operation itself, so then runs only after the host resumes the routine.
    /// </summary>
    private static IEnumerator Await(AsyncOperation op, Action then)
    {
        yield return op;
        then();
    }
}
