/*
 * Keeps a list of timers and calls TimerUpdate on their targets on a repeating schedule. OnCreate
 * starts the schedule, and each tick enters Run, which walks the list and then drops entries
 * marked as deleted. Removing, stopping and resuming just set flags on the TimerInfo for Run to
 * act on, so the list shrinks in one place.
 */
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Calls <see cref="ITimerBehaviour.TimerUpdate"/> on its listed targets every interval.</summary>
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> objects = [];

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The listed timers in order.</summary>
    public IReadOnlyList<TimerInfo> Timers => objects;

    protected override void OnCreate() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs <see cref="Run"/> every <paramref name="value"/> seconds, the first time at once.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        // Cancelling first keeps a second call from leaving two schedules running. It also means
        // that a value of zero or less stops a timer that was running.
        CancelSchedule(nameof(Run));
        if (value <= 0)
        {
            Log.Warning($"TimerManager: interval {value} is not positive, timer not started");
            return;
        }

        ScheduleRepeating(nameof(Run), 0f, value);
    }

    public void StopTimer() => CancelSchedule(nameof(Run));

    public void AddTimerEvent(TimerInfo info)
    {
        if (info is not null && !objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    public void RemoveTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info))
        {
            // Marked, not removed, because a target may call this from TimerUpdate while Run walks
            // the list by index; removing an entry there would shift the rest and skip one.
            info.delete = true;
        }
    }

    public void StopTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info))
        {
            info.stop = true;
        }
    }

    public void ResumeTimerEvent(TimerInfo info)
    {
        if (info is not null && objects.Contains(info))
        {
            info.stop = false;
        }
    }

    public void Run()
    {
        // Targets may add timers while they run: walk the entries present at the start.
        var count = objects.Count;
        for (var i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            // Also skips a timer that an earlier target stopped or removed during this same pass.
            if (info.delete || info.stop)
            {
                continue;
            }

            if (info.target is ITimerBehaviour timer && !info.target.IsDestroyed)
            {
                try
                {
                    timer.TimerUpdate();
                }
                catch (Exception ex)
                {
                    // Caught per target, so one failure does not keep later timers from running.
                    Log.Exception(ex, $"TimerManager: {info.className}.TimerUpdate");
                }
            }

            // Counts the passes in which the timer was active, even if its target threw, is
            // destroyed or is no ITimerBehaviour.
            info.tick++;
        }

        // Runs backwards so that RemoveAt shifts entries already checked: removing index 2 of 5
        // moves 3 and 4, and index 1 comes next.
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }
}
