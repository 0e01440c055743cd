/*
 * Checks the order and timing of component callbacks as objects are created, switched on and off,
 * and destroyed. Tests build objects, advance the host frame by frame and compare a shared journal
 * of strings such as "a.update@2", where the number is the frame. Recorder components write those
 * entries, and Add connects them to the journal. xUnit makes a new instance for each test, so the
 * journal starts empty and the first step is frame 1.
 */
namespace Tarnveil.Engine.Tests.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineHost host = new();
    private readonly List<string> journal = [];

    public void Dispose() => host.Dispose();

    [Fact]
    public void CallbacksRunInOrderAndStartPrecedesFirstUpdate()
    {
        var r = Add("a");
        // Create and enable run inside AddComponent, before any step; start waits for the next
        // frame.
        Assert.Equal(["a.create", "a.enable"], journal);
        host.Step(2);
        Assert.Equal(["a.create", "a.enable", "a.start@1", "a.update@1", "a.update@2"], journal);
        EngineObject.Destroy(r.SceneObject);
        // Destroy is deferred: the object still counts as alive and gets one more update in the
        // coming step before it is disabled and destroyed.
        Assert.True(r.SceneObject);
        host.Step();
        Assert.Equal(["a.update@3", "a.disable", "a.destroy"], journal[^3..]);
        Assert.False(r.SceneObject);
        // The reference itself is not null; the engine's own equality makes a destroyed component
        // compare equal to null.
        Assert.True(r == null);
    }

    [Fact]
    public void ComponentAddedDuringAnotherUpdateStartsNextFrame()
    {
        var a = Add("a");
        a.OnUpdateDo = self =>
        {
            if (self.Clock.FrameCount == 1)
            {
                var b = new SceneObject("b").AddComponent<Recorder>();
                // The journal is attached after AddComponent has returned, so b's create and
                // enable entries go to its own list and are not expected below.
                b.Journal = journal;
            }
        };
        host.Step(2);
        // The start pass comes before the updates of a frame, so b.start@2 precedes a.update@2
        // although a was created first.
        Assert.Equal(["a.start@1", "a.update@1", "b.start@2", "a.update@2", "b.update@2"], journal[2..]);
    }

    [Fact]
    public void DestroyImmediateDuringIterationSkipsTheVictimAndKeepsTheOthers()
    {
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        // This removes b while the update pass is under way. c comes after it and must be neither
        // skipped nor lost.
        a.OnUpdateDo = _ => EngineObject.DestroyImmediate(b.SceneObject);
        host.Step(2);
        Assert.DoesNotContain("b.update@1", journal);
        Assert.Contains("b.destroy", journal);
        Assert.Contains("c.update@1", journal);
        Assert.Contains("c.update@2", journal);
        Assert.Equal(2, host.UpdatingComponentCount);
    }

    [Fact]
    public void DeactivatingAParentDisablesEachChildOnceAndStopsUpdatesAndRoutines()
    {
        var parent = new SceneObject("parent");
        var child = Add("child");
        var grandchild = Add("grand");
        child.Transform.SetParent(parent.Transform);
        grandchild.Transform.SetParent(child.Transform);
        var ticks = 0;
        host.Step();
        // A routine runs up to its first yield as soon as it is started, so ticks is already 1
        // here. It must stay at 1 through the inactive frames.
        grandchild.StartRoutine(Count(() => ticks++));
        child.SceneObject.SetActive(false);
        // The child is already off, so switching off its parent must not disable it or the
        // grandchild a second time.
        parent.SetActive(false);
        host.Step(3);
        Assert.Equal(1, journal.Count(e => e == "child.disable"));
        Assert.Equal(1, journal.Count(e => e == "grand.disable"));
        Assert.DoesNotContain(journal, e => e.EndsWith("@2", StringComparison.Ordinal));
        Assert.Equal(0, grandchild.RunningRoutineCount);
        Assert.Equal(1, ticks);

        parent.SetActive(true);
        Assert.Equal(0, journal.Count(e => e == "child.enable") - 1); // still inactive itself
        child.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(2, journal.Count(e => e == "grand.enable"));
        Assert.Single(journal, e => e == "grand.create");
        // One step, then three while inactive, make this frame 5. The grandchild is enabled again
        // but not created again.
        Assert.Contains("grand.update@5", journal);
    }

    [Fact]
    public void ComponentOnInactiveObjectIsCreatedWhenFirstActiveAndDisabledOneDoesNotUpdate()
    {
        var o = new SceneObject("o");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        r.Journal = journal;
        host.Step();
        // No callback has run on the inactive object, so the journal could be attached directly
        // and misses nothing.
        Assert.Empty(journal);
        r.Enabled = false;
        o.SetActive(true);
        host.Step();
        // Activating the object creates the component even though it is disabled; enable, start
        // and update wait until Enabled is set.
        Assert.Equal(["o.create"], journal);
        r.Enabled = true;
        host.Step();
        Assert.Equal(["o.create", "o.enable", "o.start@3", "o.update@3"], journal);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndOthersStillRun()
    {
        using var log = new LogRecorder();
        var a = Add("a");
        Add("b");
        // a was added first, so b's update entry shows that the pass went on after the exception.
        a.OnUpdateDo = _ => throw new InvalidOperationException("bad script");
        host.Step();
        Assert.Contains("b.update@1", journal);
        Assert.True(log.Contains(LogLevel.Exception, "Recorder.OnUpdate on 'a'"));
    }

    [Fact]
    public void MessagesReachComponentsHavingTheMethodAndBroadcastSkipsInactiveUnlessAsked()
    {
        var root = new SceneObject("root");
        var hit = root.AddComponent<MessageTarget>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var childHit = child.AddComponent<MessageTarget>();
        child.SetActive(false);

        // The method is private and still found by its exact name. The result tells whether a
        // component had it.
        Assert.True(root.SendMessage("DeSpwan"));
        Assert.False(root.SendMessage("Missing"));
        root.BroadcastMessage("Hit", 5);
        Assert.Equal(0, childHit.Total);
        root.BroadcastMessage("Hit", 7, includeInactive: true);
        // The root receives both broadcasts, 5 + 7 = 12, and the inactive child only the second.
        Assert.Equal(12, hit.Total);
        Assert.Equal(7, childHit.Total);
        Assert.Equal(1, hit.Despawns);
    }

    [Fact]
    public void StageFollowsEnableDisableAndAStartThatNeverCame()
    {
        var inactive = new SceneObject("held");
        inactive.SetActive(false);
        var r = inactive.AddComponent<Recorder>();
        Assert.Equal(LifecycleStage.Attached, r.Stage);
        inactive.SetActive(true);
        Assert.Equal(LifecycleStage.StartQueued, r.Stage);

        // Disabled and enabled again before its start pass: one start, one update list entry.
        r.Enabled = false;
        // Disabling before the start pass returns the stage to Created, whereas disabling after a
        // start gives Sleeping.
        Assert.Equal(LifecycleStage.Created, r.Stage);
        r.Enabled = true;
        host.Step();
        Assert.Equal(LifecycleStage.Running, r.Stage);
        Assert.Single(r.Journal, e => e.StartsWith("held.start", StringComparison.Ordinal));

        r.Enabled = false;
        Assert.Equal(LifecycleStage.Sleeping, r.Stage);
        r.Enabled = true;
        // A component that has already started returns to Running at once, with no step in
        // between.
        Assert.Equal(LifecycleStage.Running, r.Stage);
        EngineObject.DestroyImmediate(r.SceneObject);
        Assert.Equal(LifecycleStage.Destroyed, r.Stage);
    }

    /// <summary>
    /// Create and enable have already been written to the recorder's own list when AddComponent
    /// returns, so they are copied across before the list is replaced by the shared one.
    /// </summary>
    private Recorder Add(string name)
    {
        var r = new SceneObject(name).AddComponent<Recorder>();
        journal.AddRange(r.Journal);
        r.Journal = journal;
        return r;
    }

    /// <summary>
    /// Never ends by itself, so only the engine stopping it can hold the tick count still.
    /// </summary>
    private static System.Collections.IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class MessageTarget : Component
    {
        public int Total;
        public int Despawns;

        public void Hit(int amount) => Total += amount;

        private void DeSpwan() => Despawns++;
    }
}
