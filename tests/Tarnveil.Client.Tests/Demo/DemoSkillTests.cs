/*
 * Casts the fireball at a bot in the town and follows it through arrival and removal. The rig's
 * frames are stepped by hand, so flight time and linger time turn into exact frame counts.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>The fire skill's homing fireball in the demo town.</summary>
public sealed class DemoSkillTests : IClassFixture<DemoContentFixture>, IDisposable
{
    private readonly DemoRig rig;

    public DemoSkillTests(DemoContentFixture content) => rig = new DemoRig(content);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_fireball_flies_to_just_above_its_target_and_goes_a_second_after_arriving()
    {
        rig.Boot();
        rig.RunUntilInWorld();
        rig.RunUntil(() => Equals(rig.Module("Logic.DemoScene", "current"), "town") && SceneObject.Find("Wren") is not null, "a bot in the town");
        var bot = SceneObject.Find("Wren")!;
        var id = bot.GetComponent<MoveCtrl>()!.objId;

        // Held still, so the end of the flight can be checked against where it stands.
        bot.GetComponent<MoveCtrl>()!.Enabled = false;
        // Both components go off, since either could still move the bot while the ball is in
        // flight.
        bot.GetComponent<NavAgent>()!.Enabled = false;

        var ball = (SceneObject)rig.Scripts!.DoString($"return require('Logic.DemoSkills').Fireball({id})")[0]!;
        var tracer = ball.GetComponent<TracerCtrl>()!;
        Assert.Same(bot.Transform, tracer.target);
        // 0.6 s at 30 frames a second is 18 frames, and one more makes 19.
        rig.Host.Step((int)FloatMath.Ceiling(0.6f / DemoRig.FrameTime) + 1, DemoRig.FrameTime);
        Assert.True(Vector3.Distance(bot.Transform.Position + MathUtil.Up, ball.Transform.Position) < 0.3f, $"ball at {ball.Transform.Position}, bot at {bot.Transform.Position}");

        // 1.1 s is 33 frames, a little over the second the ball stays after it arrives.
        rig.Host.Step((int)FloatMath.Ceiling(1.1f / DemoRig.FrameTime), DemoRig.FrameTime);
        Assert.True(ball.IsDestroyed, "the fireball went");
        Assert.Equal(1, Convert.ToInt32(rig.Module("Logic.DemoSkills", "fireballs")));
        Assert.Empty(rig.Log.Errors);
    }
}
