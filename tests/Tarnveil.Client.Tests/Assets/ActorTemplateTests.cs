/*
 * Builds the demo's levels and shaders into a temporary data directory, loads the hero template
 * from there and plays its attack. The constructor must write the packed files before the resource
 * manager is initialized, and the test then steps the host frame by frame, watching the weapon
 * bone for the trail.
 */
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>The demo's actor template as the content build packs it: its attack clip shows a trail on the weapon.</summary>
public sealed class ActorTemplateTests : DataDirFixture
{
    private readonly ResourceManager resources;

    public ActorTemplateTests()
    {
        var view = new ContentView(BootContent.ContentRoot, []);
        var settings = new PackSettings();
        foreach (var packed in new LevelContentStage(new AssetBundleStage()).Build(view, settings).Concat(new ShaderBundleStage().Build(view, settings)))
        {
            // A packed item carries either its bytes or the path of a source file to copy, and its
            // name may include folders.
            var target = Path.Combine(DataDir, packed.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, packed.Bytes ?? File.ReadAllBytes(packed.SourcePath!));
        }

        Graphics.Device = new NullGraphicsDevice();
        AppFacade.Reset();
        new SceneObject("GameManager").KeepAcrossLoads();
        resources = AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource)!;
        resources.Initialize();
    }

    public override void Dispose()
    {
        base.Dispose();
        AppFacade.Reset();
    }

    [Fact]
    public void The_heros_attack_shows_a_sword_trail_on_the_weapon_bone_until_the_clip_is_left()
    {
        var problems = new List<string>();
        void Listen(LogEntry e)
        {
            // Load traces and the attack's hit event are left out; any other warning or error
            // fails the test at the end.
            if (e.Level >= LogLevel.Warning && !e.Message.StartsWith("LoadFile::", StringComparison.Ordinal) && !e.Message.Contains("OnAttackHit", StringComparison.Ordinal))
            {
                problems.Add(e.Message);
            }
        }

        Log.AddListener(Listen);
        try
        {
            var prefab = (SceneObject)resources.LoadPrefab("actor/hero01", "Hero01", false)!;
            var hero = EngineObject.Instantiate(prefab);
            hero.SetActive(true);
            // Lets the animator run first, so the check below shows that no trail exists before
            // the attack.
            Host.Step(10, 1f / 30);
            var animator = hero.GetComponent<Animator>()!;
            var weapon = ActorUtils.FindChildRecursion(hero.Transform, "weapon")!;
            Assert.Null(ActorUtils.FindChild(weapon, "weapon_effect", false));

            animator.SetTrigger("Attack");
            // 6 frames of 1/30 s are 0.2 s, still within the attack.
            Host.Step(6, 1f / 30);
            var trail = ActorUtils.FindChild(weapon, "weapon_effect", false)!.SceneObject;
            Assert.True(trail.ActiveSelf);
            Assert.NotNull(trail.GetComponent<TrailRenderer>());
            Assert.Same(trail, hero.GetComponent<AnimatorCtrl>()!.clipEffect[0].effectObj);

            // Two more seconds, enough to leave the attack clip.
            Host.Step(60, 1f / 30);
            Assert.NotEqual("attack", hero.GetComponent<AnimatorCtrl>()!.lastClipName);
            Assert.True(trail.IsDestroyed || !trail.ActiveSelf, "the trail stopped with the attack");
        }
        finally
        {
            Log.RemoveListener(Listen);
        }

        // Checked after the listener is removed, and only when the steps above passed.
        Assert.Empty(problems);
    }
}
