/*
 * Times the engine's download queue against curl on the same set of small files, served by an
 * in-process HTTP server from a temporary folder. Setup writes the files, a manifest and a curl
 * config, and FreshTargets clears the targets of both sides and builds a new host and manager
 * before each iteration. Queue then has to step the host itself, since the download advances with
 * the host's frames and reports its end through a callback.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Update;

/// <summary>
/// 500 small files through the download queue from the dev server on loopback (frames driven as
/// fast as they go), against curl fetching the same 500 addresses one after another in one process.
/// </summary>
[SimpleJob(warmupCount: 2, iterationCount: 5)]
[MemoryDiagnoser]
public class DownloadQueueBench
{
    private const int Files = 500;
    private const int FileSize = 4096;
    private string root = string.Empty;
    private DevHttpServer? server;
    private List<ResFileInfo> entries = [];
    private string curlConfig = string.Empty;
    private EngineHost? host;
    private DownloadManager? manager;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tv-bench-dl-").FullName;
        var served = Path.Combine(root, "update", "1");
        // The fixed seed gives the same file contents in each run.
        var random = new Random(5);
        var buffer = new byte[FileSize];
        var manifest = new System.Text.StringBuilder("1|1|1\n");
        for (var i = 0; i < Files; i++)
        {
            var name = $"small/f{i:D3}.bin";
            random.NextBytes(buffer);
            Directory.CreateDirectory(Path.Combine(served, "small"));
            File.WriteAllBytes(Path.Combine(served, name), buffer);
            var md5 = Convert.ToHexStringLower(MD5.HashData(buffer));
            manifest.Append($"{name}|{md5}|{FileSize}|1\n");
            entries.Add(new ResFileInfo { name = name, md5 = md5, size = FileSize, priority = 1 });
        }

        File.WriteAllText(Path.Combine(served, "files.txt"), manifest.ToString());
        server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Path.Combine(root, "update") });
        server.StartAsync().GetAwaiter().GetResult();
        // The addresses are taken from the server once it has started, so the entries get their
        // fileUrl in this second pass.
        var baseUrl = server.UpdateUrl.Replace("$version", "1");
        foreach (var entry in entries)
        {
            entry.fileUrl = baseUrl + entry.name + "?v=20261223010101";
        }

        curlConfig = Path.Combine(root, "curl.txt");
        // Each entry gives a url line followed by its output line, and curl pairs them in that
        // order.
        File.WriteAllLines(curlConfig, entries.SelectMany(e => new[] { $"url = \"{e.fileUrl}\"", $"output = \"{Path.Combine(root, "curl", e.name)}\"" }));
        // Stored settings live under the temporary root, so Cleanup deletes them with the rest.
        StoredSettings.Folder = Path.Combine(root, "settings");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// With an iteration setup present and no invocation count given, BenchmarkDotNet runs the
    /// benchmark once per iteration, so each measured run starts without files from the one before.
    /// </summary>
    [IterationSetup]
    public void FreshTargets()
    {
        foreach (var dir in new[] { "curl", "queue" })
        {
            if (Directory.Exists(Path.Combine(root, dir)))
            {
                Directory.Delete(Path.Combine(root, dir), recursive: true);
            }
        }

        foreach (var entry in entries)
        {
            entry.localfile = Path.Combine(root, "queue", entry.name);
            // The setting is keyed by the target path; dropping it with the file keeps a record
            // from the last iteration from carrying over.
            StoredSettings.DeleteKey(entry.localfile);
        }

        // The old host goes before the new one is made, and the manager is created after the host
        // that will step it.
        host?.Dispose();
        host = new EngineHost();
        manager = new SceneObject("managers").AddComponent<DownloadManager>();
    }

    /// <summary>
    /// With -f an HTTP error counts as a failed transfer instead of being saved as a file, and
    /// --create-dirs remakes the folders FreshTargets deleted.
    /// </summary>
    [Benchmark(Baseline = true, Description = "curl, 500 files one at a time")]
    public void Curl() => ExternalTool.Run("curl", ["-s", "-f", "--create-dirs", "-K", curlConfig]);

    [Benchmark(Description = "download queue, 500 files")]
    public bool Queue()
    {
        // Null means the callback has not run yet. A reported false ends the loop and is returned;
        // only a result still null after two minutes throws.
        bool? result = null;
        manager!.DownloadFile(entries, ok => result = ok, null);
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (result is null && DateTime.UtcNow < deadline)
        {
            // Frames far faster than a game runs, without spinning a core the transfers need.
            host!.Step();
            Thread.Sleep(1);
        }

        return result ?? throw new TimeoutException("the queue did not finish");
    }
}
