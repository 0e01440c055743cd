using System.Diagnostics;

namespace Tarnveil.Pack;

/// <summary>Progress lines for long builds: at most one counter line a second, plus stage summaries.</summary>
public sealed class PackProgress(TextWriter output)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private TimeSpan lastLine = TimeSpan.Zero;

    public void Line(string text) => output.WriteLine("pack: " + text);

    public void Count(string what, int done, int total)
    {
        var now = clock.Elapsed;
        if (done == total || now - lastLine >= TimeSpan.FromSeconds(1))
        {
            lastLine = now;
            Line($"{what} {done}/{total}");
        }
    }

    public TimeSpan Elapsed => clock.Elapsed;
}
