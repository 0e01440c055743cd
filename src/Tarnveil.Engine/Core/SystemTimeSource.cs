/*
 * Measures seconds since construction with Stopwatch, unaffected by wall-clock changes.
 */
using System.Diagnostics;

namespace Tarnveil.Engine;

public sealed class SystemTimeSource : ITimeSource
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;
}
