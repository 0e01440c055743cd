namespace Tarnveil;

/// <summary>
/// Process-wide settings. Scripts read every field and write the mutable ones, so the names
/// are fixed; the build configuration, the screen and the update server fill them at start-up.
/// </summary>
public static class AppConst
{
    /// <summary>Timer period in seconds; the timer manager starts with it.</summary>
    public const int TimerInterval = 1;

    /// <summary>Target frame rate once the game runs.</summary>
    public const int GameFrameRate = 30;

    /// <summary>Application name; in lower case it names the game folder of the data directory.</summary>
    public const string AppName = "Tarnveil";

    public const string LuaTempDir = "Lua/";

    public const string AppPrefix = AppName + "_";

    /// <summary>Extension of every asset bundle file.</summary>
    public const string ExtName = ".tvb";

    /// <summary>Name of the packaged folder and of the bundle manifest file.</summary>
    public const string AssetDir = "StreamingAssets";

    /// <summary>Default update address (the local dev server).</summary>
    public const string WebUrl = "http://127.0.0.1:18080/update/";

    /// <summary>Analytics application id; placeholder until a publisher assigns one.</summary>
    public const string REYUN_APPID = "5f2c8a1e9b3d4c7a8e6f0b1d2a3c4e5f";

    public static bool DebugMode = false;

    /// <summary>Cleared by the update flow when updates are switched off.</summary>
    public static bool UpdateMode = true;

    public static bool LuaByteMode = !DebugMode;

    /// <summary>Scripts come from script bundles rather than loose files.</summary>
    public static bool LuaBundleMode = !DebugMode;

    public static string UserId = string.Empty;

    public static int SocketPort = 0;

    public static string SocketAddress = string.Empty;

    public const int DefaultSocketBacklogEvents = 10_000;

    public const int DefaultSocketBacklogBytes = 4 * 1024 * 1024;

    /// <summary>The socket stops reading while this many received events wait for the scripts, so TCP slows the server.</summary>
    public static int SocketBacklogEvents = DefaultSocketBacklogEvents;

    /// <summary>The same limit in payload bytes.</summary>
    public static int SocketBacklogBytes = DefaultSocketBacklogBytes;

    public static string pkgId = string.Empty;

    public static string plantform = string.Empty;

    public static string channel = string.Empty;

    public static string versionCode = string.Empty;

    public static string bundleVersion = string.Empty;

    public static string packageName = string.Empty;

    /// <summary>Base address of resource files, with the placeholder "$version".</summary>
    public static string updateUrl = string.Empty;

    public static string versionUrl = string.Empty;

    /// <summary>The update server's version answer; replaces "$version".</summary>
    public static string versionStr = string.Empty;

    public static string createTime = string.Empty;

    public static string marketPackageName = string.Empty;

    public static string marketWeburl = string.Empty;

    /// <summary>Scenes packaged with the application.</summary>
    public static string[] buildInScenes = [];

    public static string assetVersion = string.Empty;

    public static string appVersion = string.Empty;

    public static string scriptVersion = string.Empty;

    public static string resVersion = string.Empty;

    public static int screenWidth = 0;

    public static int screenHeight = 0;

    public static float screenDpi = 0;

    /// <summary>Root of loose development scripts; used only in debug mode.</summary>
    public static string FrameworkRoot => AppPaths.ApplicationDataPath + "/" + AppName;

    /// <summary>Puts every mutable field back to its default (a fresh boot in the same process).</summary>
    public static void ResetToDefaults()
    {
        DebugMode = false;
        UpdateMode = true;
        LuaByteMode = true;
        LuaBundleMode = true;
        UserId = string.Empty;
        SocketPort = 0;
        SocketAddress = string.Empty;
        SocketBacklogEvents = DefaultSocketBacklogEvents;
        SocketBacklogBytes = DefaultSocketBacklogBytes;
        pkgId = plantform = channel = versionCode = bundleVersion = packageName = string.Empty;
        updateUrl = versionUrl = versionStr = createTime = marketPackageName = marketWeburl = string.Empty;
        buildInScenes = [];
        assetVersion = appVersion = scriptVersion = resVersion = string.Empty;
        screenWidth = screenHeight = 0;
        screenDpi = 0;
    }
}
