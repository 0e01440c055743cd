/*
 * Packs the files found under the shader folder into one in-memory bundle, yielding a single
 * packed file, or none when there are no shaders.
 */
using Tarnveil.Engine;

namespace Tarnveil.Pack;

/// <summary>The shader bundle "shaderpak" + extension from "shaders/"; assets are named by their path below it.</summary>
public sealed class ShaderBundleStage : IPackStage
{
    public const string Folder = "shaders";
    public const string BundleStem = "shaderpak";

    public string Name => "shader bundle";

    /// <summary>
    /// Runs lazily: files are read only on enumeration, and enumerating again rebuilds the bundle.
    /// </summary>
    public IEnumerable<PackedFile> Build(ContentView content, PackSettings settings)
    {
        var shaders = content.Under(Folder).ToList();
        if (shaders.Count == 0)
        {
            yield break;
        }

        // No dot is added here, so the extension must bring its own.
        var name = BundleStem + settings.Extension;
        var writer = new AssetBundleWriter(name);
        foreach (var (relative, source) in shaders)
        {
            writer.Add(relative, AssetKind.Shader, File.ReadAllBytes(source));
        }

        yield return PackedFile.FromBytes(name, settings.PriorityOf(name), writer.ToArray());
    }
}
