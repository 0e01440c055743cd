/*
 * Checks the trail reset with a counting Trail component: registering a pool template puts one
 * ResetTrailRenderer beside each trail in it, and that component clears its trail at set moments.
 * TrailSupport's hooks are static, so the constructor points them at Trail and Dispose resets them
 * for the next test.
 */
using Pool;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

public sealed class ResetTrailRendererTests : HostFixture
{
    public ResetTrailRendererTests()
    {
        TrailSupport.TrailType = typeof(Trail);
        TrailSupport.Clear = c => ((Trail)c).Clears++;
    }

    public override void Dispose()
    {
        TrailSupport.Reset();
        base.Dispose();
    }

    [Fact]
    public void AddPool_gives_every_trail_of_the_template_a_reset_once()
    {
        var template = Template(children: 2);
        template.AddComponent<Trail>();
        var hidden = template.Transform.GetChild(1).SceneObject;
        hidden.AddComponent<Trail>();
        // A switched-off child must be found as well.
        hidden.SetActive(false);
        // This child already has a reset, so AddPool must leave it at one, as must the second pool
        // built on the same template.
        template.Transform.GetChild(0).SceneObject.AddComponent<ResetTrailRenderer>();
        template.Transform.GetChild(0).SceneObject.AddComponent<Trail>();

        PoolManager.AddPool("fx", template, 0, 5);
        PoolManager.AddPool("fx2", template, 0, 5);

        Assert.Single(template.GetComponents<ResetTrailRenderer>());
        Assert.Single(hidden.GetComponents<ResetTrailRenderer>());
        Assert.Single(template.Transform.GetChild(0).SceneObject.GetComponents<ResetTrailRenderer>());
    }

    [Fact]
    public void The_trail_is_cleared_on_switch_on_again_a_frame_later_and_on_switch_off()
    {
        var go = new SceneObject("fx");
        var trail = go.AddComponent<Trail>();
        // Off while the reset is added, so the first clear counted belongs to the switch-on below.
        go.SetActive(false);
        go.AddComponent<ResetTrailRenderer>();

        go.SetActive(true);
        Assert.Equal(1, trail.Clears);
        Host.Step();
        Assert.Equal(2, trail.Clears);
        // The delayed clear happens once per switch-on, so a further frame leaves the count at 2.
        Host.Step();
        Assert.Equal(2, trail.Clears);

        go.SetActive(false);
        Assert.Equal(3, trail.Clears);
    }

    public sealed class Trail : Component
    {
        public int Clears { get; set; }
    }
}
