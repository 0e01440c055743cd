using System.Diagnostics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>Holds the loop to the clock's target frame rate (none when it is zero or less).</summary>
public sealed class FramePacer
{
    private readonly Clock clock;
    private long last = Stopwatch.GetTimestamp();

    public FramePacer(Clock clock) => this.clock = clock;

    public void Wait()
    {
        var target = clock.TargetFrameRate;
        if (target > 0)
        {
            var budget = TimeSpan.FromSeconds(1.0 / target);
            var spent = Stopwatch.GetElapsedTime(last);
            if (spent < budget)
            {
                Thread.Sleep(budget - spent);
            }
        }

        last = Stopwatch.GetTimestamp();
    }
}
