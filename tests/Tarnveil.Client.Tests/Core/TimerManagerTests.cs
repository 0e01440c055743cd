/*
 * Drives TimerManager both by direct Run calls and by engine frames. Targets are Counter
 * components wrapped in a TimerInfo, and their call counts show which runs reached them. Pausing,
 * removing and failing are each checked for their effect on the other targets.
 */
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Core;

public sealed class TimerManagerTests : IDisposable
{
    private readonly ShellTestHost shell = new();

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Paused_timers_are_skipped_until_resumed_and_removed_ones_go_after_the_next_run()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer)!;
        // With the automatic timer stopped, only the Run calls below count.
        timers.StopTimer();
        var a = Target("a");
        var b = Target("b");
        timers.AddTimerEvent(a.info);
        timers.AddTimerEvent(b.info);
        // Adding the same entry again has no effect; otherwise it would be called twice per run.
        timers.AddTimerEvent(a.info);

        timers.Run();
        timers.StopTimerEvent(a.info);
        timers.Run();
        timers.ResumeTimerEvent(a.info);
        timers.Run();
        timers.RemoveTimerEvent(b.info);
        Assert.Contains(b.info, timers.Timers);
        timers.Run();

        // Of four runs, a misses the second while paused. b gets the first three and is dropped in
        // the fourth, so both end at 3.
        Assert.Equal(3, a.counter.Calls);
        Assert.Equal(3, b.counter.Calls);
        Assert.Equal(3, a.info.tick);
        Assert.Equal([a.info], timers.Timers);
    }

    [Fact]
    public void The_timer_runs_at_once_and_then_every_interval()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer)!;
        var a = Target("a");
        timers.AddTimerEvent(a.info);

        shell.Host.Step();
        Assert.Equal(1, a.counter.Calls);
        // Thirty frames of 1/30 s make up one interval of 1 s, hence one more call.
        shell.Host.Step(30, 1f / 30);
        Assert.Equal(2, a.counter.Calls);

        timers.StopTimer();
        shell.Host.Step(60, 1f / 30);
        Assert.Equal(2, a.counter.Calls);
        Assert.Equal(1f, timers.Interval);
    }

    [Fact]
    public void A_failing_target_is_logged_and_the_others_still_run()
    {
        var timers = AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer)!;
        var bad = new SceneObject("bad").AddComponent<Counter>();
        bad.Fail = true;
        var good = Target("good");
        // Added first, so the good target is only reached if the run continues after the failure.
        timers.AddTimerEvent(new TimerInfo("Bad", bad));
        timers.AddTimerEvent(good.info);
        using var log = new LogRecorder();

        timers.Run();

        Assert.Equal(1, good.counter.Calls);
        Assert.True(log.Contains(LogLevel.Exception, "Bad.TimerUpdate"));
    }

    private static (Counter counter, TimerInfo info) Target(string name)
    {
        var counter = new SceneObject(name).AddComponent<Counter>();
        return (counter, new TimerInfo(name, counter));
    }

    private sealed class Counter : Component, ITimerBehaviour
    {
        public int Calls { get; private set; }

        public bool Fail { get; set; }

        public void TimerUpdate()
        {
            Calls++;
            if (Fail)
            {
                throw new InvalidOperationException("boom");
            }
        }
    }
}
