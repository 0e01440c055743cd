namespace Tarnveil.Desktop.Tests;

/// <summary>A test that needs a virtual X display; skipped with a reason where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (DesktopProcess.Xvfb is null)
        {
            Skip = "Xvfb is not installed (apt-get install xvfb); the window smoke test cannot run";
        }
    }
}
