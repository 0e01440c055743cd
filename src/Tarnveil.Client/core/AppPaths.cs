using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Where the shell's folders are. The desktop behaves like a phone: one writable folder per user,
/// the user's data folder plus the game folder, unless the command line names another one.
/// </summary>
public static class AppPaths
{
    private static string? dataDirectoryOverride;
    private static string? applicationDataPath;

    /// <summary>The game folder inside the writable root.</summary>
    public static string GameFolder => AppConst.AppName.ToLowerInvariant();

    /// <summary>The application's own read-only folder (the executable's folder unless set).</summary>
    public static string ApplicationDataPath
    {
        get => applicationDataPath ?? Trim(AppContext.BaseDirectory);
        set => applicationDataPath = string.IsNullOrEmpty(value) ? null : Trim(value);
    }

    /// <summary>The per-user writable root that holds the game folder.</summary>
    public static string WritableRoot
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
            return Trim(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root);
        }
    }

    /// <summary>The writable data directory chosen on the command line, or null for the default.</summary>
    public static string? DataDirectoryOverride
    {
        get => dataDirectoryOverride;
        set => dataDirectoryOverride = string.IsNullOrWhiteSpace(value) ? null : Trim(Path.GetFullPath(value));
    }

    /// <summary>Reads "--data-dir DIR" (or "--data-dir=DIR") from the command line.</summary>
    public static void ApplyCommandLine(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == "--data-dir" && i + 1 < args.Count)
            {
                DataDirectoryOverride = args[++i];
            }
            else if (arg.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                DataDirectoryOverride = arg["--data-dir=".Length..];
            }
        }
    }

    internal static string Trim(string path) => path.Replace('\\', '/').TrimEnd('/');

    internal static void LogChoice(string dataPath) => Log.Info("data directory: " + dataPath);
}
