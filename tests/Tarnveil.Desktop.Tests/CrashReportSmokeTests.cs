/*
 * Runs a private copy of the desktop program as separate headless processes and follows its crash
 * reports from disk to a local development server. The constructor starts the server and copies
 * the program, and Configure then writes the settings that choose where reports go. The test
 * crashes the program twice with an address that takes no reports, then points it at the server
 * and starts it normally. The runs share one data folder, which is how a later start finds the
 * earlier reports.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarnveil.DevServer;
using Tarnveil.Pack;

namespace Tarnveil.Desktop.Tests;

/// <summary>Unhandled failures of the real executable leave reports that the next start delivers.</summary>
public sealed class CrashReportSmokeTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarnveil-crash-smoke-");
    private readonly DevHttpServer server;
    private readonly string app;
    private readonly string data;

    public CrashReportSmokeTests()
    {
        server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Path.Combine(dir.FullName, "update") });
        // A constructor cannot await, so it blocks until the server is listening.
        server.StartAsync().GetAwaiter().GetResult();
        data = Path.Combine(dir.FullName, "data");
        app = Path.Combine(dir.FullName, "app");
        var source = Path.GetDirectoryName(DesktopProcess.DesktopDll)!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            // The first path segment decides: content folders beside the built program are left
            // out, so the copy depends on the configuration written by Configure alone.
            if (relative.Split(Path.DirectorySeparatorChar)[0] is ContentPacker.PackagedFolderName or ContentPacker.ResourcesFolderName or ContentPacker.UpdateFolderName)
            {
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(app, relative))!);
            File.Copy(file, Path.Combine(app, relative));
        }
    }

    public void Dispose()
    {
        // The server goes first because its update root lies inside the folder deleted next.
        server.Dispose();
        dir.Delete(true);
    }

    /// <summary>
    /// The crash folder need not exist yet, in which case the list is empty.
    /// </summary>
    private string[] Reports() => Directory.Exists(Path.Combine(data, "crash"))
        ? [.. Directory.GetFiles(Path.Combine(data, "crash"), "report-*.json").Order()]
        : [];

    /// <summary>The build configuration beside the executable, sending crash reports to the given address.</summary>
    private void Configure(string crashUrl)
    {
        var resources = Path.Combine(app, ContentPacker.ResourcesFolderName);
        Directory.CreateDirectory(resources);
        // The version and update addresses point to a loopback port where this test starts no
        // server, so the runs do not rely on an update service.
        var config = new JsonObject
        {
            ["plantform"] = "desktop",
            ["channel"] = "smoke",
            ["bundleVersion"] = "9.9.9",
            ["versionUrl"] = "http://127.0.0.1:1/version.php",
            ["updateUrl"] = "http://127.0.0.1:1/update/$version/",
            ["crashUrl"] = crashUrl,
        };
        // Replaces an existing file, so a second call redirects the reports for the next start.
        File.WriteAllText(Path.Combine(resources, "plantformConfig.json"), config.ToJsonString());
    }

    /// <summary>
    /// Home and data folders lie in the temporary folder and stay the same between calls, while the
    /// given arguments follow the common ones.
    /// </summary>
    private (int Code, string Output) Run(params string[] args) =>
        DesktopProcess.RunCopyWithoutDisplayIn(Path.Combine(dir.FullName, "home"), Path.Combine(app, "Tarnveil.Desktop.dll"), ["--headless", "--data-dir", data, .. args]);

    [Fact]
    public void A_worker_and_a_main_thread_failure_each_leave_one_report_that_the_next_start_uploads_and_removes()
    {
        Configure("http://127.0.0.1:1/crash");

        var (workerCode, workerOutput) = Run("--frames", "600", "--crash", "worker");
        // An unhandled exception on a worker thread ends the process with a code that depends on
        // the platform, so any nonzero value will do. The main thread's failure must give exactly
        // 1.
        Assert.True(workerCode != 0, workerOutput);
        var afterWorker = Reports();
        Assert.Single(afterWorker, f => File.ReadAllText(f).Contains("crash drill on a worker thread"));

        var (mainCode, mainOutput) = Run("--frames", "600", "--crash", "main");
        Assert.True(mainCode == 1, $"exit code {mainCode}\n{mainOutput}");
        var afterMain = Reports();
        // The predicate picks out the main thread's report, so others still waiting in the folder
        // do not disturb the count.
        Assert.Single(afterMain, f => File.ReadAllText(f).Contains("crash drill on the main thread"));

        Configure(server.Origin + DevHttpServer.CrashPath);
        // Without a crash argument this start should upload what is pending and exit normally
        // after its 90 frames.
        var (code, output) = Run("--frames", "90");
        Assert.True(code == 0, $"exit code {code}\n{output}");

        var received = server.CrashReports.Select(r => JsonDocument.Parse(r).RootElement).ToList();
        Assert.Single(received, r => r.GetProperty("tag").GetString() == "Unhandled" && r.GetProperty("message").GetString()!.Contains("worker thread"));
        Assert.Single(received, r => r.GetProperty("tag").GetString() == "Tarnveil.Desktop" && r.GetProperty("message").GetString()!.Contains("main thread"));
        // The reported channel joins the configured platform and channel with an underscore.
        Assert.All(received, r => Assert.Equal("desktop_smoke", r.GetProperty("channel").GetString()));
        // Compares by path: none of the files present after the second crash may remain.
        Assert.DoesNotContain(Reports(), afterMain.Contains);

        // The runs kept their settings in the home they were given, not in the real user's.
        Assert.True(File.Exists(Path.Combine(DesktopProcess.ConfigFolder(Path.Combine(dir.FullName, "home")), "Tarnveil", "settings.json")), output);
    }
}
