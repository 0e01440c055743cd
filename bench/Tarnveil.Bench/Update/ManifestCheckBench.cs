/*
 * Times LocalFiles.Check over a folder of generated files, with and without stored digests, beside
 * md5sum on the same files. ColdCheck and WarmCheck run the same CheckAll loop and differ only in
 * the iteration setup before them: ForgetDigests deletes the stored keys, while WarmCache runs an
 * untimed pass that fills them. CheckAll throws unless all entries pass, so a broken check can't
 * be reported as a fast one.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Update;

/// <summary>
/// The update check over 2,000 local files (about 200 MB): cold (no cached digests, every file
/// hashed) and warm (every digest cached), against md5sum hashing the same files in the same run.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class ManifestCheckBench
{
    private const int Files = 2000;
    /// <summary>
    /// This is 102,400 bytes, so 2,000 files come to 204,800,000 bytes to hash.
    /// </summary>
    private const int FileSize = 100 * 1024;
    private string root = string.Empty;
    private string dataPath = string.Empty;
    private List<ResFileInfo> entries = [];
    private string[] relativeNames = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tv-bench-check-").FullName;
        // The trailing slash matters, because paths are made by plain concatenation with the entry
        // name.
        dataPath = root + "/data/";
        StoredSettings.Folder = Path.Combine(root, "settings");
        var random = new Random(11);
        var buffer = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            // Files are spread over 20 folders of 100 each; i = 45 gives 5/bundle0045.tvb.
            var name = $"{i % 20}/bundle{i:D4}.tvb";
            random.NextBytes(buffer);
            var path = dataPath + name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
            entries.Add(new ResFileInfo { name = name, md5 = Convert.ToHexStringLower(MD5.HashData(buffer)), size = FileSize, priority = 1 });
        }

        // The names stay relative because Md5sum runs with dataPath as its working directory,
        // which keeps the long argument list shorter.
        relativeNames = [.. entries.Select(e => e.name)];
        WarmCache();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true, Description = "md5sum, 2000 files")]
    public void Md5sum() => ExternalTool.Run("md5sum", relativeNames, dataPath);

    [IterationSetup(Target = nameof(ColdCheck))]
    public void ForgetDigests()
    {
        foreach (var entry in entries)
        {
            // The key has to be the same concatenated path the check is given, or the digest would
            // stay cached and the cold run would be warm.
            StoredSettings.DeleteKey(dataPath + entry.name);
        }
    }

    [Benchmark(Description = "update check, cold")]
    public int ColdCheck() => CheckAll();

    [IterationSetup(Target = nameof(WarmCheck))]
    public void WarmCache() => CheckAll();

    [Benchmark(Description = "update check, warm")]
    public int WarmCheck() => CheckAll();

    private int CheckAll()
    {
        var valid = 0;
        foreach (var entry in entries)
        {
            if (LocalFiles.Check(dataPath, entry, out _))
            {
                valid++;
            }
        }

        if (valid != entries.Count)
        {
            throw new InvalidOperationException($"{entries.Count - valid} files failed the check");
        }

        return valid;
    }
}
