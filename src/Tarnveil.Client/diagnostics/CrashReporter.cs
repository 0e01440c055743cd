using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The crash-reporting set-up, the last manager created at start-up.</summary>
public class CrashReporter : Manager
{
    protected override void OnCreate()
    {
        Log.Info("crash reports go to " + CrashReport.FilePath);
    }
}
