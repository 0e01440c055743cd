using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnveil.Bench.World;
using Tarnveil.DevServer;
using Tarnveil.DevServer.Game;
using Tarnveil.Pack;

namespace Tarnveil.Bench.Boot;

/// <summary>
/// A start of the shell (headless, against the local servers on loopback) up to the scripts' "Game.OnInitOK"
/// line on a data folder that an earlier start already filled (extraction and the update done), against a
/// start of the bare .NET runtime that loads the same assemblies from the same folder and says so. Each
/// operation is one fresh process, timed from its start to its line; ending it (the shell is killed, the
/// bare runtime exits) happens after the iteration, so neither side counts its teardown.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10)]
public class BootBenchmark
{
    private const string Ready = "Game.OnInitOK";
    private const string Loaded = "assemblies loaded:";

    private string root = null!;
    private string app = null!;
    private string data = null!;
    private DevHttpServer http = null!;
    private GameServer game = null!;
    private readonly List<Process> running = [];

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("tv-bench-boot-").FullName;
        var built = Path.Combine(PackedTown.RepoRoot(), "src", "Tarnveil.Desktop", "bin", "Release", "net10.0");
        if (!File.Exists(Path.Combine(built, "Tarnveil.Desktop.dll")))
        {
            throw new InvalidOperationException("build the solution in Release first: no " + Path.Combine(built, "Tarnveil.Desktop.dll"));
        }

        // The executable's folder copied and the content packed beside it, as run-demo.sh lays it out.
        app = Path.Combine(root, "app");
        CopyFolder(built, app);
        new ContentPacker(Path.Combine(PackedTown.RepoRoot(), "content"), app, TextWriter.Null).Run();
        data = Path.Combine(root, "data");
        http = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Path.Combine(app, ContentPacker.UpdateFolderName), WebRoot = Path.Combine(root, "web"), VoiceRoot = Path.Combine(root, "voice") });
        http.StartAsync().GetAwaiter().GetResult();
        game = GameServer.StartNew(new GameServerOptions { Port = 0, Bots = 3 });

        // The first start extracts and downloads version 2; the measured ones find the folder warm.
        Shell();
        EndProcesses();
    }

    [IterationCleanup]
    public void EndProcesses()
    {
        foreach (var process in running)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.WaitForExit();
            process.Dispose();
        }

        running.Clear();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EndProcesses();
        http.Dispose();
        game.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void BareRuntime() =>
        RunUntil(typeof(BootBenchmark).Assembly.Location, ["--load-assemblies", app], Loaded);

    [Benchmark]
    public void Shell() =>
        RunUntil(Path.Combine(app, "Tarnveil.Desktop.dll"),
        [
            "--headless", "--frames", "100000", "--data-dir", data,
            "--update-url", http.UpdateUrl, "--version-url", http.VersionUrl, "--upload-url", http.VoiceUploadUrl,
            "--game-server", "127.0.0.1:" + game.Port,
        ],
        Ready);

    /// <summary>The bare side: every managed assembly of the folder loaded into the default context.</summary>
    public static int LoadAssemblies(string folder)
    {
        var count = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*.dll"))
        {
            try
            {
                System.Runtime.Loader.AssemblyLoadContext.Default.LoadFromAssemblyPath(file).GetTypes();
                count++;
            }
            catch (BadImageFormatException)
            {
                // A native library beside the managed ones.
            }
            catch (System.Reflection.ReflectionTypeLoadException)
            {
                count++;
            }
            catch (FileLoadException)
            {
                // Already loaded under the same name (the runtime's own copy).
            }
        }

        Console.WriteLine($"{Loaded} {count}");
        return 0;
    }

    private void RunUntil(string dll, string[] args, string line)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Stored settings and crash folders of the run stay in the temp folder, never the user's.
        start.Environment["HOME"] = root;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(root, "share");
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        running.Add(process);
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var seen = false;
        while (process.StandardOutput.ReadLine() is { } text)
        {
            if (text.Contains(line, StringComparison.Ordinal))
            {
                seen = true;
                break;
            }
        }

        if (!seen)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without printing \"{line}\"");
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
        }
    }
}
