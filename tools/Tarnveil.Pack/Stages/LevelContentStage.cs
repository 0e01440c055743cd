/*
 * Packs models, textures, sounds, templates, scenes and animators into bundles whose names follow
 * from their folders. Build first drains the wrapped stage, passing its files on but holding back
 * its manifest. Collect then places every level file, bakes navigation into scenes and gathers the
 * bundle references found in the JSON assets. Once all bundles are in the manifest, each reference
 * is checked against it, the level bundles are yielded, and the completed manifest comes last.
 */
using System.Text.Json;
using Tarnveil.Engine;

namespace Tarnveil.Pack;

/// <summary>
/// Bundles of the game's level content, named by the loaders' folder rules, with dependencies read
/// from the asset references inside templates, scenes, materials and animator controllers:
/// "models/Hero01.glb" gives "model/hero01"; "textures/icon/Item/Weapon/Sword01.png" gives
/// "icon/item_weapon"; "sounds/Sound/UI/Click.wav" gives "sound/sound_ui";
/// "templates/actor/Hero01.template.json" gives "actor/hero01"; "scenes/1/town.scene.json" gives
/// "1/sen/town"; "animators/Humanoid.controller.json" gives "animator/humanoid" (each + extension). Wraps the stage that writes the bundle manifest and adds these
/// bundles to it, so there is one manifest for everything.
/// </summary>
public sealed class LevelContentStage(IPackStage manifestWriter) : IPackStage
{
    public const string Models = "models";
    public const string Textures = "textures";
    public const string Sounds = "sounds";
    public const string Templates = "templates";
    public const string Scenes = "scenes";
    public const string Animators = "animators";

    public string Name => "level content";

    /// <summary>Where lines about built navigation meshes go (sizes and build times).</summary>
    public Action<string>? Report { get; set; }

    /// <summary>The bundle (without extension) and asset a content file goes to, or null when the rules do not place it.</summary>
    public static (string Bundle, string Asset, AssetKind Kind)? Place(string folder, string relative)
    {
        var parts = relative.Split('/');
        var file = parts[^1];
        var (asset, kind) = AssetBundleStage.AssetOf(file);
        // Only the folder parts are lower-cased here. The asset name keeps its case because assets
        // are looked up by it, while bundle names are lower case throughout.
        var dirs = parts[..^1].Select(p => p.ToLowerInvariant()).ToArray();
        // Edge cases: "textures/icon/a.png" has no second folder and gives "icon/icon";
        // "sounds/click.wav" gives "sound/sound". Templates keep their nesting, so
        // "templates/a/b/X.template.json" gives "a/b/x". A texture or template directly in its
        // root folder, or a model inside a subfolder, gives null.
        return folder switch
        {
            Models when dirs.Length == 0 => ("model/" + asset.ToLowerInvariant(), asset, kind),
            Textures when dirs.Length >= 1 => (dirs[0] + "/" + (dirs.Length == 1 ? dirs[0] : string.Join('_', dirs[1..])), asset, kind),
            Sounds => ("sound/" + (dirs.Length == 0 ? "sound" : string.Join('_', dirs)), asset, kind),
            Templates when dirs.Length >= 1 => (string.Join('/', dirs) + "/" + asset.ToLowerInvariant(), asset, kind),
            Scenes when dirs.Length == 1 => (dirs[0] + "/sen/" + asset.ToLowerInvariant(), asset, kind),
            Animators when dirs.Length == 0 => ("animator/" + asset.ToLowerInvariant(), asset, kind),
            _ => null,
        };
    }

    public IEnumerable<PackedFile> Build(ContentView content, PackSettings settings)
    {
        BundleManifest? manifest = null;
        foreach (var file in manifestWriter.Build(content, settings))
        {
            // The wrapped stage's manifest is read back into an object instead of being passed on;
            // yielding it as well would ship two files with the same name.
            if (file.Name == AssetBundleStage.ManifestBundle && file.Bytes is not null)
            {
                manifest = AssetBundle.LoadFromMemory(file.Bytes, file.Name)?.LoadAsset<BundleManifest>(BundleManifest.AssetName);
                continue;
            }

            yield return file;
        }

        // The wrapped stage yields no manifest when it has nothing to list, so the level bundles
        // start a new one.
        manifest ??= new BundleManifest();
        // All level files are read before the first level bundle is yielded, because the manifest
        // needs the complete list.
        var bundles = Collect(content, settings.Extension, Report);
        // Every bundle is registered before any reference is checked, so a bundle may refer to one
        // that sorts after it. Sorting names and dependencies keeps the output order stable.
        foreach (var (name, bundle) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            manifest.AddBundle(name, bundle.Dependencies.Order(StringComparer.Ordinal));
        }

        // Also contains the wrapped stage's bundles and the shader bundle, so level content may
        // refer to those.
        var known = manifest.GetAllBundles().ToHashSet(StringComparer.Ordinal);
        foreach (var (name, bundle) in bundles.OrderBy(b => b.Key, StringComparer.Ordinal))
        {
            // The loop body always throws: the first unknown reference ends the build, naming the
            // file that holds it.
            foreach (var (dependency, source) in bundle.References.Where(r => !known.Contains(r.Bundle)))
            {
                throw new PackException($"{source}: refers to the bundle \"{dependency}\", which the content does not build");
            }

            yield return PackedFile.FromBytes(name, settings.PriorityOf(name), bundle.Writer.ToArray());
        }

        if (known.Count > 0)
        {
            var bytes = new AssetBundleWriter(AssetBundleStage.ManifestBundle).AddManifest(manifest).ToArray();
            yield return PackedFile.FromBytes(AssetBundleStage.ManifestBundle, settings.PriorityOf(AssetBundleStage.ManifestBundle), bytes);
        }
    }

    /// <summary>
    /// Builds the bundles in memory, keyed by full name with extension. Files whose places agree
    /// share one writer, even across folders: "models/Hero.glb" and
    /// "templates/model/Hero.template.json" both go to "model/hero".
    /// </summary>
    private static Dictionary<string, LevelBundle> Collect(ContentView content, string extension, Action<string>? report)
    {
        var bundles = new Dictionary<string, LevelBundle>(StringComparer.Ordinal);
        foreach (var folder in new[] { Models, Textures, Sounds, Templates, Scenes, Animators })
        {
            foreach (var (relative, source) in content.Under(folder))
            {
                // A misplaced file stops the build instead of being left out silently.
                if (Place(folder, relative) is not { } place)
                {
                    throw new PackException($"{source}: no bundle for this place under {folder}/ (see the folder rules of the level content)");
                }

                var name = place.Bundle + extension;
                if (!bundles.TryGetValue(name, out var bundle))
                {
                    bundles[name] = bundle = new LevelBundle(new AssetBundleWriter(name));
                }

                var bytes = File.ReadAllBytes(source);
                // Bake returns null for a scene without walkable surfaces, and the scene's bytes
                // then stay as read. Otherwise the rewritten scene replaces them, and the mesh
                // goes into the same bundle, where the added navigation object refers to it.
                if (place.Kind == AssetKind.Scene && SceneNavigation.Bake(bytes, source, place.Bundle, (asset, b) => ModelFile(content, asset, b)) is { } baked)
                {
                    bytes = baked.Scene;
                    bundle.Writer.Add(SceneNavigation.AssetName, AssetKind.Bytes, baked.Mesh);
                    report?.Invoke($"navigation mesh of {relative}: {baked.Triangles} triangles in, {baked.Polygons} polygons, {baked.Mesh.Length} bytes, built in {baked.Milliseconds:0.0} ms");
                }

                try
                {
                    bundle.Writer.Add(place.Asset, place.Kind, bytes);
                }
                catch (ArgumentException ex)
                {
                    throw new PackException($"{source}: {ex.Message}");
                }

                // Of the kinds placed here, these four are parsed as JSON for references; other
                // kinds add no dependencies.
                if (place.Kind is AssetKind.Template or AssetKind.Scene or AssetKind.Material or AssetKind.Controller)
                {
                    // References to the bundle's own name are dropped, so a bundle does not depend
                    // on itself. This includes the baked scene's reference to its mesh:
                    // "1/sen/town" becomes "1/sen/town.tvb", the bundle being filled.
                    foreach (var dependency in References(bytes, source, extension).Where(d => d != name))
                    {
                        bundle.Dependencies.Add(dependency);
                        // The set above removes duplicates for the manifest; this list keeps each
                        // source so that an error can name the file.
                        bundle.References.Add((dependency, source));
                    }
                }
            }
        }

        return bundles;
    }

    /// <summary>The model file under models/ that an asset reference (asset, bundle) names, or null.</summary>
    private static string? ModelFile(ContentView content, string asset, string bundle)
    {
        foreach (var (relative, source) in content.Under(Models))
        {
            // The asset name must match in case, the bundle need not. An empty bundle accepts any
            // model of that name, and the first match wins.
            if (Place(Models, relative) is { } p && p.Kind == AssetKind.Model && p.Asset == asset &&
                (bundle.Length == 0 || string.Equals(p.Bundle, bundle, StringComparison.OrdinalIgnoreCase)))
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>Bundles named by { "$asset": ..., "bundle": ... } anywhere in the JSON.</summary>
    private static IEnumerable<string> References(byte[] json, string source, string extension)
    {
        // Declared outside the try so that only parse errors are translated and the using block
        // can own the document.
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new PackException($"{source}: {ex.Message}");
        }

        using (doc)
        {
            var found = new List<string>();
            // The walk has to finish before the document is disposed, since its elements cannot be
            // read afterwards. The collected strings stay valid.
            Walk(doc.RootElement, found, extension);
            return found;
        }
    }

    private static void Walk(JsonElement e, List<string> found, string extension)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                // A reference without a bundle, or with an empty one, adds nothing to the list.
                if (e.TryGetProperty("$asset", out _) && e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String && b.GetString() is { Length: > 0 } bundle)
                {
                    var name = bundle.ToLowerInvariant();
                    found.Add(name.EndsWith(extension, StringComparison.Ordinal) ? name : name + extension);
                }

                // The walk also descends into objects that were references themselves, so nested
                // references are found at any depth.
                foreach (var p in e.EnumerateObject())
                {
                    Walk(p.Value, found, extension);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    Walk(item, found, extension);
                }

                break;
        }
    }

    /// <summary>
    /// One bundle being filled: the writer takes the assets while the two collections gather what
    /// its JSON assets refer to.
    /// </summary>
    private sealed record LevelBundle(AssetBundleWriter Writer)
    {
        public HashSet<string> Dependencies { get; } = new(StringComparer.Ordinal);

        public List<(string Bundle, string Source)> References { get; } = [];
    }
}
