namespace Tarnveil;

/// <summary>Names under which the managers are registered on the host object.</summary>
public static class ManagerName
{
    public const string Lua = "LuaManager";
    public const string Game = "GameManager";

    // Scripts and saved data know the timer manager by this name.
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
    public const string DownloadMgr = "DownloadManager";
    public const string CrashReport = "CrashReporter";
}
