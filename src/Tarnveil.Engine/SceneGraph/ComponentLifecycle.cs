/*
 * Moves components through their stages and runs their hooks. Activate, Deactivate and
 * EnabledChanged lead to MakeLive or EndLive, which begin and end a live period. A component going
 * live for the first time waits in pendingStart until RunStarts runs OnStart and puts it in the
 * per-frame lists; one that has already started rejoins them directly. Since hooks can call back
 * into this class, the stage is changed before a hook runs and checked again afterwards.
 */
namespace Tarnveil.Engine;

/// <summary>
/// Drives component callbacks and the per-frame lists of one host. Every callback is guarded:
/// a throwing component is logged and the frame goes on.
/// </summary>
internal sealed class ComponentLifecycle
{
    /// <summary>
    /// Guarding inside the step, once per component, lets the rest of the list run after one
    /// component throws.
    /// </summary>
    private static readonly Action<Component> UpdateStep = static c => Guard(c, "OnUpdate", static x => x.RunUpdate());
    private static readonly Action<Component> FixedStep = static c => Guard(c, "OnFixedUpdate", static x => x.RunFixedUpdate());
    private static readonly Action<Component> LateStep = static c => Guard(c, "OnLateUpdate", static x => x.RunLateUpdate());

    private readonly UpdateList updates = new(0);
    private readonly UpdateList fixedUpdates = new(1);
    private readonly UpdateList lateUpdates = new(2);
    private readonly List<Component> pendingStart = new(256);
    /// <summary>
    /// Due is an absolute time on the host's clock, not a remaining delay.
    /// </summary>
    private readonly List<(EngineObject Target, double Due)> pendingDestroy = new(64);
    private readonly Clock clock;

    public ComponentLifecycle(Clock clock)
    {
        this.clock = clock;
    }

    public int UpdatingCount => updates.Count;

    /// <summary>Called when a component is attached to an object that is active in the hierarchy, or when its object becomes so.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.Stage == LifecycleStage.Attached)
        {
            // Set before the hook, so a nested Activate from OnCreate cannot run it twice; a hook
            // that throws still counts as done.
            c.Stage = LifecycleStage.Created;
            Guard(c, "OnCreate", static x => x.RunCreate());
        }

        // OnCreate may have destroyed, disabled or deactivated the component, or already made it
        // live, so everything is checked afresh.
        if (!c.IsDestroyed && c.Enabled && !c.IsLive && c.SceneObject.ActiveInHierarchy)
        {
            MakeLive(c);
        }
    }

    /// <summary>Called when the object of a live component stops being active in the hierarchy.</summary>
    public void Deactivate(Component c)
    {
        if (c.IsLive)
        {
            EndLive(c);
        }

        // Runs even when the component was not live, because a disabled component's routines keep
        // going until its object becomes inactive.
        c.StopAllRoutines();
    }

    public void EnabledChanged(Component c)
    {
        if (c.Enabled)
        {
            // A component enabled before its first activation is left alone here; Activate will
            // run OnCreate first.
            if (c.IsCreated && c.SceneObject.ActiveInHierarchy && !c.IsLive)
            {
                MakeLive(c);
            }
        }
        else if (c.IsLive)
        {
            EndLive(c);
        }
    }

    public void RunStarts()
    {
        // Components added by an OnStart are started in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            // An entry whose component left the queue (disabled, destroyed, or queued twice) is skipped.
            var c = pendingStart[i];
            if (c.IsDestroyed || c.Stage != LifecycleStage.StartQueued)
            {
                continue;
            }

            // Set before OnStart, so a component that disables itself there becomes Sleeping and
            // does not get a second OnStart when enabled again.
            c.Stage = LifecycleStage.Running;
            Guard(c, "OnStart", static x => x.RunStart());
            if (c.IsLive && !c.IsDestroyed)
            {
                AddToLists(c);
            }
        }

        pendingStart.Clear();
    }

    public void RunUpdates() => updates.Run(UpdateStep);

    public void RunFixedUpdates() => fixedUpdates.Run(FixedStep);

    public void RunLateUpdates() => lateUpdates.Run(LateStep);

    public void DestroyLater(EngineObject target, float delay)
    {
        foreach (var p in pendingDestroy)
        {
            if (ReferenceEquals(p.Target, target) && delay <= 0)
            {
                return;
            }
        }

        // A negative delay counts as zero. At time 12.5, a delay of 2 gives a due time of 14.5.
        pendingDestroy.Add((target, clock.TimeAsDouble + Math.Max(0f, delay)));
    }

    public void RunDeferredDestroys()
    {
        if (pendingDestroy.Count == 0)
        {
            return;
        }

        var now = clock.TimeAsDouble;
        var count = pendingDestroy.Count;
        var w = 0;
        for (var i = 0; i < count; i++)
        {
            var p = pendingDestroy[i];
            if (p.Due <= now)
            {
                DestroyNow(p.Target);
            }
            else
            {
                // Entries still waiting are packed towards the front. With A due, B waiting and C
                // due, B moves to index 0; if A's OnDestroy appends D, it lands at index 1 and
                // waits for the next call.
                pendingDestroy[w++] = p;
            }
        }

        // Destroys requested by OnDestroy handlers were appended past the old count.
        for (var i = count; i < pendingDestroy.Count; i++)
        {
            pendingDestroy[w++] = pendingDestroy[i];
        }

        pendingDestroy.RemoveRange(w, pendingDestroy.Count - w);
    }

    public void DestroyNow(EngineObject target)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        switch (target)
        {
            // Must come before the Component case: destroying a transform means destroying its
            // whole object.
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            case SceneObject o:
                DestroyObject(o);
                break;
        }
    }

    /// <summary>
    /// Forgets all queued work without running OnDisable or OnDestroy and without changing any
    /// stage.
    /// </summary>
    public void Clear()
    {
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
        pendingDestroy.Clear();
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        // Disable the whole subtree first, then destroy it: OnDestroy handlers see a quiet hierarchy.
        o.MarkDestroying();
        o.Transform.Detach();
        DestroySubtree(o);
    }

    private void DestroySubtree(SceneObject o)
    {
        // Children go before this object's own components. Both loops use copies because hooks may
        // change the collections.
        foreach (var child in o.Transform.Children.ToArray())
        {
            DestroySubtree(child.SceneObject);
        }

        foreach (var c in o.ComponentList.ToArray())
        {
            DestroyComponent(c, detach: false);
        }

        o.ComponentList.Clear();
        // Marked only after the components' hooks have run, so during them the object still reads
        // as alive.
        o.IsDestroyed = true;
        o.Transform.IsDestroyed = true;
        o.Host.Calls.CancelAllFor(o);
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Ending the live period first gives OnDisable before OnDestroy.
        if (c.IsLive)
        {
            EndLive(c);
        }

        c.StopAllRoutines();
        c.CancelSchedule();
        if (c.IsCreated)
        {
            Guard(c, "OnDestroy", static x => x.RunDestroy());
        }

        // A transform is marked by DestroySubtree once the whole object is done, so the other
        // components' hooks can still use it.
        if (c is not Transform)
        {
            c.Stage = LifecycleStage.Destroyed;
            c.IsDestroyed = true;
            if (detach)
            {
                c.SceneObject.ComponentList.Remove(c);
            }
        }
    }

    private void MakeLive(Component c)
    {
        var started = c.IsStarted;
        c.Stage = started ? LifecycleStage.Running : LifecycleStage.StartQueued;
        Guard(c, "OnEnable", static x => x.RunEnable());
        // OnEnable may have disabled or destroyed the component, which must then not be queued or
        // listed.
        if (!c.IsLive || c.IsDestroyed)
        {
            return;
        }

        if (c.Stage == LifecycleStage.StartQueued)
        {
            pendingStart.Add(c);
        }
        else
        {
            AddToLists(c);
        }
    }

    private void EndLive(Component c)
    {
        // Running becomes Sleeping, while StartQueued falls back to Created, so OnStart is still
        // owed. The old pendingStart entry stays; if the component is enabled again before the
        // pass, the first entry starts it and the second is skipped.
        c.Stage = c.IsStarted ? LifecycleStage.Sleeping : LifecycleStage.Created;
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        Guard(c, "OnDisable", static x => x.RunDisable());
    }

    private void AddToLists(Component c)
    {
        var info = c.TypeInfo;
        if (info.HasUpdate)
        {
            updates.Add(c);
        }

        if (info.HasFixedUpdate)
        {
            fixedUpdates.Add(c);
        }

        if (info.HasLateUpdate)
        {
            lateUpdates.Add(c);
        }
    }

    private static void Guard(Component c, string step, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{c.GetType().Name}.{step} on '{c.SceneObject?.Name}'");
        }
    }
}
