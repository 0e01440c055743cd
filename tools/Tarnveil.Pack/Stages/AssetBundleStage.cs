/*
 * Turns each folder of loose assets into one bundle and records the bundles in a shared manifest.
 * Build groups the files by parent folder, names and types each asset through AssetOf, and takes
 * dependencies and variant from the folder's settings file through ReadSettings. Bundles are
 * yielded one at a time while the manifest grows, so the manifest bundle has to come last.
 * LevelContentStage reuses AssetOf and looks for the manifest under the ManifestBundle name.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.Pack;

/// <summary>
/// Asset bundles from "bundles/": every folder holding files becomes one bundle named by its path in
/// lower case + extension ("bundles/actor/Hero01/" gives "actor/hero01.tvb"). Assets are named by file
/// name without extension; "x.template.json", "x.scene.json" and "x.material.json" are templates,
/// scenes and materials named "x". An optional "bundle.json" in the folder names dependencies
/// ({ "dependencies": ["shared/common"], "variant": "hd" }). Also writes the manifest bundle
/// "StreamingAssets" listing every bundle (and the shader bundle) with its dependencies.
/// </summary>
public sealed class AssetBundleStage : IPackStage
{
    public const string Folder = "bundles";
    public const string SettingsFile = "bundle.json";
    public const string ManifestBundle = "StreamingAssets";

    private static readonly (string Suffix, AssetKind Kind)[] Typed =
    [
        (".template.json", AssetKind.Template),
        (".scene.json", AssetKind.Scene),
        (".material.json", AssetKind.Material),
        (".controller.json", AssetKind.Controller),
        (".uipackage.json", AssetKind.UiPackage),
    ];

    public string Name => "asset bundles";

    /// <summary>
    /// The compound suffixes are tried first because removing just the last extension would leave
    /// "Door.template" as the asset name. "Door.template.json" gives "Door" as a Template, while
    /// "Door.png" gives "Door" with the kind its extension maps to. Suffixes match in any case and
    /// the asset name keeps its own.
    /// </summary>
    public static (string Asset, AssetKind Kind) AssetOf(string fileName)
    {
        foreach (var (suffix, kind) in Typed)
        {
            if (fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                return (fileName[..^suffix.Length], kind);
            }
        }

        return (Path.GetFileNameWithoutExtension(fileName), AssetKinds.FromExtension(fileName));
    }

    /// <summary>
    /// An iterator: nothing is read or checked until the caller enumerates it, and errors surface
    /// at that point.
    /// </summary>
    public IEnumerable<PackedFile> Build(ContentView content, PackSettings settings)
    {
        // The key is the full parent path, so nested folders make separate bundles: "ui/a.png"
        // goes to "ui" and "ui/icons/b.png" to "ui/icons".
        var folders = content.Under(Folder)
            .Where(f => f.Relative.Contains('/'))
            .GroupBy(f => f.Relative[..f.Relative.LastIndexOf('/')], StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        // The first stray file stops the build before any bundle is yielded.
        foreach (var stray in content.Under(Folder).Where(f => !f.Relative.Contains('/')))
        {
            throw new PackException($"{stray.Source}: files directly in {Folder}/ belong to no bundle; put them in a folder");
        }

        var manifest = new BundleManifest();
        foreach (var folder in folders)
        {
            var name = folder.Key.ToLowerInvariant() + settings.Extension;
            var writer = new AssetBundleWriter(name);
            var dependencies = new List<string>();
            string? variant = null;
            // Sorted by ordinal path so that the order of assets in the bundle does not depend on
            // how the files were listed.
            foreach (var (relative, source) in folder.OrderBy(f => f.Relative, StringComparer.Ordinal))
            {
                var fileName = relative[(relative.LastIndexOf('/') + 1)..];
                // The settings file is consumed here and does not become an asset. The name must
                // match exactly, including case.
                if (fileName == SettingsFile)
                {
                    (dependencies, variant) = ReadSettings(source, settings.Extension);
                    continue;
                }

                var (asset, kind) = AssetOf(fileName);
                try
                {
                    writer.Add(asset, kind, File.ReadAllBytes(source));
                }
                catch (ArgumentException ex)
                {
                    // The writer's refusal is rethrown with the source path, which the writer is
                    // not given.
                    throw new PackException($"{source}: {ex.Message}");
                }
            }

            manifest.AddBundle(name, dependencies, variant);
            yield return PackedFile.FromBytes(name, settings.PriorityOf(name), writer.ToArray());
        }

        // The shader bundle is only listed here, by the name it will have; its bytes do not come
        // from this stage.
        if (content.Under(ShaderBundleStage.Folder).Any())
        {
            manifest.AddBundle(ShaderBundleStage.BundleStem + settings.Extension);
        }

        // With nothing to list, no manifest bundle is produced, and a consumer has to cope with
        // its absence.
        if (manifest.GetAllBundles().Length > 0)
        {
            var bundle = new AssetBundleWriter(ManifestBundle).AddManifest(manifest).ToArray();
            yield return PackedFile.FromBytes(ManifestBundle, settings.PriorityOf(ManifestBundle), bundle);
        }
    }

    private static (List<string> Dependencies, string? Variant) ReadSettings(string file, string extension)
    {
        try
        {
            // Default parser options apply, so comments and trailing commas are errors here,
            // unlike in the pack settings file.
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var deps = new List<string>();
            if (doc.RootElement.TryGetProperty("dependencies", out var list))
            {
                foreach (var d in list.EnumerateArray())
                {
                    var dep = d.GetString()!.ToLowerInvariant();
                    // References may be written with or without the extension: "Shared/Common" and
                    // "shared/common.tvb" both become "shared/common.tvb", the form used for
                    // bundle names.
                    deps.Add(dep.EndsWith(extension, StringComparison.Ordinal) ? dep : dep + extension);
                }
            }

            var variant = doc.RootElement.TryGetProperty("variant", out var v) ? v.GetString() : null;
            return (deps, variant);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            throw new PackException($"{file}: {ex.Message}");
        }
    }
}
