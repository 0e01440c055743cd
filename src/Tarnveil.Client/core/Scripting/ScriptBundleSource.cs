using System.Diagnostics.CodeAnalysis;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Scripts read from script bundles. Each bundle holds one script folder: "lua_logic" holds
/// "Logic/*.lua", "lua" the scripts at the top. Keys are the bundle names in lower case without
/// folder and extension.
/// </summary>
public sealed class ScriptBundleSource : IScriptSource
{
    private readonly Dictionary<string, Dictionary<string, string>> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Keys => bundles.Keys;

    /// <summary>The key of the bundle that holds a script path ("Logic/Game.lua" → "lua_logic").</summary>
    public static string KeyOf(string scriptPath)
    {
        var slash = scriptPath.LastIndexOf('/');
        return slash < 0 ? "lua" : "lua_" + scriptPath[..slash].Replace('/', '_').ToLowerInvariant();
    }

    /// <summary>The key of a bundle file name ("lua/lua_logic.tvb" → "lua_logic").</summary>
    public static string KeyOfBundle(string bundleName)
    {
        var file = bundleName.Replace('\\', '/');
        file = file[(file.LastIndexOf('/') + 1)..];
        var dot = file.IndexOf('.');
        return (dot < 0 ? file : file[..dot]).ToLowerInvariant();
    }

    public bool Contains(string key) => bundles.ContainsKey(key);

    public void Add(string key, AssetBundle bundle)
    {
        var byName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var name in bundle.GetAllAssetNames())
        {
            byName.TryAdd(name.Replace('\\', '/'), name);
        }

        bundles[key] = bundle;
        names[key] = byName;
    }

    public void Clear()
    {
        foreach (var bundle in bundles.Values)
        {
            bundle.Unload(true);
        }

        bundles.Clear();
        names.Clear();
    }

    public bool TryRead(string path, [NotNullWhen(true)] out byte[]? bytes)
    {
        bytes = null;
        var key = KeyOf(path);
        if (!bundles.TryGetValue(key, out var bundle) || !names[key].TryGetValue(path, out var asset))
        {
            return false;
        }

        bytes = bundle.LoadAsset<byte[]>(asset);
        return bytes is not null;
    }

    public override string ToString() => "script bundles";
}
