using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Where the shell's folders are. The desktop behaves like a phone with one writable folder per
/// user: the engine's persistent data folder (the user's data folder + the game folder, or the
/// folder given with "--data-dir").
/// </summary>
public static class AppPaths
{
    /// <summary>The game folder inside the writable root.</summary>
    public static string GameFolder => AppConst.AppName.ToLowerInvariant();

    /// <summary>The application's own read-only folder (the engine's application data path).</summary>
    public static string ApplicationDataPath => Trim(Application.DataPath);

    /// <summary>The writable data directory without its final "/".</summary>
    public static string WritableDirectory
    {
        get
        {
            var root = Trim(Application.PersistentPath);
            if (root.Length == 0)
            {
                root = Trim(Path.GetTempPath()) + "/" + GameFolder;
            }

            // A phone's persistent folder belongs to the app; the game folder goes inside it.
            return Application.IsMobile ? root + "/" + GameFolder : root;
        }
    }

    internal static string Trim(string path) => (path ?? string.Empty).Replace('\\', '/').TrimEnd('/');
}
