namespace Tarnveil.Engine;

/// <summary>
/// Read-only resources shipped in a folder beside the executable. Names use "/" and may leave out the
/// extension ("plantformConfig" finds "plantformConfig.json"); a name that does not match exactly is
/// matched ignoring case. Missing resources give null and a log line.
/// </summary>
public static class BuiltinResources
{
    private static string root = DefaultRoot;

    /// <summary>The "Resources" folder beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string Root
    {
        get => Volatile.Read(ref root);
        set => Volatile.Write(ref root, Path.GetFullPath(value));
    }

    /// <summary>The file behind a resource name, or null when there is none (not logged).</summary>
    public static string? ResolvePath(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        var segments = name.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || Path.IsPathRooted(name) || segments.Any(s => s is "." or ".." || s.Contains(':')))
        {
            return null;
        }

        var exact = Path.Combine([Root, .. segments]);
        if (File.Exists(exact))
        {
            return exact;
        }

        var folder = Root;
        foreach (var segment in segments[..^1])
        {
            var folders = Directory.Exists(folder) ? Directory.GetDirectories(folder) : [];
            Array.Sort(folders, StringComparer.Ordinal);
            folder = Match(folders, segment, stem: false) ?? string.Empty;
            if (folder.Length == 0)
            {
                return null;
            }
        }

        if (!Directory.Exists(folder))
        {
            return null;
        }

        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        return Match(files, segments[^1], stem: false) ?? Match(files, segments[^1], stem: true);
    }

    public static bool Exists(string? name) => ResolvePath(name) is not null;

    public static byte[]? LoadBytes(string? name) => Locate(name) is { } path ? Read(path, name!) : null;

    /// <summary>The resource as UTF-8 text (a byte-order mark is dropped), or null.</summary>
    public static string? LoadText(string? name) => LoadBytes(name) is { } bytes ? TextAsset.Decode(bytes) : null;

    /// <summary>The resource decoded as <typeparamref name="T"/> through <see cref="AssetLoaders"/>, or null.</summary>
    public static T? Load<T>(string? name)
        where T : class => Load(name, typeof(T)) as T;

    public static object? Load(string? name, Type type)
    {
        if (Locate(name) is not { } path || Read(path, name!) is not { } bytes)
        {
            return null;
        }

        var asset = AssetLoaders.Decode(new AssetData(path, name!, AssetKinds.FromExtension(path), bytes), type);
        if (asset is not null and not string and not byte[])
        {
            AssetReferences.Remember(asset, new AssetReference(null, name!));
        }

        return asset;
    }

    private static byte[]? Read(string path, string name)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in resource '{name}' ({path}) could not be read: {ex.Message}");
            return null;
        }
    }

    private static string? Locate(string? name)
    {
        var path = ResolvePath(name);
        if (path is null)
        {
            Log.Warning($"Built-in resource '{name}' not found in '{Root}'");
        }

        return path;
    }

    private static string? Match(string[] candidates, string wanted, bool stem)
    {
        string Key(string p) => stem ? Path.GetFileNameWithoutExtension(p) : Path.GetFileName(p);
        return candidates.FirstOrDefault(p => string.Equals(Key(p), wanted, StringComparison.Ordinal))
            ?? candidates.FirstOrDefault(p => string.Equals(Key(p), wanted, StringComparison.OrdinalIgnoreCase));
    }
}
