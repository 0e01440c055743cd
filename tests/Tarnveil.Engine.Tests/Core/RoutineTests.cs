/*
 * Checks when routines and scheduled calls resume, and what ends them. A test starts a routine on
 * a Plain component, steps the host by a chosen number of frames and compares the marks the
 * routine has left so far. Mark records a name after a single wait, while Sequence goes through
 * several kinds of wait in turn.
 */
using System.Collections;

namespace Tarnveil.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> marks = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void AtTimeScaleZeroRealWaitsFinishAndScaledWaitsDoNot()
    {
        var c = new SceneObject("r").AddComponent<Plain>();
        c.StartRoutine(Mark("scaled", new WaitSeconds(0.5f)));
        c.StartRoutine(Mark("real", new WaitRealSeconds(0.5f)));
        host.Clock.TimeScale = 0f;
        // Forty steps of 0.05 s are 2 s of real time but no scaled time, so only the real wait can
        // end.
        host.Step(40, 0.05f);
        Assert.Equal(["real"], marks);
        host.Clock.TimeScale = 1f;
        // Eleven steps give 0.55 s, one step more than the wait needs, so rounding in the sum
        // cannot matter.
        host.Step(11, 0.05f);
        Assert.Equal(["real", "scaled"], marks);
    }

    [Fact]
    public void WaitsResumeInTheirPhaseAndNestedRoutinesFinishFirst()
    {
        var c = new SceneObject("r").AddComponent<Plain>();
        var flag = false;
        // The lambda captures the variable, not its value, so setting flag later is seen by the
        // waiting routine.
        c.StartRoutine(Sequence(() => flag));
        // The routine runs to its first yield inside StartRoutine, before any step.
        Assert.Equal(["begin"], marks);
        host.Step();
        Assert.Equal(["begin", "next-frame@1", "end-of-frame@1"], marks);
        host.Step();
        Assert.Equal("fixed", marks[^1]);
        host.Step(3);
        Assert.DoesNotContain("until", marks);
        flag = true;
        host.Step();
        // Once the condition holds, the nested routine runs and its caller resumes within the same
        // frame.
        Assert.Equal(["until", "inner", "after-inner"], marks[^3..]);
    }

    [Fact]
    public void RoutinesStopWithTheirComponentAndWaitOnAwaitables()
    {
        var c = new SceneObject("r").AddComponent<Plain>();
        var op = new TestOperation();
        var r = c.StartRoutine(Mark("loaded", op));
        host.Step(3);
        Assert.True(r.IsRunning);
        op.Finish();
        host.Step();
        Assert.Equal(["loaded"], marks);
        Assert.False(r.IsRunning);

        var forever = c.StartRoutine(Mark("never", new WaitSeconds(100)));
        // Destroys only the component, not its object; that alone must stop the routine without
        // waiting for a step.
        EngineObject.DestroyImmediate(c);
        Assert.False(forever.IsRunning);
        host.Step();
        Assert.Equal(0, host.WaitingRoutineCount);
    }

    [Fact]
    public void ScheduledCallsRunOnceOrRepeatUntilCancelled()
    {
        var c = new SceneObject("s").AddComponent<Plain>();
        c.Schedule(nameof(Plain.Tick), 0.1f);
        c.ScheduleRepeating(nameof(Plain.Tock), 0.1f, 0.2f);
        host.Step(30, 0.02f); // 0.6 s: tick once; tock at 0.1, 0.3, 0.5
        Assert.Equal(1, c.Ticks);
        Assert.Equal(3, c.Tocks);
        Assert.True(c.IsScheduled(nameof(Plain.Tock)));
        c.CancelSchedule(nameof(Plain.Tock));
        host.Step(30, 0.02f);
        Assert.Equal(3, c.Tocks);
        // Without a name the question covers the whole component. The single call has already run
        // and the repeating one is cancelled.
        Assert.False(c.IsScheduled());

        using var log = new LogRecorder();
        // The missing method is reported when scheduling, with no step needed.
        c.Schedule("NoSuchMethod", 0);
        Assert.True(log.Contains(LogLevel.Error, "NoSuchMethod"));
    }

    private IEnumerator Mark(string name, object wait)
    {
        yield return wait;
        marks.Add(name);
    }

    private IEnumerator Sequence(Func<bool> flag)
    {
        marks.Add("begin");
        yield return null;
        marks.Add($"next-frame@{host.Clock.FrameCount}");
        yield return WaitEndOfFrame.Instance;
        marks.Add($"end-of-frame@{host.Clock.FrameCount}");
        yield return WaitFixedStep.Instance;
        marks.Add("fixed");
        yield return new WaitUntil(flag);
        marks.Add("until");
        yield return Inner();
        marks.Add("after-inner");
    }

    private IEnumerator Inner()
    {
        marks.Add("inner");
        // Makes the method an iterator, so its body runs only when the waiting routine advances
        // it.
        yield break;
    }

    private sealed class Plain : Component
    {
        public int Ticks;
        public int Tocks;

        /// <summary>
        /// Called by name through Schedule, so it has no direct caller.
        /// </summary>
        public void Tick() => Ticks++;

        public void Tock() => Tocks++;
    }

    private sealed class TestOperation : AsyncOperation
    {
        /// <summary>
        /// Lets a test decide between which frames the awaited operation ends.
        /// </summary>
        public void Finish() => Complete();
    }
}
