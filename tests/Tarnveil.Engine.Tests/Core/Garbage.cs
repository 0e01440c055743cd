namespace Tarnveil.Engine.Tests.Core;

internal static class Garbage
{
    /// <summary>
    /// Bytes the fewest-allocating of <paramref name="rounds"/> runs of <paramref name="round"/> made on this thread,
    /// leaving out the first two: the runtime may allocate while it recompiles hot code then.
    /// </summary>
    public static long OfSteadyRound(Action round, int rounds = 6)
    {
        var made = new List<long>();
        for (var i = 0; i < rounds; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            round();
            made.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return made.Skip(2).Min();
    }
}
