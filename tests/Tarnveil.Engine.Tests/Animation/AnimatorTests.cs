/*
 * Exercises the animator by stepping an EngineHost with fixed time steps and comparing poses,
 * layer state, event calls and log lines with values worked out by hand. Clip and Controller build
 * small assets, Actor puts them on a scene object with an "Arm" child, and YawOf turns the arm's
 * rotation back into degrees. The expected numbers depend on the size and count of the steps, so
 * changing a Step call shifts the times checked after it. Log messages arrive through a listener
 * added in the constructor and removed in Dispose.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so scene time and the collected
    /// messages start fresh every time.
    /// </summary>
    private readonly EngineHost host = new();
    private readonly List<string> log = [];

    public AnimatorTests() => Log.AddListener(OnLog);

    public void Dispose()
    {
        // Log is static and outlives this instance; left registered, the listener would go on
        // filling this list during later tests.
        Log.RemoveListener(OnLog);
        host.Dispose();
    }

    private void OnLog(LogEntry e) => log.Add(e.Message);

    /// <summary>A clip turning "Arm" about Y from 0 to <paramref name="degrees"/> over its length.</summary>
    private static AnimationClip Clip(string name, float length, float degrees, bool loop = true)
    {
        // With just two keys the yaw is degrees * time / length: 90 degrees over 1 s gives 45 at
        // 0.5 s.
        var clip = new AnimationClip(name, length, loop);
        clip.Tracks.Add(new BoneTrack("Arm")
        {
            RotationTimes = [0, length],
            Rotations = [Quaternion.Identity, Quaternion.CreateFromAxisAngle(MathUtil.Up, degrees * FloatMath.PI / 180)],
        });
        return clip;
    }

    /// <summary>
    /// The arguments of a transition are source, target, fade seconds, exit time and conditions. A
    /// null source matches whichever state is current, which is how "attack" can start from "run".
    /// The last transition has no condition and leaves purely by its exit time of 1, the end of the
    /// clip.
    /// </summary>
    private static AnimatorController Controller(AnimationClip idle, AnimationClip run, AnimationClip attack) => new(
        "Test",
        [
            new("Speed", AnimatorParameterType.Float, 1f),
            new("IsRun", AnimatorParameterType.Bool),
            new("Attack", AnimatorParameterType.Trigger),
            new("Combo", AnimatorParameterType.Int),
        ],
        [new AnimatorState("idle", idle), new AnimatorState("run", run), new AnimatorState("attack", attack)],
        [
            new AnimatorTransition("idle", "run", 0.2f, null, [new("IsRun", AnimatorConditionMode.If)]),
            new AnimatorTransition("run", "idle", 0.2f, null, [new("IsRun", AnimatorConditionMode.IfNot)]),
            new AnimatorTransition(null, "attack", 0f, null, [new("Attack", AnimatorConditionMode.If)]),
            new AnimatorTransition("attack", "idle", 0.1f, 1f, []),
        ],
        "idle");

    /// <summary>
    /// The child must be called "Arm", because the track made by Clip finds its node by that name.
    /// Counter sits on the same object as the animator, where clip events look for their methods.
    /// </summary>
    private (Animator Animator, Transform Arm, Counter Counter) Actor(AnimatorController controller)
    {
        var actor = new SceneObject("Actor");
        var arm = new SceneObject("Arm").Transform;
        arm.SetParent(actor.Transform, false);
        var counter = actor.AddComponent<Counter>();
        var animator = actor.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm, counter);
    }

    [Fact]
    public void TransitionsCrossFadeAndTheBaseLayerSaysWhereItIsFrameByFrame()
    {
        var idle = Clip("idle", 1f, 90);
        var run = Clip("run", 0.5f, -90);
        var (animator, arm, _) = Actor(Controller(idle, run, Clip("attack", 0.5f, 0, loop: false)));

        Assert.Equal(["Speed", "IsRun", "Attack", "Combo"], animator.Parameters.Select(p => p.Name));
        Assert.Equal(1f, animator.GetFloat("Speed"));

        // Five steps of 0.1 s take the 1 s clip to 0.5, half of its 90 degree turn.
        host.Step(5, 0.1f);
        var layer = animator.BaseLayer;
        Assert.False(layer.InTransition);
        Assert.Equal("idle", layer.Current.StateName);
        Assert.Equal(0.5f, layer.Current.NormalizedTime, 3);
        Assert.Equal(45f, YawOf(arm), 1);

        animator.SetBool("IsRun", true);
        // The step that sees the condition only starts the fade. Its time counts from the next
        // step on, which is why 0.1 s of the 0.2 s fade, progress 0.5, is reached one step later.
        host.Step(1, 0.1f);
        layer = animator.BaseLayer;
        Assert.True(layer.InTransition);
        Assert.Equal("idle", layer.Current.ClipName);
        Assert.Equal("run", layer.Next!.Value.ClipName);

        // Half way through the fade: a mix of idle at 0.7 s (63 degrees) and run at 0.1 s (-18 degrees).
        host.Step(1, 0.1f);
        Assert.True(animator.IsInTransition);
        Assert.Equal(0.5f, animator.BaseLayer.TransitionProgress, 3);
        // Both clips turn about the same axis, so an even mix is the mean of the two angles: (63 -
        // 18) / 2 = 22.5 degrees.
        Assert.Equal((63f - 18f) / 2, YawOf(arm), 1);

        host.Step(1, 0.1f);
        layer = animator.BaseLayer;
        Assert.False(layer.InTransition);
        Assert.Equal("run", layer.Current.StateName);
        // "run" has been advancing during the fade, so it takes over at 0.2 s and does not restart
        // at 0.
        Assert.Equal(0.2f, layer.Current.Time, 3);

        // A trigger is used up by the transition it fires; a non-looping state leaves by its exit time.
        animator.SetTrigger("Attack");
        // The fade into "attack" lasts 0 s, so a single step is enough to make it the current
        // state.
        host.Step(1, 0.1f);
        Assert.Equal("attack", animator.BaseLayer.Current.StateName);
        Assert.False(animator.GetBool("Attack"));
        // Five steps cover the 0.5 s of "attack" and reach its exit time; the 0.1 s fade to "idle"
        // has then begun but not ended.
        host.Step(5, 0.1f);
        Assert.True(animator.BaseLayer.InTransition);
        Assert.Equal("idle", animator.BaseLayer.Next!.Value.StateName);

        // Play jumps at once; CrossFade fades from wherever it is.
        animator.Play("run", 0.5f);
        // The start point is a share of the clip, not seconds: 0.5 of the 0.5 s run clip is 0.25
        // s. It is read without a step in between, so Play takes effect immediately.
        Assert.Equal(0.25f, animator.BaseLayer.Current.Time, 3);
        animator.CrossFade("idle", 0.3f);
        Assert.Equal("idle", animator.BaseLayer.Next!.Value.StateName);
    }

    [Fact]
    public void AClipEventIsSentOncePerLoopAtItsTimeAndAMissingMethodIsLoggedOnce()
    {
        var idle = Clip("idle", 1f, 90);
        idle.AddEvent(new AnimationEvent(0f, "Begin"));
        idle.AddEvent(new AnimationEvent(0.25f, "Step", "left"));
        idle.AddEvent(new AnimationEvent(0.5f, "Nobody"));
        idle.AddEvent(new AnimationEvent(0.25f, "Step", "left")); // same event twice counts once
        var (animator, _, counter) = Actor(Controller(idle, Clip("run", 1, 0), Clip("attack", 1, 0)));

        // An event at time 0 belongs to the first step, although playback starts exactly on it.
        host.Step(1, 0.1f);
        Assert.Equal(["Begin"], counter.Calls);

        // 0.1 .. 3.0 s: steps of 0.3 s skip over event times without missing them.
        for (var i = 0; i < 29; i++)
        {
            host.Step(1, 0.1f);
        }

        // After 30 steps the clip has played for 3 s, passing 0.25, 1.25 and 2.25 s. "Begin" has
        // run for 0, 1 and 2 s; the one due at 3 s is not counted yet.
        Assert.Equal(3, counter.Calls.Count(c => c == "Step:left"));
        Assert.Equal(3, counter.Calls.Count(c => c == "Begin"));
        // Steps of 0.3 s go from 3.0 to 3.9 s and jump over 3.25 s, so an event must fire when its
        // time lies inside the step, not only when a step lands on it.
        host.Step(3, 0.3f);
        Assert.Equal(4, counter.Calls.Count(c => c == "Step:left"));
        // The event at 0.5 s has come round four times by now, yet leaves a single message.
        Assert.Single(log, m => m.Contains("'Nobody'") && m.Contains("'idle'"));

        // Played from a later point, earlier events wait for the next loop.
        animator.Play("idle", 0.5f);
        var before = counter.Calls.Count;
        // Four steps run from 0.5 to 0.9 s, short of the loop point. The event at 0.5 s names a
        // method that Counter lacks, so it cannot add a call either.
        host.Step(4, 0.1f);
        Assert.Equal(before, counter.Calls.Count);
    }

    [Fact]
    public void ControllersReadFromJsonAndBadNamesAreLoggedWithTheAsset()
    {
        // Only "idle" and "run" can be found. The lookup returns null for "flap" and "swim", which
        // drives the error cases below.
        var clips = new Dictionary<string, AnimationClip> { ["idle"] = Clip("idle", 1, 0), ["run"] = Clip("run", 1, 0) };
        var controller = AnimatorController.Parse(
            """
            { "name": "Hero", "defaultState": "run",
              "parameters": [ { "name": "B", "type": "bool", "default": true }, { "name": "A", "type": "trigger" }, { "name": "N", "type": "int" } ],
              "states": [ { "name": "idle" }, { "name": "run", "speed": 2 }, { "name": "fly", "clip": "flap" } ],
              "transitions": [ { "from": "*", "to": "idle", "duration": 0.1, "conditions": [ { "parameter": "A" } ] },
                               { "from": "idle", "to": "swim", "conditions": [ { "parameter": "Q", "mode": "greater", "threshold": 2 } ] } ],
              "events": [ { "clip": "run", "time": 0.5, "function": "Step", "text": "left" }, { "clip": "swim", "function": "Kick" } ] }
            """,
            "animator/hero:Hero",
            findClip: clips.GetValueOrDefault)!;

        Assert.Equal(["B", "A", "N"], controller.Parameters.Select(p => p.Name));
        Assert.Equal(1, controller.DefaultStateIndex);
        Assert.Equal(2f, controller.States[1].Speed);
        Assert.Null(controller.States[2].Clip);
        // Events in the controller's JSON are added to the clip object itself, so they show up on
        // the instance held in the dictionary.
        Assert.Equal([new AnimationEvent(0.5f, "Step", "left")], clips["run"].Events);
        Assert.Contains(log, m => m.Contains("'Kick'") && m.Contains("'swim'"));
        Assert.Contains(log, m => m.Contains("animator/hero:Hero") && m.Contains("'flap'"));
        Assert.Contains(log, m => m.Contains("Hero") && m.Contains("swim"));
        Assert.Null(AnimatorController.Parse("{ not json", "animator/bad:Bad"));
        Assert.Contains(log, m => m.Contains("animator/bad:Bad"));

        // The state without a clip holds the pose; unknown names are logged, not thrown.
        var (animator, _, _) = Actor(controller);
        Assert.True(animator.GetBool("B"));
        animator.Play("fly");
        animator.Play("nowhere");
        animator.SetBool("missing", true);
        // The unknown names must leave the player where it was. Nothing sets trigger "A", so the
        // transition from any state cannot move it away from "fly" either.
        host.Step(3, 0.1f);
        Assert.Equal("fly", animator.BaseLayer.Current.StateName);
        Assert.Contains(log, m => m.Contains("'nowhere'"));
    }

    [Fact]
    public void AClipMovesEveryNodeItNamesHoweverManyThereAre()
    {
        var clip = new AnimationClip("wave", 1f);
        var actor = new SceneObject("Actor");
        var parent = actor.Transform;
        var path = string.Empty;
        var nodes = new List<Transform>();
        for (var i = 0; i < 40; i++)
        {
            // Each node hangs below the one before, so the paths grow as "B0", "B0/B1",
            // "B0/B1/B2". Track i raises its node from 0 to i within 1 s.
            var node = new SceneObject($"B{i}").Transform;
            node.SetParent(parent, false);
            parent = node;
            path = path.Length == 0 ? node.SceneObject.Name : $"{path}/{node.SceneObject.Name}";
            nodes.Add(node);
            clip.Tracks.Add(new BoneTrack(path) { PositionTimes = [0, 1], Positions = [Vector3.Zero, new Vector3(0, i, 0)] });
        }

        var animator = actor.AddComponent<Animator>();
        animator.Controller = new AnimatorController("Many", [], [new AnimatorState("wave", clip)], []);
        host.Step(5, 0.1f);

        // At 0.5 s node i stands at i / 2, so 19.5 and 10. The local position is read because
        // world heights would add up along the chain.
        Assert.Equal(39 * 0.5f, nodes[39].LocalPosition.Y, 3);
        Assert.Equal(20 * 0.5f, nodes[20].LocalPosition.Y, 3);
        Assert.DoesNotContain(log, m => m.Contains("Exception"));
    }

    private static float YawOf(Transform t)
    {
        // Turns +Z by the rotation and measures where it points: a 45 degree yaw gives about
        // (0.71, 0, 0.71) and atan2 returns 45. The result wraps at 180 degrees, so expected
        // angles must stay inside that range.
        var f = Vector3.Transform(Vector3.UnitZ, t.LocalRotation);
        return FloatMath.Atan2(f.X, f.Z) * 180 / FloatMath.PI;
    }

    /// <summary>
    /// Receives the clip events, which name its methods by string, so renaming one here breaks the
    /// match. An event's text becomes the argument, and "left" is recorded as "Step:left".
    /// </summary>
    public sealed class Counter : Component
    {
        public List<string> Calls { get; } = [];

        public void Begin() => Calls.Add("Begin");

        public void Step(string foot) => Calls.Add("Step:" + foot);
    }
}
