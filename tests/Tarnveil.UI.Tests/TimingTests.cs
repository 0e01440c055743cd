/*
 * Checks timers and tweens against a clock that moves only when a test calls UiTestRoot.Frames.
 * Because each frame has a known length, the tests can state exactly how many callbacks have run
 * or where a tweened object stands.
 */
using System.Numerics;

namespace Tarnveil.UI.Tests;

public class TimingTests
{
    [Fact]
    public void Timers_run_by_interval_and_repeat_and_re_adding_re_arms()
    {
        using var t = new UiTestRoot();
        var calls = new List<object?>();
        TimerCallback cb = p => calls.Add(p);

        t.Root.Timers.Add(0.1f, 3, cb, "a");
        // Five frames make 0.25 s, enough for the calls at 0.1 and 0.2 but not for the third.
        t.Frames(5, 0.05f);
        Assert.Equal(["a", "a"], calls);

        // Adding the same callback again replaces its interval, repeat count and argument and
        // restarts its wait, so one 0.05 s frame is too short to fire. A repeat count of 0 means
        // no limit: after 11 frames, 0.55 s, five more calls make 7.
        t.Root.Timers.Add(0.1f, 0, cb, "b");
        t.Frames(1, 0.05f);
        Assert.Equal(2, calls.Count);
        t.Frames(10, 0.05f);
        Assert.Equal(7, calls.Count);
        Assert.True(t.Root.Timers.Exists(cb));

        t.Root.Timers.Remove(cb);
        t.Frames(10, 0.05f);
        Assert.Equal(7, calls.Count);
    }

    /// <summary>
    /// A 0.1 s frame spans a hundred intervals of 0.001 s, yet the missed ones are not caught up.
    /// </summary>
    [Fact]
    public void Once_per_frame_timer_runs_once_each_frame_even_with_a_tiny_interval()
    {
        using var t = new UiTestRoot();
        var n = 0;
        t.Root.Timers.Add(0.001f, 0, _ => n++);
        t.Frames(3, 0.1f);
        Assert.Equal(3, n);
    }

    [Fact]
    public void Tweens_move_scale_fade_and_complete_on_time()
    {
        using var t = new UiTestRoot();
        var g = new UiGraph();
        t.Root.AddChild(g);
        var done = 0;
        g.TweenMove(new Vector2(100, 0), 1).SetEase(UiEase.Linear).OnComplete(() => done++);
        g.TweenScale(new Vector2(0.1f, 0.1f), 0.3f);
        g.TweenFade(0, 0.5f).SetDelay(0.5f);

        // At 0.5 s the linear move is halfway, the 0.3 s scale has ended, and the fade is only
        // just leaving its delay, so alpha is still 1.
        t.Frames(30);
        Assert.Equal(50, g.X, 3);
        Assert.Equal(new Vector2(0.1f, 0.1f), g.Scale);
        Assert.Equal(1, g.Alpha, 3);
        Assert.Equal(0, done);

        // 61 frames in total go just past one second, when both the move and the delayed fade end.
        t.Frames(31);
        Assert.Equal((100f, 0f, 1), (g.X, g.Alpha, done));
        Assert.False(UiTween.IsTweening(g));
    }

    /// <summary>
    /// Both kills happen before any frame runs. A plain kill leaves the object where it is and
    /// skips OnComplete; with complete set, the object jumps to the end value and the callback
    /// runs.
    /// </summary>
    [Fact]
    public void Killing_a_target_stops_its_tweens_with_or_without_completion()
    {
        using var t = new UiTestRoot();
        var a = new UiGraph();
        var b = new UiGraph();
        var completed = new List<string>();
        a.TweenMove(new Vector2(10, 10), 1).OnComplete(() => completed.Add("a"));
        b.TweenMove(new Vector2(10, 10), 1).OnComplete(() => completed.Add("b"));

        UiTween.Kill(a);
        UiTween.Kill(b, complete: true);
        t.Frames(100);

        Assert.Equal(["b"], completed);
        Assert.Equal((Vector2.Zero, new Vector2(10, 10)), (a.XY, b.XY));
    }
}
