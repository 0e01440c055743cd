using System.Globalization;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Paths and small helpers for the shell and the scripts. Other folders add their own parts.</summary>
public static partial class Util
{
    private static readonly Random Generator = new();

    /// <summary>Set by the asset side: drops cached assets nothing uses any more.</summary>
    public static Action? UnloadUnusedAssets { get; set; }

    /// <summary>The writable data directory, always ending in "/".</summary>
    public static string DataPath
    {
        get
        {
            // Phones always use their writable folder; elsewhere debug builds read the packaged folder in place.
            if (AppConst.DebugMode && !Application.IsMobile)
            {
                return AppPaths.ApplicationDataPath + "/" + AppConst.AssetDir + "/";
            }

            return AppPaths.WritableDirectory + "/";
        }
    }

    /// <summary>The packaged resource directory, readable by a web request.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        AppPlatform.Android => "jar:file://" + AppPaths.ApplicationDataPath + "!/assets/",
        AppPlatform.IOS => AppPaths.ApplicationDataPath + "/Raw/",
        _ => AppPaths.ApplicationDataPath + "/" + AppConst.AssetDir + "/",
    };

    public static int Int(object o) => (int)Math.Clamp(Math.Round(ToDouble(o), MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    public static long Long(object o) => (long)Math.Clamp(Math.Round(ToDouble(o), MidpointRounding.ToEven), long.MinValue, long.MaxValue);

    public static float Float(object o) => (float)Math.Round(ToDouble(o), 2, MidpointRounding.AwayFromZero);

    /// <summary>An integer in [min, max).</summary>
    public static int Random(int min, int max) => max <= min ? min : Generator.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Random(float min, float max) => min + (float)Generator.NextDouble() * (max - min);

    /// <summary>The text after the last "_".</summary>
    public static string Uid(string uid)
    {
        if (uid is null)
        {
            return string.Empty;
        }

        var at = uid.LastIndexOf('_');
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static SceneObject? Child(SceneObject? go, string subnode)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(subnode))
        {
            return null;
        }

        return go.Transform.Find(subnode)?.SceneObject;
    }

    public static SceneObject? Peer(SceneObject? go, string subnode)
    {
        if (!EngineObject.IsAlive(go) || go.Transform.Parent is not { } parent || string.IsNullOrEmpty(subnode))
        {
            return null;
        }

        return parent.Find(subnode)?.SceneObject;
    }

    public static void ClearChild(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        for (var i = go.Transform.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.Transform.GetChild(i).SceneObject);
        }
    }

    public static void Log(string str) => Engine.Log.Info(str);

    public static void LogWarning(string str) => Engine.Log.Warning(str);

    public static void LogError(string str) => Engine.Log.Error(str);

    /// <summary>Collects garbage here and in the script state.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        UnloadUnusedAssets?.Invoke();
        ScriptHost()?.LuaGC();
    }

    /// <summary>A full, compacting collection of the runtime's heap (finalisers run), then a full script collection.</summary>
    public static void CollectAllGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        ScriptHost()?.LuaGC();
    }

    /// <summary>0: the bindings are compiled into the shell, nothing can be missing.</summary>
    public static int CheckRuntimeFile() => 0;

    public static bool CheckEnvironment() => true;

    private static double ToDouble(object o) => o switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        string s => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
        IConvertible c => SafeConvert(c),
        _ => 0,
    };

    private static double SafeConvert(IConvertible c)
    {
        try
        {
            return c.ToDouble(CultureInfo.InvariantCulture);
        }
        catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
        {
            return 0;
        }
    }
}
