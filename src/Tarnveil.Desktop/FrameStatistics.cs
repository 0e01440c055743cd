/*
 * Times frames with a stopwatch that runs from construction: FrameDone closes a frame, Summary
 * formats the totals.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tarnveil.Desktop;

/// <summary>Counts frames and their wall time for the closing statistics line.</summary>
public sealed class FrameStatistics
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private double slowest;
    private double last;

    public int Frames { get; private set; }

    public void FrameDone()
    {
        var now = watch.Elapsed.TotalMilliseconds;
        // The first frame is measured from construction, as last starts at 0.
        slowest = Math.Max(slowest, now - last);
        last = now;
        Frames++;
    }

    public string Summary(int meshDraws, int cameras)
    {
        // Runs to this call, not the last FrameDone: 10 frames in 200 ms give 20.00 ms and 50.0
        // fps.
        var total = watch.Elapsed.TotalMilliseconds;
        var avg = Frames > 0 ? total / Frames : 0;
        var fps = total > 0 ? Frames * 1000 / total : 0;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"frames: {Frames}, total {total:0} ms, average {avg:0.00} ms, slowest {slowest:0.00} ms, {fps:0.0} fps, cameras {cameras}, mesh draws {meshDraws} (last frame)");
    }
}
