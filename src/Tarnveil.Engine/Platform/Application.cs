using System.Reflection;

namespace Tarnveil.Engine;

/// <summary>
/// Application services: identity, folders, platform, quit request and the pause/focus
/// state the window backend reports. All settable so tests and the shell can configure them.
/// </summary>
public static class Application
{
    private static readonly object Gate = new();

    static Application() => Reset();

    public static string ProductName { get; set; } = "Tarnveil";

    public static string CompanyName { get; set; } = "Tarnveil";

    /// <summary>Application version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    /// <summary>Version of the engine assembly.</summary>
    public static string EngineVersion { get; } =
        typeof(Application).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(Application).Assembly.GetName().Version?.ToString()
        ?? "0.0.0";

    public static AppPlatform Platform { get; set; }

    public static string PlatformName => Platform.ToString();

    public static bool IsMobile => Platform is AppPlatform.Android or AppPlatform.IOS;

    /// <summary>The application's own (read-only) data folder; by default the executable's folder.</summary>
    public static string DataPath { get; set; } = string.Empty;

    /// <summary>Writable per-user data folder.</summary>
    public static string PersistentPath { get; set; } = string.Empty;

    /// <summary>Writable folder for files that may be deleted between runs.</summary>
    public static string TemporaryCachePath { get; set; } = string.Empty;

    /// <summary>True while the game runs (false in tools that only read content).</summary>
    public static bool IsPlaying { get; set; }

    /// <summary>Keep running frames while the window has no focus.</summary>
    public static bool RunInBackground { get; set; }

    /// <summary>Set once <see cref="Quit"/> was called; the main loop stops when it sees it.</summary>
    public static bool IsQuitting { get; private set; }

    public static int ExitCode { get; private set; }

    public static bool IsPaused { get; private set; }

    public static bool HasFocus { get; private set; }

    /// <summary>Raised once when the application is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Raised with true when the application is paused (sent to the background) and false when it resumes.</summary>
    public static event Action<bool>? PauseChanged;

    public static event Action<bool>? FocusChanged;

    /// <summary>Requests the application to quit: raises <see cref="Quitting"/>, saves stored settings, sets <see cref="IsQuitting"/>.</summary>
    public static void Quit(int exitCode = 0)
    {
        lock (Gate)
        {
            if (IsQuitting)
            {
                return;
            }

            IsQuitting = true;
            ExitCode = exitCode;
        }

        SafeEvents.Raise(Quitting, "Application.Quitting");
        StoredSettings.SaveIfOpen();
    }

    /// <summary>Called by the window backend (or a test) when the application is paused or resumed; pausing saves stored settings.</summary>
    public static void NotifyPause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        SafeEvents.Raise(PauseChanged, "Application.PauseChanged", paused);

        // A paused application may be killed without a quit: keep what was stored so far.
        if (paused)
        {
            StoredSettings.SaveIfOpen();
        }
    }

    /// <summary>Called by the window backend (or a test) when the window gains or loses focus.</summary>
    public static void NotifyFocus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        SafeEvents.Raise(FocusChanged, "Application.FocusChanged", focused);
    }

    /// <summary>Back to the start-up state with no event handlers (tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            ProductName = "Tarnveil";
            CompanyName = "Tarnveil";
            Version = Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
            Platform = OperatingSystem.IsWindows() ? AppPlatform.Windows
                : OperatingSystem.IsMacOS() ? AppPlatform.MacOS
                : AppPlatform.Linux;
            DataPath = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
            PersistentPath = Path.Combine(UserDataHome(), "tarnveil");
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "tarnveil-cache");
            IsPlaying = true;
            RunInBackground = false;
            IsQuitting = false;
            ExitCode = 0;
            IsPaused = false;
            HasFocus = true;
            Quitting = null;
            PauseChanged = null;
            FocusChanged = null;
        }
    }

    private static string UserDataHome()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(data) ? Path.GetTempPath() : data;
    }
}
