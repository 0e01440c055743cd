/*
 * Exercises the controllers that react to animation clips, joystick state and door triggers,
 * advancing a manual clock in 60ths of a second. Actor tests build a small node tree with a
 * two-state animator, step the host, and look up the spawned effects by name. Joystick tests set
 * the input fields directly and read back position, facing and the animator flag. Door tests call
 * the trigger methods themselves and compare the lines that Lua callbacks recorded. In both
 * classes Step turns seconds into whole frames.
 */
using System.Numerics;
using Tarnveil.Client.Tests.Assets;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Effects;

/// <summary>Clip-bound effects, door triggers and the stand-alone joystick controllers, on the manual clock.</summary>
public sealed class ActorControllerTests : HostFixture
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Runs before each test, so components can be created without a real graphics device and the
    /// world components are registered before any is used.
    /// </summary>
    public ActorControllerTests()
    {
        Graphics.Device = new NullGraphicsDevice();
        WorldComponents.Register();
    }

    /// <summary>
    /// Idle lasts 0.5 s, so 2 s cover four rounds of the clip, yet only one effect may exist. An
    /// effect without a bone takes the clip's name, and one with a bone is named after it and
    /// parented there: "foot" gives "foot_effect". The controller keeps the spawned object in
    /// effectObj, which is how the change to run can stop the idle aura.
    /// </summary>
    [Fact]
    public void A_looping_clip_shows_its_effects_once_and_a_transition_stops_the_ones_it_remembered()
    {
        var (actor, animator, ctrl) = Actor();
        var idleAura = EffectTemplate("aura");
        var runDust = EffectTemplate("dust");
        ctrl.clipEffect =
        [
            new ClipEffect { clipName = "idle", effectPrefab = idleAura, effectTime = -1 },
            new ClipEffect { clipName = "run", effectPrefab = runDust, effectTime = -1, boneName = "foot" },
            new ClipEffect { clipName = "run" },
        ];

        Step(2f);
        var auras = Named("idle");
        Assert.Single(auras);
        Assert.True(auras[0].ActiveSelf);
        Assert.Same(auras[0], ctrl.clipEffect[0].effectObj);

        animator.SetBool("IsRun", true);
        Step(0.5f);
        Assert.Equal("run", ctrl.lastClipName);
        // Either outcome counts as stopped: the aura may be destroyed or merely switched off.
        Assert.True(auras[0].IsDestroyed || !auras[0].ActiveSelf, "the idle aura stopped");
        var dust = ctrl.clipEffect[1].effectObj!;
        Assert.Equal("foot_effect", dust.Name);
        Assert.Same(actor.Transform.Find("body/foot"), dust.Transform.Parent);
    }

    /// <summary>
    /// Switching the actor off forgets the last clip name. On the next frames idle therefore counts
    /// as newly started and its effect is spawned again, although the animator shows the same clip
    /// as before.
    /// </summary>
    [Fact]
    public void Reenabling_an_actor_replays_the_effects_of_the_clip_it_starts_with()
    {
        var (actor, _, ctrl) = Actor();
        ctrl.clipEffect = [new ClipEffect { clipName = "idle", effectPrefab = EffectTemplate("aura"), effectTime = -1 }];
        Step(0.5f);
        var first = Assert.Single(Named("idle"));

        actor.SetActive(false);
        Step(Dt);
        actor.SetActive(true);
        // Checked before any further frame, because stepping would fill the name in again.
        Assert.Null(ctrl.lastClipName);
        Step(0.5f);
        // The first aura followed the actor and went when it was switched off; the clip's start brings a new one.
        var again = Assert.Single(Named("idle"));
        Assert.NotSame(first, again);
        Assert.True(first.IsDestroyed);
    }

    /// <summary>
    /// An angle of -90 faces the hero along +Z, and one second of movement covers about 10 units.
    /// Releasing the joystick clears the animator flag on the next frame. PlayerCtrl given the same
    /// input sets isRun but stays at the origin.
    /// </summary>
    [Fact]
    public void The_second_joystick_controller_moves_turns_and_sets_is_run_while_the_first_only_records_it()
    {
        var hero = new SceneObject("hero");
        var animator = hero.AddComponent<Animator>();
        animator.Controller = new AnimatorController("c", [new("IsRun", AnimatorParameterType.Bool)], [new AnimatorState("idle", new AnimationClip("idle", 1f))], []);
        var ctrl = hero.AddComponent<PlayerCtrl2>();
        Step(Dt);
        ctrl.joystick_down = true;
        ctrl.joystick_angl = -90;
        Step(1f);

        Assert.True(ctrl.isRun);
        Assert.True(animator.GetBool("IsRun"));
        Assert.InRange(hero.Transform.Position.Z, 9.5f, 10.5f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, hero.Transform.Forward) < 1e-3f);
        ctrl.joystick_down = false;
        Step(Dt);
        Assert.False(animator.GetBool("IsRun"));

        var plain = new SceneObject("plain").AddComponent<PlayerCtrl>();
        plain.joystick_down = true;
        Step(0.5f);
        Assert.True(plain.isRun);
        Assert.Equal(Vector3.Zero, plain.Transform.Position);
    }

    /// <summary>
    /// Builds actor/body/foot with the animator on the root. The only transition goes from idle to
    /// run while IsRun is true, so the run state is never left. The animator is fully set up before
    /// AnimatorCtrl is added.
    /// </summary>
    private static (SceneObject Actor, Animator Animator, AnimatorCtrl Ctrl) Actor()
    {
        var actor = new SceneObject("actor");
        var body = new SceneObject("body");
        body.Transform.SetParent(actor.Transform, false);
        new SceneObject("foot").Transform.SetParent(body.Transform, false);
        var animator = actor.AddComponent<Animator>();
        animator.Controller = new AnimatorController(
            "c",
            [new("IsRun", AnimatorParameterType.Bool)],
            [new AnimatorState("idle", new AnimationClip("idle", 0.5f)), new AnimatorState("run", new AnimationClip("run", 0.4f))],
            [new AnimatorTransition("idle", "run", 0.1f, null, [new("IsRun", AnimatorConditionMode.If)])],
            "idle");
        return (actor, animator, actor.AddComponent<AnimatorCtrl>());
    }

    /// <summary>
    /// The template is inactive and has a name of its own, so searching for "idle" finds spawned
    /// copies and not the template.
    /// </summary>
    private static SceneObject EffectTemplate(string name)
    {
        var t = new SceneObject(name);
        t.SetActive(false);
        t.AddComponent<EffectCtrl>();
        return t;
    }

    /// <summary>
    /// Walks the active scene from its roots with inactive children included, so an effect that was
    /// only switched off is still counted; destroyed ones are dropped.
    /// </summary>
    private static List<SceneObject> Named(string name) =>
        EngineHost.Current!.ActiveScene.Roots.SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Select(t => t.SceneObject)
            .Where(o => o.Name == name && !o.IsDestroyed).ToList();

    /// <summary>
    /// Rounds to the nearest whole number of frames, with a minimum of one: 0.5 s gives 30 frames.
    /// </summary>
    private void Step(float seconds) => Host.Step(Math.Max(1, (int)FloatMath.Round(seconds / Dt)), Dt);
}

/// <summary>A door's trigger reports through the real script host.</summary>
public sealed class DoorCtrlTests : World.MoveRig
{
    /// <summary>
    /// Actors 7 and 8 both stay for 30 frames, or 0.5 s, making 60 stay calls. With one report per
    /// 0.2 s shared between them, at most two get through; a separate limit for each actor could
    /// give twice that. The crate has no MoveCtrl, so it has no id to report.
    /// </summary>
    [Fact]
    public void Door_reports_go_to_the_scripts_with_one_stay_report_per_fifth_of_a_second_for_all_actors()
    {
        // Each callback appends a line such as "enter 900 7": the event, the door's id, then the
        // actor's id.
        Scripts.DoString("""
            local function record(what) return function(d, a) calls[#calls + 1] = string.format("%s %d %d", what, d, a) end end
            ActorMoveProxy.OnTriggerEnter = record("enter")
            ActorMoveProxy.OnTriggerStay = record("stay")
            ActorMoveProxy.OnTriggerExit = record("exit")
            """);

        ClearCalls();
        var door = new SceneObject("gate");
        door.AddComponent<MoveCtrl>().objId = 900;
        var ctrl = door.AddComponent<DoorCtrl>();
        Step(Dt);
        var a = Walker(7);
        var b = Walker(8);
        var stranger = new SceneObject("crate").AddComponent<ColliderBox>();
        foreach (var collider in new[] { a, b, stranger })
        {
            ctrl.TriggerEnter(collider);
        }

        for (var i = 0; i < 30; i++)
        {
            Host.Step(1, Dt);
            ctrl.TriggerStay(a);
            ctrl.TriggerStay(b);
            ctrl.TriggerStay(stranger);
        }

        ctrl.TriggerExit(a);
        ctrl.TriggerExit(stranger);

        var calls = Calls();
        Assert.Equal(["enter 900 7", "enter 900 8"], calls.Take(2));
        var stays = calls.Count(c => c.StartsWith("stay", StringComparison.Ordinal));
        Assert.InRange(stays, 1, 2);
        // The crate's exit is called last, so finding actor 7's exit at the end shows that the
        // crate added nothing.
        Assert.Equal("exit 900 7", calls[^1]);
        Assert.DoesNotContain(calls, c => c.EndsWith(" 0", StringComparison.Ordinal));
    }

    /// <summary>
    /// The collider sits on the root and the MoveCtrl with the id on a child, so the door has to
    /// search below the collider to identify the actor.
    /// </summary>
    private static Collider Walker(double id)
    {
        var o = new SceneObject("walker" + id);
        var body = new SceneObject("body");
        body.Transform.SetParent(o.Transform, false);
        body.AddComponent<MoveCtrl>().objId = id;
        return o.AddComponent<ColliderCapsule>();
    }

    private void Step(float seconds) => Host.Step(Math.Max(1, (int)FloatMath.Round(seconds / Dt)), Dt);
}
