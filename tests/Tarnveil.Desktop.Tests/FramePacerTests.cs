/*
 * Drives FramePacer on a simulated clock, so no real time passes and machine load cannot change
 * the result. The variable ticks is the time the pacer reads; its sleep callback moves it on by
 * whole milliseconds and its spin callback by a tenth of one.
 */
using System.Diagnostics;
using Tarnveil.Engine;

namespace Tarnveil.Desktop.Tests;

public sealed class FramePacerTests
{
    private static readonly long TicksPerMs = Stopwatch.Frequency / 1000;

    // A frame's work in microseconds; the next frame may start only a full period after the last one did.
    [Theory]
    [InlineData(30, 0)]
    [InlineData(30, 10_500)]
    [InlineData(30, 33_200)]
    [InlineData(30, 40_000)]
    [InlineData(60, 16_000)]
    public void Frames_never_start_before_a_full_period(int rate, int workMicroseconds)
    {
        long ticks = 1_000_000;
        var sleeps = new List<int>();
        var pacer = new FramePacer(new Clock { TargetFrameRate = rate }, () => ticks, ms => { sleeps.Add(ms); ticks += ms * TicksPerMs; }, () => ticks += TicksPerMs / 10);
        var period = Stopwatch.Frequency / (double)rate;
        var work = workMicroseconds * TicksPerMs / 1000;
        for (var frame = 0; frame < 30; frame++)
        {
            var start = ticks;
            ticks += work;
            pacer.Wait();
            var length = ticks - start;
            Assert.True(length >= period, $"frame {frame} lasted {length} ticks, under the period of {period}");
            // At 30 frames a second the period is about 33,333 µs. After 33,200 µs of work a 1 ms
            // sleep would overshoot the 200 µs allowed here, while two spins end at 33,400 µs.
            Assert.True(length < Math.Max(work, period) + TicksPerMs / 5, $"frame {frame} lasted {length} ticks, waiting far past the period of {period}");
        }

        Assert.All(sleeps, ms => Assert.InRange(ms, 1, 1000 / rate));
    }

    [Fact]
    public void Without_a_target_rate_nothing_waits()
    {
        long ticks = 0;
        var waited = false;
        var pacer = new FramePacer(new Clock { TargetFrameRate = -1 }, () => ticks, _ => waited = true, () => waited = true);
        pacer.Wait();
        Assert.False(waited);
    }
}
