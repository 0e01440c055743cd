/*
 * Couples an iterator with its owner and the wait state that RoutineScheduler writes after each
 * yield and reads before resuming; Stop ends it from outside, Finish when the scheduler is done
 * with it.
 */
using System.Collections;

namespace Tarnveil.Engine;

/// <summary>A running iterator that resumes across frames. Ends with its owner component.</summary>
public sealed class Routine : IRoutineAwaitable
{
    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public bool IsRunning { get; private set; } = true;

    bool IRoutineAwaitable.IsDone => !IsRunning;

    internal Component? Owner { get; }

    internal IEnumerator Body { get; }

    internal RoutineWaitKind Kind { get; set; }

    internal double Until { get; set; }

    internal int ReadyFrame { get; set; }

    internal Func<bool>? Predicate { get; set; }

    internal IRoutineAwaitable? Awaited { get; set; }

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        // Cleared before the body is disposed, so a finally block that calls Stop again returns at
        // once.
        IsRunning = false;
        Owner?.ForgetRoutine(this);
        (Body as IDisposable)?.Dispose();
    }

    internal void Finish()
    {
        IsRunning = false;
        Owner?.ForgetRoutine(this);
    }
}
