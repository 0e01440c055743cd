using System.Runtime.CompilerServices;

namespace Tarnveil.Engine;

/// <summary>
/// Steps loading operations once per frame of their host (before updates, so a routine waiting
/// on one resumes in the frame it completes). Without a host an operation runs to the end at once.
/// </summary>
internal sealed class AsyncDriver
{
    private static readonly ConditionalWeakTable<EngineHost, AsyncDriver> Drivers = [];
    private readonly List<Func<bool>> steps = [];

    private AsyncDriver(EngineHost host) => host.AddFrameHook(FramePhase.BeforeUpdate, Run);

    /// <summary>Runs <paramref name="step"/> every frame until it returns true.</summary>
    public static void Start(Func<bool> step)
    {
        var host = EngineHost.Current;
        if (host is null)
        {
            while (!Guarded(step))
            {
            }

            return;
        }

        Drivers.GetValue(host, static h => new AsyncDriver(h)).steps.Add(step);
    }

    private static bool Guarded(Func<bool> step)
    {
        try
        {
            return step();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "loading operation");
            return true;
        }
    }

    private void Run()
    {
        // Steps started during this pass run from the next frame on.
        var count = steps.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            if (!Guarded(steps[i]))
            {
                steps[kept++] = steps[i];
            }
        }

        steps.RemoveRange(kept, count - kept);
    }
}
