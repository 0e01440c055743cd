/*
 * Moves a pooled effect through five frames so that its trail collects points, then puts it back
 * and expects none left. AddPool itself has to add the reset component, since the test never does.
 */
using System.Numerics;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Assets;

/// <summary>The pools' trail reset against the engine's own trail renderer, found without being told.</summary>
public sealed class EngineTrailResetTests : HostFixture
{
    /// <summary>
    /// The base constructor has already built the host here, so the trail type is looked up anew
    /// against it.
    /// </summary>
    public EngineTrailResetTests() => TrailSupport.Reset();

    [Fact]
    public void A_reused_effect_starts_its_trail_afresh_instead_of_streaking_from_where_it_was()
    {
        Assert.Equal(typeof(TrailRenderer), TrailSupport.TrailType);
        var template = Template("torch");
        template.AddComponent<TrailRenderer>().MinPointDistance = 0.01f;
        PoolManager.AddPool("torch", template, 0, 2);
        Assert.NotNull(template.GetComponent<ResetTrailRenderer>());

        var fx = PoolManager.Get("torch", true)!;
        var trail = fx.GetComponent<TrailRenderer>()!;
        for (var i = 0; i < 5; i++)
        {
            fx.Transform.Position = new Vector3(i, 0, 0);
            Host.Step();
        }

        Assert.True(trail.PointCount >= 4);
        PoolManager.Put(fx);
        Assert.Equal(0, trail.PointCount);
    }
}
