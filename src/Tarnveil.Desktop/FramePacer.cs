using System.Diagnostics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>
/// Holds the loop to the clock's target frame rate (none when it is zero or less): a frame never starts
/// before a full period after the last one began waiting, so 30 frames take at least one second.
/// </summary>
public sealed class FramePacer
{
    private readonly Clock clock;
    private readonly Func<long> now;
    private readonly Action<int> sleep;
    private readonly Action yield;
    private long last;

    public FramePacer(Clock clock)
        : this(clock, Stopwatch.GetTimestamp, Thread.Sleep, () => Thread.Yield())
    {
    }

    /// <summary>With its own tick source (<see cref="Stopwatch.Frequency"/> ticks a second), sleep and yield (tests).</summary>
    public FramePacer(Clock clock, Func<long> now, Action<int> sleep, Action yield)
    {
        this.clock = clock;
        this.now = now;
        this.sleep = sleep;
        this.yield = yield;
        last = now();
    }

    public void Wait()
    {
        var target = clock.TargetFrameRate;
        if (target > 0)
        {
            // Sleep takes whole milliseconds; rounding the period down ran the loop at 30.3 frames a second
            // and made every timed wait a frame longer, so the part below a millisecond is yielded away.
            var due = last + (long)Math.Ceiling(Stopwatch.Frequency / (double)target);
            var left = due - now();
            if (left > 0)
            {
                var whole = (int)(left * 1000 / Stopwatch.Frequency);
                if (whole > 0)
                {
                    sleep(whole);
                }

                while (now() < due)
                {
                    yield();
                }
            }
        }

        last = now();
    }
}
