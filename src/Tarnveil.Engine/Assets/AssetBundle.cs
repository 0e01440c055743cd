namespace Tarnveil.Engine;

/// <summary>
/// A loaded bundle file: named assets with a kind, decoded on request through <see cref="AssetLoaders"/>
/// and cached per type until the bundle is unloaded. Damaged files are rejected whole when loading.
/// </summary>
public sealed class AssetBundle
{
    private static readonly object LoadedGate = new();
    private static readonly List<AssetBundle> Loaded = [];

    private readonly object gate = new();
    private readonly Dictionary<(int Index, Type Type), object> decoded = [];
    private readonly Dictionary<string, int> exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ignoreCase = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> byStem = new(StringComparer.OrdinalIgnoreCase);
    private readonly BundleEntry[] entries;
    private BundleContents? contents;

    private AssetBundle(BundleContents contents, string origin)
    {
        this.contents = contents;
        entries = contents.Entries;
        Origin = origin;
        Name = contents.Name.Length > 0 ? contents.Name : Path.GetFileName(origin);
        for (var i = 0; i < entries.Length; i++)
        {
            var n = entries[i].Name;
            exact[n] = i;
            ignoreCase.TryAdd(n, i);
            byStem.TryAdd(Path.GetFileNameWithoutExtension(n.Replace('\\', '/').Split('/')[^1]), i);
        }
    }

    /// <summary>The name the bundle was built under (its file name when none was given).</summary>
    public string Name { get; }

    /// <summary>The file it was read from, or the origin given for in-memory data.</summary>
    public string Origin { get; }

    public bool IsLoaded => Volatile.Read(ref contents) is not null;

    /// <summary>Bundles loaded and not yet unloaded.</summary>
    public static IReadOnlyList<AssetBundle> LoadedBundles
    {
        get
        {
            lock (LoadedGate)
            {
                return [.. Loaded];
            }
        }
    }

    /// <summary>Loads and validates a bundle file. A missing, unreadable or damaged file is logged and gives null.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var data = ReadFile(path);
        return data is null ? null : FromData(data, path);
    }

    /// <summary>Loads a bundle from bytes (copied). Damaged data is logged naming <paramref name="origin"/> and gives null.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return FromData(data.ToArray(), origin ?? "<memory>");
    }

    /// <summary>Loads a bundle file over several frames (driven by the current host).</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path) => new(new BundleLoadJob(path));

    /// <summary>Loads a bundle from bytes (copied) over frames.</summary>
    public static BundleLoadRequest LoadFromMemoryAsync(byte[] data, string? origin = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new BundleLoadRequest(new BundleLoadJob(data.ToArray(), origin ?? "<memory>"));
    }

    public static void UnloadAll(bool unloadLoadedAssets)
    {
        foreach (var bundle in LoadedBundles)
        {
            bundle.Unload(unloadLoadedAssets);
        }
    }

    public string[] GetAllAssetNames() => [.. entries.Select(e => e.Name)];

    public bool Contains(string? name) => Find(name) >= 0;

    /// <summary>The stored kind of an asset, or null when the bundle has no such asset.</summary>
    public AssetKind? GetAssetKind(string? name) => Find(name) is var i and >= 0 ? entries[i].Kind : null;

    /// <summary>
    /// The asset <paramref name="name"/> as <typeparamref name="T"/>, or null. Names match exactly, then
    /// ignoring case, then by file name without folder and extension ("Hero01" finds "actor/Hero01.tpl").
    /// </summary>
    public T? LoadAsset<T>(string? name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>Decodes the asset on the next frame.</summary>
    public AssetLoadRequest LoadAssetAsync<T>(string? name)
        where T : class => LoadAssetAsync(name, typeof(T));

    public AssetLoadRequest LoadAssetAsync(string? name, Type type) => new(() => LoadAsset(name, type));

    /// <summary>The asset decoded as the default type of its kind.</summary>
    public object? LoadAsset(string? name) => LoadAsset(name, typeof(object));

    public object? LoadAsset(string? name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var index = Find(name);
        return index < 0 ? null : Decode(index, type);
    }

    /// <summary>Every asset, each as the default type of its kind.</summary>
    public object[] LoadAllAssets() => LoadAllAssets(typeof(object));

    /// <summary>Every asset whose kind is meant to load as <typeparamref name="T"/> (any asset as bytes or text asset).</summary>
    public T[] LoadAllAssets<T>()
        where T : class => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    public object[] LoadAllAssets(Type type)
    {
        var result = new List<object>();
        for (var i = 0; i < entries.Length; i++)
        {
            if (Fits(entries[i].Kind, type) && Decode(i, type) is { } asset)
            {
                result.Add(asset);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// Releases the bundle's data. With <paramref name="unloadLoadedAssets"/> the assets decoded from it
    /// are released too (disposed); otherwise they stay valid for whoever holds them.
    /// </summary>
    public void Unload(bool unloadLoadedAssets)
    {
        List<object> assets;
        lock (gate)
        {
            if (contents is null)
            {
                return;
            }

            contents = null;
            assets = [.. decoded.Values];
            decoded.Clear();
        }

        lock (LoadedGate)
        {
            Loaded.Remove(this);
        }

        if (unloadLoadedAssets)
        {
            foreach (var asset in assets)
            {
                ReleaseAsset(asset);
            }
        }
    }

    public override string ToString() => $"AssetBundle '{Name}' ({entries.Length} assets{(IsLoaded ? string.Empty : ", unloaded")})";

    internal static AssetBundle? FromData(ReadOnlyMemory<byte> data, string origin)
    {
        BundleContents parsed;
        try
        {
            parsed = BundleFormat.Read(data);
        }
        catch (BundleFormatException ex)
        {
            Log.Error($"Asset bundle '{origin}' is damaged at {ex.Place}: {ex.Message}");
            return null;
        }

        var bundle = new AssetBundle(parsed, origin);
        lock (LoadedGate)
        {
            Loaded.Add(bundle);
        }

        return bundle;
    }

    internal static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogReadFailure(path, ex);
            return null;
        }
    }

    internal static void LogReadFailure(string path, Exception ex) =>
        Log.Error(ex is FileNotFoundException or DirectoryNotFoundException
            ? $"Asset bundle '{path}' not found"
            : $"Asset bundle '{path}' could not be read: {ex.Message}");

    private static bool Fits(AssetKind kind, Type type) =>
        type == typeof(object) || type == typeof(byte[]) || type == typeof(TextAsset)
        || (type == typeof(string) && kind == AssetKind.Text)
        || AssetLoaders.Produces(kind, type);

    private static void ReleaseAsset(object asset)
    {
        try
        {
            switch (asset)
            {
                case IDisposable disposable:
                    disposable.Dispose();
                    break;
                case SceneObject { IsDestroyed: false } obj:
                    obj.Host.Lifecycle.DestroyNow(obj);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "AssetBundle.Unload");
        }
    }

    private int Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        if (exact.TryGetValue(name, out var i) || ignoreCase.TryGetValue(name, out i) || byStem.TryGetValue(name, out i))
        {
            return i;
        }

        return -1;
    }

    private object? Decode(int index, Type type)
    {
        BundleContents? data;
        lock (gate)
        {
            data = contents;
            if (data is not null && decoded.TryGetValue((index, type), out var cached))
            {
                return cached;
            }
        }

        if (data is null)
        {
            Log.Warning($"Asset bundle '{Name}' was unloaded; cannot load '{entries[index].Name}'");
            return null;
        }

        var entry = entries[index];
        var asset = AssetLoaders.Decode(new AssetData(Origin, entry.Name, entry.Kind, data.PayloadOf(entry)) { Bundle = this }, type);
        if (asset is null)
        {
            return null;
        }

        if (asset is not string and not byte[])
        {
            AssetReferences.Remember(asset, new AssetReference(Name, entry.Name));
        }

        lock (gate)
        {
            if (contents is null)
            {
                return asset;
            }

            if (decoded.TryGetValue((index, type), out var raced))
            {
                return raced;
            }

            // byte arrays are handed out fresh so one caller cannot change another's copy
            if (type != typeof(byte[]))
            {
                decoded[(index, type)] = asset;
            }

            return asset;
        }
    }
}
