namespace Tarnveil.Engine;

/// <summary>
/// The scenes that can be loaded by name: those registered here (built into the application, in
/// registration order, which gives their index) and those inside loaded bundles (found while the
/// bundle is loaded; the most recently loaded bundle wins). Names match exactly, then ignoring case.
/// </summary>
public static class SceneRegistry
{
    private static readonly object Gate = new();
    private static readonly List<SceneSource> Registered = [];

    /// <summary>Registers a scene from its JSON text (replacing one of the same name).</summary>
    public static void Register(string name, string json, string? origin = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(json);
        Add(new SceneSource(name, origin ?? name, () => json, null));
    }

    /// <summary>Registers a scene file, read when the scene loads; the name defaults to the file name without extension.</summary>
    public static void RegisterFile(string path, string? name = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Add(new SceneSource(name ?? StemOf(full), full, () => TemplateFiles.ReadText(full, "Scene"), null));
    }

    /// <summary>Registers a scene built by code: <paramref name="build"/> runs with the new scene active and creates its objects.</summary>
    public static void RegisterBuilder(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Add(new SceneSource(name, name, () => null, null) { Build = build });
    }

    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            return Registered.RemoveAll(s => s.Name == name) > 0;
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Registered.Clear();
        }
    }

    /// <summary>Registered scene names in index order, then scenes of loaded bundles.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            List<string> names;
            lock (Gate)
            {
                names = [.. Registered.Select(s => s.Name)];
            }

            foreach (var source in BundleScenes())
            {
                if (!names.Contains(source.Name))
                {
                    names.Add(source.Name);
                }
            }

            return names;
        }
    }

    public static bool Contains(string? name) => Find(name) is not null;

    /// <summary>The registration index of a scene, or -1 (also for scenes that only live in bundles).</summary>
    public static int IndexOf(string? name)
    {
        lock (Gate)
        {
            return Registered.FindIndex(s => s.Name == name);
        }
    }

    internal static SceneSource? Find(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        var candidates = BundleScenes().Reverse().ToList();
        lock (Gate)
        {
            candidates.AddRange(Registered);
        }

        return candidates.Find(s => s.Name == name)
            ?? candidates.Find(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
    }

    private static void Add(SceneSource source)
    {
        lock (Gate)
        {
            var at = Registered.FindIndex(s => s.Name == source.Name);
            if (at >= 0)
            {
                Registered[at] = source;
            }
            else
            {
                Registered.Add(source);
            }
        }
    }

    private static IEnumerable<SceneSource> BundleScenes()
    {
        foreach (var bundle in AssetBundle.LoadedBundles)
        {
            foreach (var asset in bundle.GetAllAssetNames())
            {
                if (bundle.GetAssetKind(asset) == AssetKind.Scene)
                {
                    yield return new SceneSource(StemOf(asset), $"{bundle.Origin}:{asset}", () => bundle.LoadAsset<string>(asset), bundle);
                }
            }
        }
    }

    private static string StemOf(string path) => Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
}
