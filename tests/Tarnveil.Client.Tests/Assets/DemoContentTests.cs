/*
 * Packs the demo's level and shader content into a temporary data directory and loads it through
 * the resource manager, as the shell would. The constructor writes the bundles and then
 * initializes the manager, so each test starts from a full build. The level tests set the static
 * SceneLoading fields, load the "loading" scene and step the host until the wanted level has
 * replaced it. The last test builds broken content of its own and expects the build to refuse it.
 */
using System.Numerics;
using Pool;
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>The demo's level content, built the way the content build does, loaded by the shell.</summary>
public sealed class DemoContentTests : DataDirFixture
{
    private readonly ResourceManager resources;

    public DemoContentTests()
    {
        // The levels and the shader bundle their cameras' effects name.
        var view = new ContentView(BootContent.ContentRoot, []);
        var settings = new PackSettings();
        foreach (var packed in new LevelContentStage(new AssetBundleStage()).Build(view, settings).Concat(new ShaderBundleStage().Build(view, settings)))
        {
            var target = Path.Combine(DataDir, packed.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Items without bytes of their own are read from their source file.
            File.WriteAllBytes(target, packed.Bytes ?? File.ReadAllBytes(packed.SourcePath!));
        }

        AppFacade.Reset();
        var managers = new SceneObject("GameManager");
        // The level tests replace the scene, up to twice, and this object has to outlive that.
        managers.KeepAcrossLoads();
        resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        resources.Initialize();
    }

    public override void Dispose()
    {
        // Static fields, put back so that later tests do not inherit a level name or a zero fade.
        SceneLoading.sceneName = string.Empty;
        SceneLoading.fadeTime = 1f;
        base.Dispose();
        AppFacade.Reset();
    }

    /// <summary>
    /// Direct dependencies are the bundles a level names itself; the full list must also hold the
    /// ground texture. The loading scene has to need nothing, so it can be shown before any other
    /// bundle is there.
    /// </summary>
    [Fact]
    public void The_manifest_lists_each_level_with_what_it_needs()
    {
        var manifest = resources.manifest!;

        Assert.Contains("model/house01.tvb", manifest.GetDirectDependencies("1/sen/town.tvb"));
        Assert.Contains("mat/level.tvb", manifest.GetDirectDependencies("2/sen/field.tvb"));
        Assert.Contains("tex/ground.tvb", manifest.GetAllDependencies("1/sen/town.tvb"));
        Assert.Empty(manifest.GetAllDependencies("1/sen/loading.tvb"));
    }

    [Fact]
    public void A_level_loads_through_the_loading_scene_with_its_models_and_materials_and_leads_to_the_next()
    {
        // Set before the loading scene starts, because that scene takes the level to load from
        // here. Without a fade the whole change fits into the six frames stepped below.
        SceneLoading.sceneName = "town";
        SceneLoading.fadeTime = 0f;
        // The scene's bundle has to be loaded before the scene can be opened by name. The second
        // change further down does not load it again.
        Assert.NotNull(resources.LoadAssetBundle("sen/loading"));
        SceneLoader.Load("loading");
        Host.Step(6);

        var house = SceneObject.Find("House_A")!;
        // The two submeshes correspond to the two materials checked next, Wood and Roof, in that
        // order.
        Assert.Equal(2, house.GetComponent<MeshFilter>()!.Mesh!.SubmeshCount);
        Assert.Equal(["Wood", "Roof"], house.GetComponent<MeshRenderer>()!.SharedMaterials.Select(m => m.Name));
        Assert.Equal(64, SceneObject.Find("Ground")!.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
        // The loading scene's own object must be gone once the town is up.
        Assert.Null(SceneObject.Find("SceneLoading"));

        SceneLoading.sceneName = "field";
        SceneLoader.Load("loading");
        Host.Step(6);

        Assert.NotNull(SceneObject.Find("Rock_0"));
        // The new level replaces the old one and is not added to it.
        Assert.Null(SceneObject.Find("House_A"));
        Assert.True(ResourceManager.SceneFileExist("Field"));
    }

    [Fact]
    public void The_town_is_lit_and_its_people_animate_while_the_fountain_sprays_and_the_torch_leaves_a_trail()
    {
        var problems = new List<string>();
        void Listen(LogEntry e)
        {
            // The resource manager's own trace of each file it loads is not a complaint.
            if (e.Level >= LogLevel.Warning && !e.Message.StartsWith("LoadFile::", StringComparison.Ordinal))
            {
                problems.Add(e.Message);
            }
        }

        Log.AddListener(Listen);
        try
        {
            SceneLoading.sceneName = "town";
            SceneLoading.fadeTime = 0f;
            Assert.NotNull(resources.LoadAssetBundle("sen/loading"));
            SceneLoader.Load("loading");
            Host.Step(6);

            var player = SceneObject.Find("Guard")!;
            var body = player.GetComponentInChildren<SkinnedMeshRenderer>()!;
            Assert.True(body.Bones.Length >= 20);
            // Bones must belong to this very character; bones of another copy would leave the mesh
            // still while the character animates.
            Assert.All(body.Bones, b => Assert.True(b!.IsChildOf(player.Transform)));
            var animator = player.GetComponent<Animator>()!;
            Assert.Equal("idle", animator.BaseLayer.Current.StateName);
            var skeleton = player.Transform.Find("Armature")!;
            // The wing is a separate skinned part, yet it has to hang on the body's skeleton to
            // move along with it.
            Assert.All(player.Transform.Find("Wing")!.SceneObject.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones, b => Assert.True(b!.IsChildOf(skeleton)));
            Assert.Equal("weapon", SceneObject.Find("Sword")!.Transform.Parent!.SceneObject.Name);
            Assert.Equal(["IsRun", "Speed", "Attack", "Hit", "IsDead"], animator.Parameters.Select(p => p.Name));

            var walker = SceneObject.Find("Townsfolk_0")!;
            var from = walker.Transform.Position;
            // 30 frames of 1/30 s make one second, in which the walker must cover more than 1.5
            // units and leave a trail of more than 3 points.
            Host.Step(30, 1f / 30);
            Assert.True(Vector3.Distance(from, walker.Transform.Position) > 1.5f);
            Assert.Equal("run", walker.GetComponent<Animator>()!.BaseLayer.Current.StateName);
            Assert.True(walker.GetComponentInChildren<TrailRenderer>()!.PointCount > 3);
            Assert.True(SceneObject.Find("Fountain_Spray")!.GetComponent<ParticleSystem>()!.ParticleCount > 50);

            var lights = new[] { "Sun", "Lamp_Gate", "Lamp_Fountain" }.Select(n => SceneObject.Find(n)!.GetComponent<Light>()!).ToArray();
            // Exactly one light may be directional with shadows; the two lamps are counted as
            // point lights below.
            Assert.Single(lights, l => l.Type == LightType.Directional && l.Shadows);
            Assert.Equal(2, lights.Count(l => l.Type == LightType.Point));

            animator.SetTrigger("Attack");
            Host.Step(2, 1f / 30);
            // After two frames the attack may still be blending in, when it is the next state, or
            // already be the current one.
            Assert.Equal("attack", animator.BaseLayer.Next?.StateName ?? animator.BaseLayer.Current.StateName);
            // Runs on for about 0.67 s, so the clip passes its hit event and the expected
            // complaint is logged before listening stops.
            Host.Step(20, 1f / 30);
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        // Nobody in the town handles the attack's hit event yet: that is the only complaint.
        Assert.Single(problems, p => p.StartsWith("Animation event 'OnAttackHit' of clip 'attack' on 'Guard'", StringComparison.Ordinal));
        // The check above counts only matching messages; this one rules out any others.
        Assert.Single(problems);
    }

    [Fact]
    public void Templates_icons_and_sounds_are_found_by_their_paths_and_an_effect_is_pooled()
    {
        var hero = ResourceManager.LoadPrefabByPath("Models/Hero01.bin")!;
        var sword = ResourceManager.LoadIconByPath("Item/Weapon/Sword01")!;
        var click = ResourceManager.LoadAudioClip("Sound/UI/Click")!;
        var spark = resources.LoadAsset<SceneObject>("effect/hitspark", "HitSpark")!;

        // The template itself is searched, not an instance of it, so inactive objects have to be
        // included.
        Assert.True(hero.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.Bones.Length >= 20);
        Assert.NotNull(hero.GetComponent<Animator>()!.Controller);
        Assert.Equal(32, sword.Width);
        Assert.Equal("Click", click.Name);
        // Starts with 2 instances and a limit of 4. Taking one and putting it back must leave 2 at
        // the end.
        PoolManager.AddPool("spark", spark, 2, 4);
        Host.Step(3);
        var fx = PoolManager.Get("spark", true)!;
        // The material has to survive both bundle loading and instantiation by the pool.
        Assert.NotNull(fx.GetComponent<MeshRenderer>()!.SharedMaterial);
        PoolManager.Put(fx);
        Assert.Equal(2, PoolManager.GetPool("spark")!.Count);
    }

    [Fact]
    public void Content_referring_to_a_bundle_that_is_not_built_stops_the_build_naming_the_file()
    {
        var content = Directory.CreateTempSubdirectory("tarnveil-level-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "templates", "actor"));
            var file = Path.Combine(content, "templates", "actor", "Ghost.template.json");
            // The template's mesh points to the bundle "model/ghost", and the folder holds no
            // model that could produce it.
            File.WriteAllText(file, """{"format": 1, "kind": "template", "root": {"name": "Ghost", "components": [{"type": "MeshFilter", "fields": {"mesh": {"$asset": "Ghost", "bundle": "model/ghost"}}}]}}""");

            // ToList goes through the whole result, so the exception also surfaces if the stage
            // does its work only while being enumerated.
            var ex = Assert.Throws<PackException>(() => new LevelContentStage(new AssetBundleStage()).Build(new ContentView(content, []), new PackSettings()).ToList());

            Assert.Contains("Ghost.template.json", ex.Message);
            // The message has to name the bundle with its extension, though the template gives it
            // without.
            Assert.Contains("model/ghost.tvb", ex.Message);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
