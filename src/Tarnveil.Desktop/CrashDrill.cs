using Tarnveil.Engine;

namespace Tarnveil.Desktop;

/// <summary>
/// "--crash main|worker": once crash reporting is set up, fails on purpose with an exception nobody
/// catches, on the main thread or on a worker thread, to check that a report is left behind.
/// </summary>
public static class CrashDrill
{
    public static readonly string[] Kinds = ["main", "worker"];

    private static bool fired;

    public static void Tick(string? kind)
    {
        if (kind is null || fired || !CrashReport.Config.DebugMode)
        {
            return;
        }

        fired = true;
        Log.Info($"crash drill: failing on the {kind} thread");
        if (kind == "worker")
        {
            new Thread(() => throw new InvalidOperationException("crash drill on a worker thread")) { IsBackground = true }.Start();
            return;
        }

        throw new InvalidOperationException("crash drill on the main thread");
    }
}
