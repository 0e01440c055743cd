namespace Tarnveil.Pack;

/// <summary>
/// The content tree of one resource version: the base content with the overlays of that version
/// and every earlier one laid over it ("versions/2/lua/Logic/Hello.lua" replaces "lua/Logic/Hello.lua").
/// Paths are relative with "/".
/// </summary>
public sealed class ContentView
{
    public const string VersionsFolder = "versions";

    private readonly SortedDictionary<string, string> files = new(StringComparer.Ordinal);

    public ContentView(string contentRoot, IEnumerable<string> overlays)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        AddTree(ContentRoot, skipVersions: true);
        foreach (var overlay in overlays)
        {
            var root = Path.Combine(ContentRoot, VersionsFolder, overlay);
            if (Directory.Exists(root))
            {
                AddTree(root, skipVersions: false);
            }
        }
    }

    public string ContentRoot { get; }

    public int Count => files.Count;

    /// <summary>Files below <paramref name="folder"/> ("lua"), as (path relative to it, source path), in ordinal order.</summary>
    public IEnumerable<(string Relative, string Source)> Under(string folder)
    {
        var prefix = folder.TrimEnd('/') + "/";
        foreach (var (path, source) in files)
        {
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                yield return (path[prefix.Length..], source);
            }
        }
    }

    public string? Find(string path) => files.GetValueOrDefault(path);

    private void AddTree(string root, bool skipVersions)
    {
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (skipVersions && relative.StartsWith(VersionsFolder + "/", StringComparison.Ordinal))
            {
                continue;
            }

            if (Path.GetFileName(relative).StartsWith('.'))
            {
                continue;
            }

            files[relative] = file;
        }
    }
}
