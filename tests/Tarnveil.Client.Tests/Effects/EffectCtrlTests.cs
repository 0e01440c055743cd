/*
 * Checks pooled effects by cloning an inactive template through the "fx" pool, playing the clone
 * and advancing the host's clock by hand in frames of 1/60 s. Spawn and SpawnWithDelayedPart build
 * the template and take out the clone; Step then advances a given time, and RunUntil advances
 * until a condition holds. Timed behaviour moves on only inside those steps, so the tests can
 * place an event to within a frame or two. Two tests take a returned effect out again to look for
 * state carried over from its first life.
 */
using System.Numerics;
using Pool;
using Tarnveil.Client.Tests.Assets;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Effects;

/// <summary>Pooled effects on the manual clock: delayed parts, returns, following, homing and self-destruct.</summary>
public sealed class EffectCtrlTests : HostFixture
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the registration runs before each
    /// test body.
    /// </summary>
    public EffectCtrlTests() => WorldComponents.Register();

    [Fact]
    public void A_delayed_part_measures_its_delay_on_the_first_play_and_reuses_it_after()
    {
        var (effect, part) = SpawnWithDelayedPart(delayTime: 0.5f, duration: 0.3f);
        var delay = part.GetComponent<Delay>()!;
        // Six frames pass before Play. A delay counted from the spawn instead of from Play would
        // end about 0.1 s early and miss the 0.5 s lower bound.
        Step(0.1f);
        var start = Host.Clock.Time;
        effect.Play();
        var shown = RunUntil(() => part.ActiveSelf) - start;

        // Two frames of lag are allowed, so the part may appear from 0.5 s to about 0.533 s after
        // Play; the 1e-4 absorbs float error in the clock.
        Assert.InRange(shown, 0.5f, 0.5f + (2 * Dt) + 1e-4f);
        Assert.InRange(delay.realDelayTime, 0.5f, shown + 1e-4f);
        var hidden = RunUntil(() => !part.ActiveSelf) - start;
        Assert.InRange(hidden - shown, 0.3f - 1e-4f, 0.3f + Dt + 1e-4f);

        // Back in the pool and out again: the same instance shows its part after exactly the measured delay.
        effect.DoReturn();
        var again = PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
        Assert.Same(effect, again);
        var measured = delay.realDelayTime;
        var restart = Host.Clock.Time;
        again.Play();
        // No frame has run since Play, so the part has to be hidden by the time that call returns.
        Assert.False(part.ActiveSelf);
        var reshown = RunUntil(() => part.ActiveSelf) - restart;
        Assert.InRange(reshown, measured - 1e-4f, measured + Dt + 1e-4f);
        // Compared without a tolerance: the second play has to use the stored delay and leave it
        // untouched, not measure again.
        Assert.Equal(measured, delay.realDelayTime);
    }

    [Fact]
    public void A_part_without_a_duration_stays_and_an_effect_without_particles_lasts_nothing()
    {
        var (effect, part) = SpawnWithDelayedPart(delayTime: 0.2f, duration: 0f);
        effect.Play();
        Step(1f);

        Assert.True(part.ActiveSelf);
        Assert.Equal(0f, effect.totalDuration);
        // The template has no particle system, so this asks for a return after 0 s. It takes place
        // inside the call, which is why the pool is checked without another step.
        effect.StartReturn(effect.totalDuration);
        Assert.Equal(1, PoolManager.GetPool("fx")!.Count);
        Assert.False(effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_lifetime_is_a_fifth_over_the_longest_particle_system_and_stop_clears_them()
    {
        var template = InactiveTemplate();
        template.AddComponent<ParticleSystem>().Duration = 2f;
        var child = new SceneObject("sparks");
        child.Transform.SetParent(template.Transform, false);
        child.AddComponent<ParticleSystem>().Duration = 1f;
        PoolManager.AddPool("fx", template, 0, 4);
        var effect = PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
        effect.Play();
        Step(0.2f);

        // The longest system lasts 2 s, and 2 × 1.2 = 2.4. Adding both systems up first would give
        // 3.6.
        Assert.Equal(2.4f, effect.totalDuration, 4);
        Assert.Equal(2, effect.psList!.Length);
        Assert.True(effect.psList.All(p => p.IsEmitting));
        // A stop with 0 clears the particles and puts the effect back before it returns; psList
        // can still be read on the pooled instance.
        effect.Stop(0f);
        Assert.True(effect.psList.All(p => p.ParticleCount == 0 && !p.IsEmitting));
        Assert.Equal(1, PoolManager.GetPool("fx")!.Count);
    }

    [Fact]
    public void Returns_add_up_the_first_to_run_wins_and_cancels_the_rest()
    {
        var effect = Spawn();
        effect.Play();
        effect.StartReturn(0.5f);
        effect.StartReturn(2f);
        // 27 frames make 0.45 s, just short of the first return; the six that follow bring it to
        // 0.55 s, just past it.
        Step(0.45f);
        Assert.True(effect.SceneObject.ActiveSelf);
        Step(0.1f);
        Assert.False(effect.SceneObject.ActiveSelf);

        // Out again at once: the 2 s return was cancelled with the first and does not take it back.
        var again = PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
        again.Play();
        // Ends about 2.55 s after both returns were requested, so a surviving 2 s return would
        // have fired by now.
        Step(2f);
        Assert.True(again.SceneObject.ActiveSelf);
        Assert.False(again.IsScheduled());
    }

    [Fact]
    public void A_following_effect_copies_position_only_unless_asked_and_returns_when_its_target_goes()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(3, 0, 4);
        target.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(1f, 0, 0);
        var effect = Spawn();
        effect.Play();
        effect.SetTarget(target.Transform);
        Step(Dt);

        Assert.True(effect.isTraceTarget);
        Assert.Equal(new Vector3(3, 0, 4), effect.Transform.Position);
        // The target is turned by one radian, yet the effect keeps its own rotation until
        // IsSyncRotation is set below.
        Assert.Equal(Quaternion.Identity, effect.Transform.Rotation);
        effect.IsSyncRotation = true;
        target.Transform.Position = new Vector3(5, 1, 0);
        Step(Dt);
        Assert.Equal(new Vector3(5, 1, 0), effect.Transform.Position);
        Assert.Equal(target.Transform.Rotation, effect.Transform.Rotation);

        // Deactivating the target is enough to end the following; it need not be destroyed. The
        // reference is dropped too, so the pooled effect does not hold on to its old target.
        target.SetActive(false);
        Step(Dt);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.Null(effect.targetTr);
        Assert.Equal(1, PoolManager.GetPool("fx")!.Count);
    }

    [Theory]
    [InlineData("UI", true)]
    [InlineData("story", true)]
    [InlineData("Default", false)]
    public void An_effect_moved_to_the_ui_or_story_layer_is_destroyed_instead_of_pooled(string layer, bool destroyed)
    {
        // Registers the name only when the lookup finds no layer for it, so the cases can run in
        // any order.
        if (Layers.NameToLayer("story") < 0)
        {
            Layers.Register(11, "story");
        }

        var effect = Spawn();
        effect.Play();
        effect.SceneObject.Layer = Layers.NameToLayer(layer);
        effect.DoReturn();
        Step(Dt);

        Assert.Equal(destroyed, effect.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_homing_effect_reaches_one_unit_above_its_target_and_returns_a_second_later()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var effect = Spawn(withTracer: true);
        var tracer = effect.GetComponent<TracerCtrl>()!;
        effect.Transform.Position = Vector3.Zero;
        effect.Play();
        tracer.target = target.Transform;
        tracer.totalTime = 2f;
        tracer.Play();
        Step(1f);

        Assert.True(Vector3.Distance(new Vector3(5, 0.5f, 0), effect.Transform.Position) < 0.2f, $"half way at {effect.Transform.Position}");
        // 121 frames in total, one more than the 2 s flight needs, so the effect has arrived but
        // its one-second wait has only begun.
        Step(1f + Dt);
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), effect.Transform.Position) < 0.1f, $"arrived at {effect.Transform.Position}");
        Assert.True(effect.SceneObject.ActiveSelf);
        // The return is bracketed: 178 frames (about 2.97 s) still show the effect, and 184 frames
        // (about 3.07 s) no longer do.
        Step(0.95f);
        Assert.True(effect.SceneObject.ActiveSelf);
        Step(0.1f);
        Assert.False(effect.SceneObject.ActiveSelf);
        Assert.False(tracer.Enabled);
    }

    [Fact]
    public void A_homing_effect_stands_on_its_end_point_on_the_frame_it_arrives_even_when_frames_are_long()
    {
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        var effect = Spawn(withTracer: true);
        var tracer = effect.GetComponent<TracerCtrl>()!;
        effect.Transform.Position = Vector3.Zero;
        effect.Play();
        tracer.target = target.Transform;
        tracer.totalTime = 0.6f;
        tracer.Play();

        // Starts on the first frame, then one frame of 0.5 s (t = 5/6), then one past the end.
        Host.Step(1, Dt);
        Host.Step(1, 0.5f);
        Host.Step(1, 0.5f);
        // On a straight path, t = 5/6 lies about 1.7 units short of the end. The 0.01 limit
        // therefore fails if the last frame ends the flight without first placing the effect on
        // the end point.
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), effect.Transform.Position) < 0.01f, $"arrived at {effect.Transform.Position}");
    }

    [Fact]
    public void A_homing_effect_whose_target_is_destroyed_returns_a_hundredth_of_a_second_later()
    {
        var target = new SceneObject("target");
        var effect = Spawn(withTracer: true);
        var tracer = effect.GetComponent<TracerCtrl>()!;
        effect.Play();
        tracer.target = target.Transform;
        tracer.totalTime = 2f;
        tracer.Play();
        Step(0.5f);
        EngineObject.Destroy(target);
        // The first frame after the loss must still show the effect. The wait of 0.01 s is shorter
        // than a frame, so two more frames are enough for the return.
        Step(Dt);
        Assert.True(effect.SceneObject.ActiveSelf);
        Step(2 * Dt);

        Assert.False(effect.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_self_destruct_timer_destroys_its_object_once_its_time_is_up()
    {
        var o = new SceneObject("spark");
        o.SetActive(false);
        // Set while the object is inactive, so the time is in place before activation can start
        // the countdown.
        o.AddComponent<EffectDeath>().deadTime = 0.5f;
        o.SetActive(true);
        Step(0.45f);
        Assert.False(o.IsDestroyed);
        Step(0.1f);

        Assert.True(o.IsDestroyed);
    }

    private EffectCtrl Spawn(bool withTracer = false)
    {
        var template = InactiveTemplate();
        if (withTracer)
        {
            template.AddComponent<TracerCtrl>();
        }

        PoolManager.AddPool("fx", template, 0, 4);
        return PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
    }

    /// <summary>
    /// Delay and duration are set on the template before the pool clones it. The part handed back
    /// is the clone's child, looked up by name, because the template's own part is never played.
    /// </summary>
    private (EffectCtrl Effect, SceneObject Part) SpawnWithDelayedPart(float delayTime, float duration)
    {
        var template = InactiveTemplate();
        var part = new SceneObject("part");
        part.Transform.SetParent(template.Transform, false);
        var delay = part.AddComponent<Delay>();
        delay.delayTime = delayTime;
        delay.duration = duration;
        PoolManager.AddPool("fx", template, 0, 4);
        var effect = PoolManager.Get("fx", true)!.GetComponent<EffectCtrl>()!;
        return (effect, effect.Transform.Find("part")!.SceneObject);
    }

    // Templates stay inactive, as ones loaded from a bundle are: only their clones come to life.
    private static SceneObject InactiveTemplate()
    {
        var template = new SceneObject("fx");
        // Deactivated before the component goes on, so EffectCtrl is never added to an active
        // template.
        template.SetActive(false);
        template.AddComponent<EffectCtrl>();
        return template;
    }

    /// <summary>
    /// Turns seconds into whole frames and runs at least one: 0.45 s gives 27 frames, and a time of
    /// less than half a frame still gives one.
    /// </summary>
    private void Step(float seconds) => Host.Step(Math.Max(1, (int)FloatMath.Round(seconds / Dt)), Dt);

    /// <summary>
    /// Runs one frame before it first tests the condition, so a condition that already holds still
    /// costs a frame. It gives up after 600 frames, which is 10 s. The result is the absolute clock
    /// time, so callers subtract their own start.
    /// </summary>
    private float RunUntil(Func<bool> done)
    {
        var i = 0;
        do
        {
            Host.Step(1, Dt);
        }
        while (++i < 600 && !done());

        Assert.True(done(), "condition not reached in 10 s");
        return Host.Clock.Time;
    }
}
