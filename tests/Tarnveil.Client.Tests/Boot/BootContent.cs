/*
 * Prepares the data directory and built-in resource path that the boot tests run on. The script
 * bundling copies the repository's Lua and proto folders into a temporary tree, lays the caller's
 * replacements over it, runs the pack stage on that tree and writes the resulting files to the
 * data directory. The repository root is searched for once, when the class is first used, and each
 * content path starts from it.
 */
using Tarnveil.Engine;
using Tarnveil.Pack;

namespace Tarnveil.Client.Tests.Boot;

/// <summary>Builds script bundles the way the content build does, into a data directory.</summary>
public static class BootContent
{
    /// <summary>
    /// Evaluated by the static initializer, so a failed search surfaces as a type initialization
    /// error on first use of the class.
    /// </summary>
    public static string RepoRoot { get; } = FindRepoRoot();

    public static string ContentRoot => Path.Combine(RepoRoot, "content");

    /// <summary>The repo's scripts with some files replaced or added, bundled into <paramref name="dataDir"/>.</summary>
    public static void WriteScriptBundles(string dataDir, IReadOnlyDictionary<string, string>? replace = null)
    {
        var content = Directory.CreateTempSubdirectory("tarnveil-content-").FullName;
        try
        {
            CopyTree(Path.Combine(ContentRoot, "lua"), Path.Combine(content, "lua"));
            CopyTree(Path.Combine(ContentRoot, ScriptBundleStage.ProtoFolder), Path.Combine(content, ScriptBundleStage.ProtoFolder));
            // Keys are paths below the lua folder, such as "Logic/Game.lua". This runs after the
            // copy, so an existing script is overwritten and a new one is added.
            foreach (var (path, text) in replace ?? new Dictionary<string, string>())
            {
                var file = Path.Combine(content, "lua", path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
            }

            foreach (var packed in new ScriptBundleStage().Build(new ContentView(content, []), new PackSettings()))
            {
                var target = Path.Combine(dataDir, packed.Name);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // A packed entry without bytes names a source file instead. It has to be read
                // here, before the finally block deletes the temporary tree.
                File.WriteAllBytes(target, packed.Bytes ?? File.ReadAllBytes(packed.SourcePath!));
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>Points the built-in resources at the repo's content resources (with its UI packages).</summary>
    public static void UseContentResources() => BuiltinResources.Root = Path.Combine(AppContext.BaseDirectory, "ContentResources");

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The copy does not overwrite, so the target must not hold the file yet; a fresh
            // temporary directory guarantees that.
            File.Copy(file, target);
        }
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnveil.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
