namespace Tarnveil.Pack;

/// <summary>
/// The content tree of one resource version: the base content with the overlays of that version
/// and every earlier one laid over it ("versions/2/lua/Logic/Hello.lua" replaces "lua/Logic/Hello.lua").
/// An overlay file ending in ".append" adds its text to the end of the file it names instead, so a
/// later version can add a line without copying the whole script. Paths are relative with "/".
/// </summary>
public sealed class ContentView
{
    public const string VersionsFolder = "versions";
    public const string AppendSuffix = ".append";

    private readonly SortedDictionary<string, string> files = new(StringComparer.Ordinal);

    /// <param name="scratch">Folder for files made by appending; needed only when an overlay appends.</param>
    public ContentView(string contentRoot, IEnumerable<string> overlays, string? scratch = null)
    {
        ContentRoot = Path.GetFullPath(contentRoot);
        AddTree(ContentRoot, skipVersions: true, null);
        foreach (var overlay in overlays)
        {
            var root = Path.Combine(ContentRoot, VersionsFolder, overlay);
            if (Directory.Exists(root))
            {
                AddTree(root, skipVersions: false, scratch is null ? null : Path.Combine(scratch, overlay));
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

    private void AddTree(string root, bool skipVersions, string? scratch)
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

            if (relative.EndsWith(AppendSuffix, StringComparison.Ordinal))
            {
                Append(relative[..^AppendSuffix.Length], file, scratch);
            }
            else
            {
                files[relative] = file;
            }
        }
    }

    private void Append(string relative, string addition, string? scratch)
    {
        if (!files.TryGetValue(relative, out var original))
        {
            throw new PackException($"{addition}: there is no {relative} to append to");
        }

        if (scratch is null)
        {
            throw new PackException($"{addition}: appending needs a scratch folder");
        }

        var combined = Path.Combine(scratch, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(combined)!);
        var head = File.ReadAllBytes(original);
        using (var output = File.Create(combined))
        {
            output.Write(head);
            if (head.Length > 0 && head[^1] != (byte)'\n')
            {
                output.WriteByte((byte)'\n');
            }

            output.Write(File.ReadAllBytes(addition));
        }

        files[relative] = combined;
    }
}
