/*
 * Compares a dependency-aware bundle load with plain reads of the same files. Setup writes the
 * part bundles, the level bundle and a manifest linking them into a temporary folder, then starts
 * a host with a resource manager pointed there through the persistent path. Each benchmark unloads
 * what it opened, so every invocation starts from the files again.
 */
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Assets;

/// <summary>
/// Loading a level bundle with ten dependencies through the bundle loader (manifest walk, folder
/// search, cache), against reading the same eleven files straight into bundles.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class BundleDependencyBench
{
    private const int Dependencies = 10;
    private readonly List<string> files = [];
    private string root = null!;
    private EngineHost host = null!;
    private ResourceManager resources = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        root = Directory.CreateTempSubdirectory("tarnveil-bench-").FullName;
        Application.PersistentPath = root;
        var manifest = new BundleManifest();
        var payload = new byte[16 * 1024];
        // The fixed seed gives the same payload bytes in every run.
        new Random(3).NextBytes(payload);
        var deps = new List<string>();
        for (var i = 0; i < Dependencies; i++)
        {
            var name = $"model/part{i:00}{AppConst.ExtName}";
            Write(name, new AssetBundleWriter(name).Add($"Part{i:00}", AssetKind.Bytes, payload));
            manifest.AddBundle(name);
            deps.Add(name);
        }

        const string level = "1/sen/level" + AppConst.ExtName;
        Write(level, new AssetBundleWriter(level).AddText("level", "{}", AssetKind.Scene));
        manifest.AddBundle(level, deps);
        // The manifest is written directly rather than through Write, which keeps it out of files;
        // the baseline therefore reads just the ten parts and the level.
        File.WriteAllBytes(Path.Combine(root, AppConst.AssetDir), new AssetBundleWriter(AppConst.AssetDir).AddManifest(manifest).ToArray());

        host = new EngineHost();
        resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        resources.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public int ReadElevenFiles()
    {
        var total = 0;
        foreach (var file in files)
        {
            var bundle = AssetBundle.LoadFromFile(file)!;
            total += bundle.GetAllAssetNames().Length;
            bundle.Unload(false);
        }

        return total;
    }

    [Benchmark]
    public int LoadWithDependencies()
    {
        // The level is requested without the leading "1/" folder and the extension it was written
        // with, so resolving the name is part of the measured cost.
        resources.LoadAssetBundle("sen/level");
        var total = resources.bundles.Count;
        foreach (var bundle in resources.bundles.Values)
        {
            bundle?.Unload(false);
        }

        // Without emptying the dictionary the next invocation would find the entries of this one.
        // The count is taken beforehand, and clearing waits until the enumeration has ended.
        resources.bundles.Clear();
        return total;
    }

    private void Write(string name, AssetBundleWriter writer)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, writer.ToArray());
        files.Add(path);
    }
}
