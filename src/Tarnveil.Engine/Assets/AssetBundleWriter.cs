using System.Text;

namespace Tarnveil.Engine;

/// <summary>Builds a bundle file from named assets (used by the content build and by tests).</summary>
public sealed class AssetBundleWriter
{
    private readonly List<(string Name, AssetKind Kind, ReadOnlyMemory<byte> Bytes)> assets = [];
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    /// <param name="bundleName">The name stored in the bundle (for example "actor/hero01.tvb"); empty means the file name.</param>
    public AssetBundleWriter(string bundleName = "")
    {
        if (BundleFormat.CheckName(bundleName, allowEmpty: true) is { } problem)
        {
            throw new ArgumentException($"bundle name '{bundleName}': {problem}", nameof(bundleName));
        }

        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int Count => assets.Count;

    public IEnumerable<string> AssetNames => assets.Select(a => a.Name);

    /// <summary>Adds an asset; the bytes are copied. Names are unique (compared exactly).</summary>
    public AssetBundleWriter Add(string name, AssetKind kind, ReadOnlySpan<byte> bytes)
    {
        if (BundleFormat.CheckName(name, allowEmpty: false) is { } problem)
        {
            throw new ArgumentException($"asset name '{name}': {problem}", nameof(name));
        }

        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown asset kind");
        }

        if (!names.Add(name))
        {
            throw new ArgumentException($"bundle '{BundleName}' already has an asset named '{name}'", nameof(name));
        }

        assets.Add((name, kind, bytes.ToArray()));
        return this;
    }

    public AssetBundleWriter AddText(string name, string text, AssetKind kind = AssetKind.Text) =>
        Add(name, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds a file's content; the kind defaults to the one its extension suggests.</summary>
    public AssetBundleWriter AddFile(string name, string path, AssetKind? kind = null) =>
        Add(name, kind ?? AssetKinds.FromExtension(path), File.ReadAllBytes(path));

    public AssetBundleWriter AddManifest(BundleManifest manifest) =>
        AddText(BundleManifest.AssetName, manifest.ToJson(), AssetKind.Manifest);

    public byte[] ToArray() => BundleFormat.Write(BundleName, assets);

    public void WriteTo(Stream stream) => stream.Write(ToArray());

    /// <summary>Writes the bundle file, replacing an existing one atomically.</summary>
    /// <exception cref="IOException">The file could not be written (also logged).</exception>
    public void Save(string path)
    {
        if (!AtomicFile.Write(path, ToArray()))
        {
            throw new IOException($"could not write bundle '{path}'");
        }
    }
}
