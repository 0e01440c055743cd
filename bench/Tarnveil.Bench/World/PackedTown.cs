using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Bench.World;

/// <summary>
/// The repo's content/ packed into a temp folder as shipped, its bundles opened by path and the
/// scenes' references resolved against them, as the shell's start does.
/// </summary>
public sealed class PackedTown : IDisposable
{
    private readonly Dictionary<string, AssetBundle> bundles = new(StringComparer.OrdinalIgnoreCase);

    public PackedTown()
    {
        AssetDecoders.EnsureRegistered();
        Root = Directory.CreateTempSubdirectory("tv-bench-town-").FullName;
        var packed = new ContentPacker(Path.Combine(RepoRoot(), "content"), Root, TextWriter.Null).Run();
        ResourcesFolder = packed.ResourcesFolder;
        foreach (var file in Directory.EnumerateFiles(packed.PackagedFolder, "*.tvb", SearchOption.AllDirectories))
        {
            var name = Path.ChangeExtension(Path.GetRelativePath(packed.PackagedFolder, file), null).Replace('\\', '/');
            if (AssetBundle.LoadFromFile(file) is { } bundle)
            {
                // Scenes name bundles below the version folder ("model/ground"), the scripts by full path.
                bundles[name] = bundle;
                bundles[name[(name.IndexOf('/') + 1)..]] = bundle;
            }
        }

        bundles["shaderpak"].LoadAllAssets();
        AssetReferences.Resolver = (reference, type) =>
            reference.Bundle is { } b && bundles.TryGetValue(b, out var found) ? found.LoadAsset(reference.Name, type) : null;
    }

    public string Root { get; }

    public string ResourcesFolder { get; }

    public AssetBundle Bundle(string name) => bundles[name];

    /// <summary>Reads a built-in resource the way the UI packages ask for them ("UI/buildin.json").</summary>
    public byte[]? ReadResource(string path)
    {
        var file = Path.Combine(ResourcesFolder, path);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tarnveil.slnx above " + AppContext.BaseDirectory);
    }
}
