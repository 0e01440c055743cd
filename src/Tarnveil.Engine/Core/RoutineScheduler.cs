/*
 * Drives iterators from their first step to their end. Start runs a body at once, and Advance
 * moves it one step and hands what it yielded to Wait, which records the condition and queues the
 * routine in the matching next list. The host calls one pass per phase, and RunPass advances the
 * routines that are ready. Only the update pass tests conditions; the fixed and end-of-frame
 * passes resume every running routine they hold. An exception from a body or a condition is logged
 * and ends that routine alone.
 */
using System.Collections;

namespace Tarnveil.Engine;

/// <summary>
/// Keeps waiting routines in one list per frame phase. Each pass swaps the list out, so a
/// routine that yields again during the pass waits for the next pass; nothing allocates per frame.
/// </summary>
internal sealed class RoutineScheduler(Clock clock)
{
    /// <summary>
    /// Each phase has a pair: new waits go to the next list, while the other is filled only by the
    /// swap in RunPass and emptied when that pass ends.
    /// </summary>
    private List<Routine> update = new(256);
    private List<Routine> updateNext = new(256);
    private List<Routine> fixedStep = new(16);
    private List<Routine> fixedNext = new(16);
    private List<Routine> endOfFrame = new(16);
    private List<Routine> endOfFrameNext = new(16);

    /// <summary>
    /// The next lists suffice because the current ones are empty between passes. A stopped routine
    /// still counts until its pass drops it.
    /// </summary>
    public int WaitingCount => updateNext.Count + fixedNext.Count + endOfFrameNext.Count;

    /// <summary>
    /// Runs the body up to its first yield before returning, so the routine may already have ended.
    /// It is tracked before Advance because Finish tells the owner to forget it.
    /// </summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        owner?.TrackRoutine(routine);
        Advance(routine);
        return routine;
    }

    public void RunUpdatePass() => RunPass(ref update, ref updateNext, checkReady: true);

    public void RunFixedPass() => RunPass(ref fixedStep, ref fixedNext, checkReady: false);

    public void RunEndOfFramePass() => RunPass(ref endOfFrame, ref endOfFrameNext, checkReady: false);

    public void Clear()
    {
        foreach (var list in new[] { update, updateNext, fixedStep, fixedNext, endOfFrame, endOfFrameNext })
        {
            foreach (var r in list)
            {
                r.Finish();
            }

            list.Clear();
        }
    }

    private void RunPass(ref List<Routine> current, ref List<Routine> next, bool checkReady)
    {
        (current, next) = (next, current);
        var list = current;
        for (var i = 0; i < list.Count; i++)
        {
            var r = list[i];
            // Stop leaves the routine in its list, so stopped ones are dropped here.
            if (!r.IsRunning)
            {
                continue;
            }

            if (checkReady && !IsReady(r))
            {
                // The check itself can end the routine, by a throwing condition or a predicate
                // that stops it, and an ended one must not be queued again.
                if (r.IsRunning)
                {
                    next.Add(r);
                }

                continue;
            }

            Advance(r);
        }

        list.Clear();
    }

    private bool IsReady(Routine r)
    {
        // Keeps a routine that yields before the update pass from resuming in the same frame: a
        // yield in frame 10 sets ReadyFrame to 11.
        if (clock.FrameCount < r.ReadyFrame)
        {
            return false;
        }

        try
        {
            return r.Kind switch
            {
                RoutineWaitKind.ScaledTime => clock.TimeAsDouble >= r.Until,
                RoutineWaitKind.RealTime => clock.RealtimeAsDouble >= r.Until,
                RoutineWaitKind.Until => r.Predicate!(),
                RoutineWaitKind.While => !r.Predicate!(),
                RoutineWaitKind.Awaitable => r.Awaited!.IsDone,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"routine wait condition on {Describe(r)}");
            r.Finish();
            return false;
        }
    }

    private void Advance(Routine r)
    {
        bool moved;
        try
        {
            moved = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"routine on {Describe(r)}");
            r.Finish();
            return;
        }

        if (!moved)
        {
            r.Finish();
            return;
        }

        // The body may have stopped its own routine during MoveNext; queuing it then would leave a
        // dead entry.
        if (r.IsRunning)
        {
            Wait(r, r.Body.Current);
        }
    }

    private void Wait(Routine r, object? instruction)
    {
        r.ReadyFrame = clock.FrameCount + 1;
        r.Predicate = null;
        r.Awaited = null;
        switch (instruction)
        {
            case WaitSeconds s:
                r.Kind = RoutineWaitKind.ScaledTime;
                // The deadline counts from the yield: at time 2.0 a wait of 0.5 gives 2.5, and the
                // first update pass at or after that resumes it.
                r.Until = clock.TimeAsDouble + s.Seconds;
                updateNext.Add(r);
                break;
            case WaitRealSeconds s:
                r.Kind = RoutineWaitKind.RealTime;
                r.Until = clock.RealtimeAsDouble + s.Seconds;
                updateNext.Add(r);
                break;
            case WaitEndOfFrame:
                r.Kind = RoutineWaitKind.EndOfFrame;
                endOfFrameNext.Add(r);
                break;
            case WaitFixedStep:
                r.Kind = RoutineWaitKind.FixedStep;
                fixedNext.Add(r);
                break;
            case WaitUntil u:
                r.Kind = RoutineWaitKind.Until;
                r.Predicate = u.Predicate;
                updateNext.Add(r);
                break;
            case WaitWhile w:
                r.Kind = RoutineWaitKind.While;
                r.Predicate = w.Predicate;
                updateNext.Add(r);
                break;
            // Tested before IEnumerator, so an object that is both is awaited, not run. Yielding a
            // Routine lands here too and waits for it to end.
            case IRoutineAwaitable a:
                r.Kind = RoutineWaitKind.Awaitable;
                r.Awaited = a;
                updateNext.Add(r);
                break;
            case IEnumerator nested:
                // The child shares the caller's owner and takes its first step inside this call.
                var child = Start(r.Owner, nested);
                if (!child.IsRunning)
                {
                    // A nested routine that ended at once does not cost the caller a frame.
                    Advance(r);
                    break;
                }

                // Stopping the child also releases the caller, since IsDone only means not
                // running. A child queued ahead of its caller in the update list lets it continue
                // in the very pass where the child ends.
                r.Kind = RoutineWaitKind.Awaitable;
                r.Awaited = child;
                updateNext.Add(r);
                break;
            // Null and any unrecognised object wait one frame.
            default:
                r.Kind = RoutineWaitKind.NextFrame;
                updateNext.Add(r);
                break;
        }
    }

    private static string Describe(Routine r) =>
        r.Owner is { } c ? $"{c.GetType().Name} of '{c.SceneObject?.Name}'" : "host";
}
