namespace Tarnveil.Desktop.Tests;

/// <summary>A test that needs a virtual X display; skipped with a reason where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.XvfbRun is null)
        {
            Skip = "xvfb-run is not installed (apt-get install xvfb xauth); the window smoke test cannot run";
        }
    }
}
