/*
 * Covers crash reports from being written to disk to being uploaded, with a local HTTP server as
 * the receiver. The constructor starts that server and sets the static app values; SetUp then adds
 * the reporter and steps one frame so that it configures itself. Reports go to pending files,
 * which the tests read back as JSON. At start, or through an uploader made by hand, pending files
 * are sent and then deleted, while a failed send leaves them in place. CrashReport is static, so
 * Dispose resets it between tests.
 */
using System.Text.Json;
using Tarnveil.Client.Tests.Core;
using Tarnveil.DevServer;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Diagnostics;

public sealed class CrashReportingTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly DevHttpServer server;

    public CrashReportingTests()
    {
        server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Path.Combine(shell.DataDir, "update") });
        // A constructor cannot await, so it blocks until the server is up, before its URL is read
        // below.
        server.StartAsync().GetAwaiter().GetResult();
        AppConst.plantform = "desktop";
        AppConst.channel = "dev";
        AppConst.bundleVersion = "1.2.3";
        AppConst.versionUrl = server.VersionUrl;
        _ = new SceneObject("GameManager");
    }

    public void Dispose()
    {
        CrashReport.Reset();
        // Stopped before the shell, whose data directory holds the server's update root.
        server.Dispose();
        shell.Dispose();
    }

    private static JsonElement ReadReport(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    /// <summary>
    /// Returns the reporter even though it has destroyed itself during the step, so a test can
    /// check just that.
    /// </summary>
    private CrashReporter SetUp()
    {
        var setup = AppFacade.Instance.AddManager<CrashReporter>(ManagerName.CrashReport)!;
        shell.Host.Step();
        return setup;
    }

    [Fact]
    public void The_set_up_configures_the_client_reports_logged_errors_and_removes_itself()
    {
        var setup = SetUp();

        Assert.True(setup.IsDestroyed);
        // The channel joins plantform and channel with an underscore: "desktop" and "dev" give
        // "desktop_dev".
        Assert.Equal(new CrashReportConfig { DebugMode = true, Channel = "desktop_dev", Version = "1.2.3", ReportLevel = 5, AppId = CrashReporter.DefaultAppId }, CrashReport.Config);
        Assert.True(CrashReport.ExceptionHandlerEnabled);

        Log.Warning("only a warning");
        Log.Assert(false, "an assertion");
        Log.Error("a logged error");
        Log.Exception(new InvalidOperationException("boom"), "frame");

        // The warning and the failed assertion leave no report; the error and the exception do, in
        // the order they were logged.
        Assert.Equal(["Log.Error", "Log.Exception"], CrashReport.Recent.Select(r => r.Tag));
        // Two files are pending by now, so the one wanted is picked by its tag.
        var file = Assert.Single(CrashReport.PendingFiles(), f => ReadReport(f).GetProperty("tag").GetString() == "Log.Error");
        var report = ReadReport(file);
        Assert.Equal("desktop_dev", report.GetProperty("channel").GetString());
        Assert.Equal("1.2.3", report.GetProperty("version").GetString());
        var extras = report.GetProperty("extras");
        foreach (var key in new[] { "ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer", "gDVdrID", "graphicsMemorySize", "systemMemorySize", "engineVersion" })
        {
            Assert.True(extras.TryGetProperty(key, out _), $"extras lack {key}");
        }

        Assert.Equal("1280x720", extras.GetProperty("ScreenSolution").GetString());
        Assert.Equal(SystemInfo.DeviceUniqueIdentifier, extras.GetProperty("deviceUId").GetString());
    }

    [Fact]
    public void Report_texts_lose_control_characters_and_secrets_and_stay_bounded()
    {
        var huge = new string('x', 3_000_000);
        // Holds a bell character, two secrets in different notations, a null, an escape sequence
        // and a stack text of three million characters.
        CrashReport.Report("Tag\u0007", "login failed token=abc123&user=7 password: hunter2\u0000\u001b[31m", huge);

        var report = ReadReport(Assert.Single(CrashReport.PendingFiles()));
        // A control character turns into a space and is not simply dropped.
        Assert.Equal("Tag ", report.GetProperty("tag").GetString());
        var message = report.GetProperty("message").GetString()!;
        Assert.DoesNotContain("abc123", message);
        Assert.DoesNotContain("hunter2", message);
        // Masking stops at the "&", so the harmless user=7 after the token survives.
        Assert.Contains("token=***&user=7", message);
        Assert.DoesNotContain('\u001b', message);
        // A pending file over this limit would be cleared as junk at the next start and not sent.
        Assert.True(new FileInfo(CrashReport.PendingFiles()[0]).Length < CrashUploader.MaxFileBytes);
        Assert.True(File.ReadAllText(CrashReport.FilePath).Length < 64 * 1024);
    }

    [Fact]
    public void The_folder_keeps_only_the_newest_reports()
    {
        // Five more than the limit, numbered from 0, so reports 0 to 4 must go.
        for (var i = 0; i < CrashReport.MaxPending + 5; i++)
        {
            CrashReport.Report("T", "report " + i, string.Empty);
        }

        var kept = CrashReport.PendingFiles();
        Assert.Equal(CrashReport.MaxPending, kept.Length);
        // Pending files are listed oldest first, which makes "report 5" the first one kept.
        Assert.Equal("report 5", ReadReport(kept[0]).GetProperty("message").GetString());
        Assert.Equal("report " + (CrashReport.MaxPending + 4), ReadReport(kept[^1]).GetProperty("message").GetString());
    }

    [Fact]
    public async Task Reports_left_by_an_earlier_run_are_uploaded_at_start_and_removed_and_junk_is_cleared()
    {
        CrashReport.Report("GameManager.OnInitialize", "first", "at A");
        CrashReport.Report("Unhandled", "second", "at B");
        var dir = CrashReport.Directory;
        // Both bad files carry the pending prefix and extension, so the uploader takes them for
        // reports. One is not JSON and the other is a single byte over the size limit.
        File.WriteAllText(Path.Combine(dir, CrashReport.PendingPrefix + "0-junk" + CrashReport.PendingExtension), "\u0001not json at all");
        File.WriteAllBytes(Path.Combine(dir, CrashReport.PendingPrefix + "1-huge" + CrashReport.PendingExtension), new byte[CrashUploader.MaxFileBytes + 1]);
        // Has neither the prefix nor the extension, so the clean-up must leave it alone.
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "mine");

        // Comes after the files are written, because the upload at start deals with what is
        // already in the folder.
        SetUp();
        // The upload runs on after set-up; without waiting for it the checks below could run too
        // early.
        await CrashReporter.Upload;

        Assert.Equal(["first", "second"], server.CrashReports.Select(r => JsonDocument.Parse(r).RootElement.GetProperty("message").GetString()));
        Assert.Empty(CrashReport.PendingFiles());
        Assert.True(File.Exists(Path.Combine(dir, "notes.txt")));
        Assert.True(File.Exists(CrashReport.FilePath));
    }

    [Fact]
    public async Task An_endpoint_that_fails_or_is_down_keeps_the_reports_for_the_next_start()
    {
        CrashReport.Report("A", "one", string.Empty);
        CrashReport.Report("B", "two", string.Empty);
        var files = CrashReport.PendingFiles();

        // The fault hits one request only. A result of 0 for two files therefore shows that the
        // uploader stops at the first failure, as a second request would have got through.
        server.Faults.Set(DevHttpServer.CrashKey, new Fault(FaultKind.Status, Times: 1, StatusCode: 503));
        using (var uploader = new CrashUploader(new Uri(server.Origin + DevHttpServer.CrashPath)))
        {
            Assert.Equal(0, await uploader.UploadAsync(files));
        }

        // Here no connection is made at all, where the case above got an answer with status 503.
        using (var nobody = new CrashUploader(new Uri("http://127.0.0.1:1/crash")))
        {
            Assert.Equal(0, await nobody.UploadAsync(files));
        }

        // The same files in the same order: neither failure deleted anything.
        Assert.Equal(files, CrashReport.PendingFiles());
        Assert.Empty(server.CrashReports);

        // The single fault is used up by now, so the same files go through and are deleted.
        using (var uploader = new CrashUploader(new Uri(server.Origin + DevHttpServer.CrashPath)))
        {
            Assert.Equal(2, await uploader.UploadAsync(files));
        }

        Assert.Empty(CrashReport.PendingFiles());
        Assert.Equal(2, server.CrashReports.Count);
    }
}
