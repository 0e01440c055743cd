/*
 * Owns the process-wide window and tracks it with one flag. Open probes the display, configures
 * raylib, creates the window and sets IsOpen only once raylib reports it ready. The other members
 * check that flag first, so without a window they do nothing or return false.
 */
using Raylib_cs;
using Tarnveil.Engine;
using RL = Raylib_cs.Raylib;

namespace Tarnveil.Backend.Raylib;

/// <summary>The one native window. Every GL call must happen between <see cref="Open"/> and <see cref="Close"/>.</summary>
public static class RaylibWindow
{
    public static bool IsOpen { get; private set; }

    public static void Open(int width, int height, string title, bool vsync = false)
    {
        if (IsOpen)
        {
            return;
        }

        if (!DisplayProbe.CanOpenWindow(out var reason))
        {
            throw new InvalidOperationException($"no window can be opened: {reason} (run with --headless, or under xvfb-run)");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // InitWindow reads these flags while creating the window, so they must be set before it.
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, title);
        DisplayProbe.Release();
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (no display?)");
        }

        // Raylib treats Escape as a request to close by default; clearing the exit key leaves
        // Escape as an ordinary key for the game.
        RL.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        Log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()} open");
    }

    /// <summary>True once the user asked to close the window.</summary>
    public static bool CloseRequested => IsOpen && RL.WindowShouldClose();

    public static void SetTitle(string title)
    {
        if (IsOpen)
        {
            RL.SetWindowTitle(title);
        }
    }

    public static void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        RL.CloseWindow();
    }
}
