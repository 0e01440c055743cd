/*
 * Checks how tweens move values over time and how they end: by finishing, by being killed or by
 * losing their target. Tests start a tween, advance the host by a known amount of time and compare
 * the value with the point it should have reached. Linear easing is used where values are checked
 * midway, so the expected value is simply the elapsed share of the duration.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests.Core;

public sealed class TweenTests : IDisposable
{
    private readonly EngineHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void KillByTargetWithoutCompletionLeavesTheValueAndWithCompletionJumpsToTheEnd()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var completed = new List<string>();
        Tween.Move(a, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("a"));
        Tween.Move(b, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("b"));
        host.Step(30, 1f / 60); // 0.5 s of motion

        // KillTarget returns how many tweens it ended. Half of the way to 10 has passed, so a
        // stays near 5, while completing b jumps to 10 and runs its callback.
        Assert.Equal(1, Tween.KillTarget(a));
        Assert.Equal(1, Tween.KillTarget(b, complete: true));
        Assert.InRange(a.Position.X, 4.9f, 5.1f);
        Assert.Equal(10f, b.Position.X, 3);
        Assert.Equal(["b"], completed);
        // Stepping on for longer than the remaining time shows that the killed tween no longer
        // moves a.
        host.Step(60);
        Assert.InRange(a.Position.X, 4.9f, 5.1f);
        Assert.False(Tween.IsTweening(a));
    }

    [Fact]
    public void DelayLoopsYoyoAndUnscaledTime()
    {
        float v = 0, u = 0;
        var updates = 0;
        var done = 0;
        Tween.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo)
            .OnUpdate(() => updates++).OnComplete(() => done++);
        Tween.To(() => u, x => u = x, 1f, 0.5f).SetEase(Ease.Linear).SetUnscaled();
        host.Step(1, 0.05f);
        host.Clock.TimeScale = 0;
        // One second passes in real time only: the unscaled tween finishes, and the other keeps
        // the 0.2 s of delay it had left.
        host.Step(20, 0.05f);
        Assert.Equal(0f, v);
        Assert.Equal(1f, u);
        host.Clock.TimeScale = 1;
        host.Step(4, 0.05f); // the rest of the delay
        Assert.Equal(0f, v, 3);
        host.Step(10, 0.05f); // forward half done: at 1
        Assert.Equal(1f, v, 3);
        // The second loop runs backwards, so 0.25 s of its 0.5 s brings the value to 0.5.
        host.Step(5, 0.05f);
        Assert.Equal(0.5f, v, 3);
        host.Step(10, 0.05f);
        Assert.Equal(0f, v, 3);
        // Completion is reported once for the whole tween, not once per loop.
        Assert.Equal(1, done);
        Assert.True(updates > 10);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutCubic)]
    [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.InOutExpo)]
    [InlineData(Ease.InOutCirc)]
    [InlineData(Ease.InOutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InBack)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Only the two ends are checked, since curves such as InBack leave the range from 0 to 1
        // in between.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    [Fact]
    public void ATweenOnADestroyedTargetStopsQuietly()
    {
        var t = new SceneObject("gone").Transform;
        var tween = Tween.Scale(t, Vector3.Zero, 1f);
        host.Step();
        EngineObject.DestroyImmediate(t.SceneObject);
        host.Step();
        Assert.False(tween.IsActive);
        // Ending because the target is gone does not count as completing, so the two flags must be
        // told apart.
        Assert.False(tween.IsComplete);
    }
}
