/*
 * Turns a content folder into the folders a build ships, deleting and rebuilding each output
 * folder. Run loads the settings, then for each version makes a ContentView, lets BuildFiles
 * gather the output of the stages, and has WriteVersion store the files and their manifest.
 * Built-in resources and terrain textures follow, taken from the base content alone. Old output is
 * removed before new files are built, so a PackException part-way leaves an incomplete result.
 */
using System.Security.Cryptography;
using System.Text;

namespace Tarnveil.Pack;

/// <summary>
/// Builds the content: for every resource version, runs the stages over that version's content tree
/// and writes the files with their "files.txt" to "update/{version}/"; the first version is also
/// the packaged folder "StreamingAssets/" shipped beside the executable; "resources/" goes to the
/// built-in resources folder "Resources/" (and the UI packages of "ui/" to "Resources/UI/")
/// together with the text "appVersion".
/// </summary>
public sealed class ContentPacker
{
    public const string PackagedFolderName = "StreamingAssets";
    public const string ResourcesFolderName = "Resources";
    public const string UpdateFolderName = "update";
    public const string BuiltinFolder = "resources";

    /// <summary>UI packages: built-in resources under "UI/".</summary>
    public const string UiFolder = "ui";

    /// <summary>The terrain tool's textures (building mask patterns): copied to "Terrains/" beside the executable.</summary>
    public const string TerrainFolder = "terrains";
    public const string TerrainOutputName = "Terrains";

    private readonly string contentRoot;
    private readonly string outputRoot;
    private readonly PackProgress progress;

    public ContentPacker(string contentRoot, string outputRoot, TextWriter? log = null)
    {
        this.contentRoot = Path.GetFullPath(contentRoot);
        this.outputRoot = Path.GetFullPath(outputRoot);
        progress = new PackProgress(log ?? TextWriter.Null);
    }

    /// <summary>
    /// Stages run in this order, and when two build the same name the later one is reported. A
    /// caller can supply another list at construction.
    /// </summary>
    public IReadOnlyList<IPackStage> Stages { get; init; } =
        [new ScriptBundleStage(), new ShaderBundleStage(), new LevelContentStage(new AssetBundleStage()), new RawFileStage()];

    /// <exception cref="PackException">The content is unusable; the message names the file.</exception>
    public PackResult Run()
    {
        // Gives level stages a progress output unless the caller already set one. Only stages
        // directly in the list are found, not ones wrapped inside another stage.
        foreach (var level in Stages.OfType<LevelContentStage>())
        {
            level.Report ??= progress.Line;
        }

        if (!Directory.Exists(contentRoot))
        {
            throw new PackException($"content folder {contentRoot} does not exist");
        }

        // Loaded before the first Recreate, so a missing content folder or a failure here leaves
        // the previous output untouched.
        var settings = PackSettings.Load(contentRoot);
        var updateRoot = Path.Combine(outputRoot, UpdateFolderName);
        var packaged = Path.Combine(outputRoot, PackagedFolderName);
        var resources = Path.Combine(outputRoot, ResourcesFolderName);
        Recreate(updateRoot);
        var versions = new Dictionary<string, IReadOnlyList<ManifestLine>>(StringComparer.Ordinal);
        // Grows by one name per pass, so with versions 1, 2 and 3 the third view is the base plus
        // all three overlays. The order in the settings therefore decides which overlay wins.
        var overlays = new List<string>();
        var scratch = Path.Combine(outputRoot, ".scratch");
        foreach (var version in settings.Versions)
        {
            overlays.Add(version.Name);
            // Files made by appending live here, and packed files may use them as their source. A
            // version must be fully written before the next pass empties the folder.
            Recreate(scratch);
            var view = new ContentView(contentRoot, overlays, scratch);
            progress.Line($"version {version.Name}: {view.Count} content files");
            var files = BuildFiles(view, settings, version.Name);
            var folder = Path.Combine(updateRoot, version.Name);
            versions[version.Name] = WriteVersion(folder, files, settings, version);
            // True after the first version only, whose files are written a second time as the
            // packaged folder.
            if (versions.Count == 1)
            {
                Recreate(packaged);
                WriteVersion(packaged, files, settings, version);
            }
        }

        // The loop created this folder, so the call relies on the settings listing at least one
        // version.
        Directory.Delete(scratch, recursive: true);
        // No overlays are given, so a version's changes to "resources/", "ui/" or "terrains/" do
        // not reach these folders.
        WriteResources(new ContentView(contentRoot, []), resources, settings);
        CopyTree(new ContentView(contentRoot, []).Under(TerrainFolder).Select(f => (f.Relative, f.Source)), Path.Combine(outputRoot, TerrainOutputName));
        progress.Line($"done in {progress.Elapsed.TotalSeconds:0.0} s: {packaged}, {resources}, {updateRoot}");
        return new PackResult(packaged, resources, updateRoot, versions);
    }

    private List<PackedFile> BuildFiles(ContentView view, PackSettings settings, string version)
    {
        var files = new List<PackedFile>();
        // Ignoring case makes "Icon/a.png" and "icon/A.png" a clash, since they would overwrite
        // each other on a case-insensitive file system.
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var stage in Stages)
        {
            var before = files.Count;
            foreach (var file in stage.Build(view, settings))
            {
                if (!IsSafeName(file.Name))
                {
                    throw new PackException($"{stage.Name}: \"{file.Name}\" is not a relative name with \"/\" separators");
                }

                if (!names.Add(file.Name))
                {
                    throw new PackException($"{stage.Name}: \"{file.Name}\" is built twice (names differing only in case count as one)");
                }

                files.Add(file);
            }

            if (files.Count > before)
            {
                progress.Line($"version {version}: {stage.Name}: {files.Count - before} files");
            }
        }

        return files;
    }

    /// <summary>
    /// Writes the files in ordinal name order, so the manifest does not depend on stage order, and
    /// returns its lines. The folder is not emptied here; the caller does that.
    /// </summary>
    private List<ManifestLine> WriteVersion(string folder, List<PackedFile> files, PackSettings settings, VersionSpec version)
    {
        Directory.CreateDirectory(folder);
        var lines = new List<ManifestLine>(files.Count);
        var done = 0;
        foreach (var file in files.OrderBy(f => f.Name, StringComparer.Ordinal))
        {
            var target = Path.Combine(folder, file.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            byte[] bytes;
            // A packed file carries either its bytes or a source path. A copied file is read back
            // from the target, so its hash and size describe what was actually written.
            if (file.Bytes is not null)
            {
                bytes = file.Bytes;
                File.WriteAllBytes(target, bytes);
            }
            else
            {
                File.Copy(file.SourcePath!, target, overwrite: true);
                bytes = File.ReadAllBytes(target);
            }

            lines.Add(new ManifestLine(file.Name, Convert.ToHexStringLower(MD5.HashData(bytes)), bytes.LongLength, file.Priority));
            progress.Count($"{Path.GetFileName(folder)}: written", ++done, files.Count);
        }

        var text = ManifestText.Write(settings.AppVersion, version.ScriptVersion, version.ResVersion, lines);
        // Written after all the files it lists, and without a byte order mark.
        File.WriteAllText(Path.Combine(folder, ManifestText.FileName), text, new UTF8Encoding(false));
        return lines;
    }

    private void WriteResources(ContentView view, string folder, PackSettings settings)
    {
        var builtins = view.Under(BuiltinFolder).Select(f => (f.Relative, f.Source))
            .Concat(view.Under(UiFolder).Where(f => !f.Relative.EndsWith(".py", StringComparison.Ordinal)).Select(f => ("UI/" + f.Relative, f.Source)));
        CopyTree(builtins, folder);

        // Content may bring its own top-level "appVersion." file with any extension; otherwise one
        // is made from the settings. This must follow CopyTree, which empties the folder.
        if (view.Under(BuiltinFolder).All(f => !f.Relative.StartsWith("appVersion.", StringComparison.Ordinal)))
        {
            File.WriteAllText(Path.Combine(folder, "appVersion.txt"), settings.AppVersion, new UTF8Encoding(false));
        }
    }

    private static void CopyTree(IEnumerable<(string Relative, string Source)> files, string folder)
    {
        Recreate(folder);
        foreach (var (relative, source) in files)
        {
            var target = Path.Combine(folder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
    }

    /// <summary>
    /// Names are joined to the output folder, so a rooted name or a ".." part could land outside
    /// it. "lua/a.txt" passes; "/a.txt", "lua//a.txt", "../a.txt" and "C:a.txt" do not.
    /// </summary>
    private static bool IsSafeName(string name) =>
        name.Length > 0 && !name.Contains('\\') && !name.Contains(':') && !name.StartsWith('/') &&
        name.Split('/').All(s => s is not ("" or "." or ".."));

    /// <summary>
    /// Leaves an empty folder, deleting everything that was in it, so files from an earlier run
    /// cannot linger.
    /// </summary>
    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }
}
