namespace Tarnveil.Engine;

/// <summary>
/// Screen services. The window backend reports the real size through <see cref="NotifySizeChanged"/>
/// and applies <see cref="ResolutionRequested"/>; headless, requests are recorded and applied at once.
/// </summary>
public static class Screen
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: follow the system's setting.</summary>
    public const int SystemSetting = -2;

    private static readonly object Gate = new();
    private static readonly List<ResolutionRequest> Requests = [];

    static Screen() => Reset();

    public static int Width { get; private set; }

    public static int Height { get; private set; }

    /// <summary>Dots per inch of the display (0 when unknown).</summary>
    public static float Dpi { get; set; }

    public static bool FullScreen { get; private set; }

    public static ScreenOrientation Orientation { get; set; }

    public static bool AutoRotateToPortrait { get; set; }

    public static bool AutoRotateToPortraitUpsideDown { get; set; }

    public static bool AutoRotateToLandscapeLeft { get; set; }

    public static bool AutoRotateToLandscapeRight { get; set; }

    /// <summary>Seconds before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public static int SleepTimeout { get; set; }

    /// <summary>Every resolution request so far, oldest first.</summary>
    public static IReadOnlyList<ResolutionRequest> ResolutionRequests
    {
        get
        {
            lock (Gate)
            {
                return [.. Requests];
            }
        }
    }

    /// <summary>Raised for each accepted resolution request; a window backend subscribes and applies it.</summary>
    public static event Action<ResolutionRequest>? ResolutionRequested;

    /// <summary>Raised when full-screen mode is asked for or left on purpose (a window backend applies it).</summary>
    public static event Action<bool>? FullScreenRequested;

    /// <summary>Raised with the new width and height when the screen size changes.</summary>
    public static event Action<int, int>? SizeChanged;

    /// <summary>Asks for a resolution. Headless (nobody subscribed to <see cref="ResolutionRequested"/>) it takes effect at once.</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"Screen.SetResolution: {width} x {height} is not a valid resolution; ignored");
            return;
        }

        var request = new ResolutionRequest(width, height, fullScreen);
        Action<ResolutionRequest>? handlers;
        lock (Gate)
        {
            Requests.Add(request);
            handlers = ResolutionRequested;
        }

        if (handlers is null)
        {
            FullScreen = fullScreen;
            NotifySizeChanged(width, height);
        }
        else
        {
            SafeEvents.Raise(handlers, "Screen.ResolutionRequested", request);
        }
    }

    /// <summary>Called by the window backend when the drawable size changed (or once at start).</summary>
    public static void NotifySizeChanged(int width, int height)
    {
        if (width <= 0 || height <= 0 || (width == Width && height == Height))
        {
            return;
        }

        Width = width;
        Height = height;
        SafeEvents.Raise(SizeChanged, "Screen.SizeChanged", width, height);
    }

    /// <summary>Enters or leaves full-screen mode at the current resolution; headless it takes effect at once.</summary>
    public static void RequestFullScreen(bool fullScreen)
    {
        var handlers = FullScreenRequested;
        if (handlers is null)
        {
            FullScreen = fullScreen;
        }
        else
        {
            SafeEvents.Raise(handlers, "Screen.FullScreenRequested", fullScreen);
        }
    }

    /// <summary>Called by the window backend when full-screen mode changed.</summary>
    public static void NotifyFullScreen(bool fullScreen) => FullScreen = fullScreen;

    /// <summary>Back to the start-up state with no event handlers (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Width = 1280;
            Height = 720;
            Dpi = 96;
            FullScreen = false;
            Orientation = ScreenOrientation.LandscapeLeft;
            AutoRotateToPortrait = true;
            AutoRotateToPortraitUpsideDown = true;
            AutoRotateToLandscapeLeft = true;
            AutoRotateToLandscapeRight = true;
            SleepTimeout = SystemSetting;
            Requests.Clear();
            ResolutionRequested = null;
            FullScreenRequested = null;
            SizeChanged = null;
        }
    }
}
