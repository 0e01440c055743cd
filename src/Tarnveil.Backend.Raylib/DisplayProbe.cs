using System.Runtime.InteropServices;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// Checks for an X display before the window opens: raylib carries on into GL calls after a failed
/// window start and takes the process down, so a missing display must be caught first.
/// </summary>
internal static partial class DisplayProbe
{
    private static IntPtr held;

    /// <summary>
    /// True when a window can open. The probe's connection is kept until <see cref="Release"/>:
    /// an X server resets when its last client leaves, and a window opened during the reset fails.
    /// </summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                reason = $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be reached";
                return false;
            }

            held = display;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library is not installed";
            return false;
        }
    }

    /// <summary>Drops the probe's connection once the window has its own.</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero)
        {
            XCloseDisplay(held);
            held = IntPtr.Zero;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
