/*
 * Runs a loopback web server that hands out a version text, update files and web files, and
 * collects crash reports. StartAsync maps the routes and learns the real port, on which the
 * address properties depend, so read those after it. The file and version handlers and the crash
 * handler ask Faults for a planned failure under their key and let ServeFault answer if there is
 * one. Record logs their requests in a shared queue that callers read through Requests. StopAsync
 * shuts the host down, and both dispose methods go through it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tarnveil.DevServer;

/// <summary>
/// The local HTTP server on 127.0.0.1: the version answer ("/version.php") and each resource
/// version's files ("/update/{version}/{name}"), with byte ranges, plus switchable failures for tests.
/// </summary>
public sealed class DevHttpServer : IDisposable, IAsyncDisposable
{
    public const string VersionPath = "/version.php";
    public const string UpdatePrefix = "/update/";

    /// <summary>Plain files for the game's web pictures ("/web/{name}"); faults are keyed "web/{name}".</summary>
    public const string WebPrefix = "/web/";

    /// <summary>Crash reports arrive here as one JSON object per POST.</summary>
    public const string CrashPath = "/crash";

    /// <summary>Fault key of the crash endpoint.</summary>
    public const string CrashKey = "$crash";

    /// <summary>
    /// 524,288 bytes; a body of exactly this size is still accepted, one byte more gets a 413.
    /// </summary>
    private const int MaxCrashBytes = 512 * 1024;

    private readonly DevHttpServerOptions options;
    /// <summary>
    /// Requests are handled in parallel while callers read or clear the list, hence the concurrent
    /// queues.
    /// </summary>
    private readonly ConcurrentQueue<ServedRequest> served = new();
    private readonly ConcurrentQueue<string> crashReports = new();
    private WebApplication? app;
    /// <summary>
    /// Null means no version is pinned, and CurrentVersion then looks at the update folder.
    /// Volatile, because a caller may set it while request threads read it.
    /// </summary>
    private volatile string? currentVersion;

    public DevHttpServer(DevHttpServerOptions options)
    {
        this.options = options;
        currentVersion = options.CurrentVersion;
        Voice = new VoiceStore(options.VoiceRoot, options.VoiceMaxBytes, options.LogRequests);
    }

    /// <summary>The voice-message upload and download endpoints.</summary>
    public VoiceStore Voice { get; }

    /// <summary>Where the client posts voice recordings.</summary>
    public string VoiceUploadUrl => Origin + VoiceStore.UploadPath;

    /// <summary>
    /// Handlers look faults up by key: the file name for updates, "web/" plus the name for web
    /// files, and fixed keys for the version and crash endpoints.
    /// </summary>
    public ServerFaults Faults { get; } = new();

    /// <summary>
    /// Zero until StartAsync has bound the socket, so addresses built from Origin earlier carry
    /// port 0. It keeps its last value after a stop.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Origin => $"http://127.0.0.1:{Port}";

    /// <summary>The version query address (the client appends its query).</summary>
    public string VersionUrl => Origin + VersionPath;

    /// <summary>The update base with the "$version" placeholder, ending in "/".</summary>
    public string UpdateUrl => Origin + UpdatePrefix + "$version/";

    public string UpdateRoot => Path.GetFullPath(options.UpdateRoot);

    /// <summary>The folder served below <see cref="WebPrefix"/>.</summary>
    public string WebRoot => Path.GetFullPath(options.WebRoot);

    /// <summary>"http://127.0.0.1:port/web/".</summary>
    public string WebUrl => Origin + WebPrefix;

    /// <summary>The version the version query answers.</summary>
    public string CurrentVersion
    {
        // Worked out on each read while nothing is pinned, so a version folder added at run time
        // shows up without a restart. Empty when no folder qualifies.
        get => currentVersion ?? HighestVersion() ?? string.Empty;
        set => currentVersion = value;
    }

    /// <summary>
    /// A copy taken at the time of the call; later requests do not appear in it.
    /// </summary>
    public IReadOnlyList<ServedRequest> Requests => [.. served];

    public void ClearRequests() => served.Clear();

    /// <summary>The crash reports received so far (JSON texts), oldest first.</summary>
    public IReadOnlyList<string> CrashReports => [.. crashReports];

    /// <summary>Binds and starts listening; returns the bound port.</summary>
    public async Task<int> StartAsync(CancellationToken cancellationToken = default)
    {
        // A repeated call while running binds nothing new and returns the port already in use.
        if (app is not null)
        {
            return Port;
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            ApplicationName = "Tarnveil.DevServer",
        });
        builder.Logging.ClearProviders();
        // Registered after the builder's own defaults, so this is the lifetime the host resolves.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, QuietHostLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port, which is why the real one is read back
            // after the start.
            k.Listen(IPAddress.Loopback, options.Port);
            k.AddServerHeader = false;
        });
        var web = builder.Build();
        web.MapGet(VersionPath, ServeVersion);
        // The catch-all lets a name contain slashes: "/update/1.2/maps/a.bin" gives version "1.2"
        // and name "maps/a.bin".
        web.MapGet(UpdatePrefix + "{version}/{**name}", ServeFile);
        web.MapGet(WebPrefix + "{**name}", ServeWeb);
        Voice.Map(web);
        web.MapPost(CrashPath, ReceiveCrash);
        await web.StartAsync(cancellationToken).ConfigureAwait(false);
        // Set only once the start has succeeded, so a failed bind leaves the field null and
        // StartAsync can be tried again.
        app = web;
        var address = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        return Port;
    }

    public async Task StopAsync()
    {
        var web = app;
        // Cleared before the first await, so a later stop, such as Dispose after StopAsync, finds
        // nothing to do. Recorded requests and crash reports are kept.
        app = null;
        if (web is not null)
        {
            // Running requests get up to two seconds to finish, so a held answer cannot block the
            // shutdown for good.
            await web.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            await web.DisposeAsync().ConfigureAwait(false);
        }
    }

    public void Dispose() => StopAsync().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task ServeVersion(HttpContext context)
    {
        var fault = Faults.Take(ServerFaults.VersionKey);
        if (fault is not null)
        {
            await ServeFault(context, ServerFaults.VersionKey, fault, Encoding.UTF8.GetBytes(CurrentVersion)).ConfigureAwait(false);
            return;
        }

        context.Response.ContentType = "text/plain; charset=utf-8";
        // Recorded before the body is written, so a client that has its answer will find the
        // request in the list.
        Record(context, ServerFaults.VersionKey, 200);
        await context.Response.WriteAsync(CurrentVersion + "\n").ConfigureAwait(false);
    }

    private async Task ServeFile(HttpContext context, string version, string? name)
    {
        name ??= string.Empty;
        var full = Resolve(version, name);
        // Tested before Faults is asked, so a request for a missing file gets its 404 and does not
        // touch a fault planned for that name.
        if (full is null || !File.Exists(full))
        {
            Record(context, name, 404);
            context.Response.StatusCode = 404;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("<html><body><h1>404 Not Found</h1></body></html>").ConfigureAwait(false);
            return;
        }

        var fault = Faults.Take(name);
        if (fault is not null)
        {
            // A failing answer still names the file's version, as the whole-file answer does.
            context.Response.Headers.LastModified = File.GetLastWriteTimeUtc(full).ToString("R");
            await ServeFault(context, name, fault, await File.ReadAllBytesAsync(full).ConfigureAwait(false)).ConfigureAwait(false);
            return;
        }

        // Ranges (206, Content-Range, 416) come from the framework's file result.
        context.Response.Headers.AcceptRanges = Faults.IgnoreRanges ? "none" : "bytes";
        // The status is known only when the file result has chosen between a full, partial or
        // refused range, so the record waits for the moment the headers go out.
        context.Response.OnStarting(() =>
        {
            // Recorded before the answer leaves, so a client never sees it ahead of the record.
            Record(context, name, context.Response.StatusCode);
            return Task.CompletedTask;
        });
        // With IgnoreRanges set, a request carrying a Range header gets the whole file with status
        // 200.
        var result = Results.File(full, "application/octet-stream", enableRangeProcessing: !Faults.IgnoreRanges);
        await result.ExecuteAsync(context).ConfigureAwait(false);
    }

    private async Task ServeWeb(HttpContext context, string? name)
    {
        name ??= string.Empty;
        // The prefix keeps web files apart from update files of the same name, both in Faults and
        // in the request list.
        var key = "web/" + name;
        var root = WebRoot;
        var full = SafeName.IsSafeRelative(name) ? Path.GetFullPath(Path.Combine(root, name)) : null;
        // The separator is part of the comparison because a bare prefix would also match a sibling
        // folder: with root "/srv/web", "/srv/web-old/a.png" starts with the root but not with
        // "/srv/web/".
        if (full is null || !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            Record(context, key, 404);
            context.Response.StatusCode = 404;
            return;
        }

        if (Faults.Take(key) is { } fault)
        {
            await ServeFault(context, key, fault, await File.ReadAllBytesAsync(full).ConfigureAwait(false)).ConfigureAwait(false);
            return;
        }

        context.Response.OnStarting(() =>
        {
            Record(context, key, context.Response.StatusCode);
            return Task.CompletedTask;
        });
        var type = Path.GetExtension(full).Equals(".png", StringComparison.OrdinalIgnoreCase) ? "image/png" : "application/octet-stream";
        // Range processing is left off here, so web files are sent whole.
        await Results.File(full, type).ExecuteAsync(context).ConfigureAwait(false);
    }

    private async Task ReceiveCrash(HttpContext context)
    {
        // Asked before the body is read. There is no content to spoil, so a Corrupt fault answers
        // with ServeFault's substitute text.
        if (Faults.Take(CrashKey) is { } fault)
        {
            await ServeFault(context, CrashKey, fault, []).ConfigureAwait(false);
            return;
        }

        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await context.Request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            // Tested before the chunk is stored, so the collected body never grows past the limit,
            // whatever length the client declared.
            if (body.Length + n > MaxCrashBytes)
            {
                Record(context, CrashKey, 413);
                context.Response.StatusCode = 413;
                return;
            }

            body.Write(buffer, 0, n);
        }

        string text;
        try
        {
            text = Encoding.UTF8.GetString(body.ToArray());
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            // Valid JSON such as [1] or 42 parses without error, so the root is checked too;
            // throwing here leads to the same 400 as broken JSON.
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                throw new System.Text.Json.JsonException("not an object");
            }
        }
        catch (Exception ex) when (ex is System.Text.Json.JsonException or DecoderFallbackException)
        {
            Record(context, CrashKey, 400);
            context.Response.StatusCode = 400;
            return;
        }

        // Queued before the answer is written, so a client that has read the ok can rely on its
        // report being in CrashReports.
        crashReports.Enqueue(text);
        Record(context, CrashKey, 200);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{\"ok\":true}").ConfigureAwait(false);
    }

    /// <summary>
    /// Answers with the planned failure in place of the normal result. The content is the true
    /// body, which Drop cuts short, Hold delays and Corrupt alters; Status ignores it.
    /// </summary>
    private async Task ServeFault(HttpContext context, string name, Fault fault, byte[] content)
    {
        var response = context.Response;
        switch (fault.Kind)
        {
            case FaultKind.Status:
                Record(context, name, fault.StatusCode);
                response.StatusCode = fault.StatusCode;
                response.ContentType = "text/html";
                await response.WriteAsync($"<html><body><h1>{fault.StatusCode} Server Error</h1></body></html>").ConfigureAwait(false);
                break;
            case FaultKind.Drop:
                Record(context, name, 200);
                response.ContentLength = content.Length;
                response.ContentType = "application/octet-stream";
                // The header promises the full length, so at least one byte must stay unsent for
                // the client to notice: with 100 bytes of content, a DropAfterBytes of 40 sends
                // 40, and 100 or more sends 99.
                var cut = (int)Math.Clamp(fault.DropAfterBytes, 0, Math.Max(0, content.Length - 1));
                await response.Body.WriteAsync(content.AsMemory(0, cut)).ConfigureAwait(false);
                // Pushes the partial body out first, since Abort cuts the connection without
                // waiting for buffered data.
                await response.Body.FlushAsync().ConfigureAwait(false);
                context.Abort();
                break;
            case FaultKind.Hold:
                Record(context, name, 200);
                response.ContentLength = content.Length;
                response.ContentType = "application/octet-stream";
                // Unlike Drop, the whole content may go out before the wait, because the answer is
                // meant to complete: 100 of 100 bytes leaves an empty rest.
                var first = (int)Math.Clamp(fault.DropAfterBytes, 0, content.Length);
                await response.Body.WriteAsync(content.AsMemory(0, first)).ConfigureAwait(false);
                await response.Body.FlushAsync().ConfigureAwait(false);
                try
                {
                    // Waits until Faults lets go or the client disconnects; only after a release
                    // is the rest sent.
                    await Faults.HoldAsync(context.RequestAborted).ConfigureAwait(false);
                    await response.Body.WriteAsync(content.AsMemory(first)).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    // The client gave up while held.
                }

                break;
            case FaultKind.Corrupt:
                Record(context, name, 200);
                // Works on a copy, so the caller's array stays intact.
                var wrong = (byte[])content.Clone();
                // Changes bytes 0, 7, 14 and so on. XOR with a non-zero value always alters a
                // byte, and the length stays the same, so a size check alone does not reveal the
                // damage.
                for (var i = 0; i < wrong.Length; i += 7)
                {
                    wrong[i] ^= 0x5A;
                }

                // Empty content has no byte to flip, so a short text stands in to make the answer
                // differ.
                if (wrong.Length == 0)
                {
                    wrong = "<html>oops</html>"u8.ToArray();
                }

                response.ContentLength = wrong.Length;
                response.ContentType = "application/octet-stream";
                await response.Body.WriteAsync(wrong).ConfigureAwait(false);
                break;
        }
    }

    private void Record(HttpContext context, string name, int status)
    {
        var request = context.Request;
        // Null tells a request without a Range header apart from one that sent it.
        var range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var entry = new ServedRequest(request.Method, request.Path.Value ?? string.Empty, request.QueryString.Value ?? string.Empty, name, range, status);
        served.Enqueue(entry);
        if (options.LogRequests)
        {
            Console.WriteLine($"http {entry.Method} {entry.Path}{entry.Query}{(range is null ? string.Empty : " Range: " + range)} -> {status}");
        }
    }

    /// <summary>The file below the version folder, or null when the name would leave it.</summary>
    private string? Resolve(string version, string name)
    {
        // Both parts come from the URL, so the version folder is held to the same rule as the file
        // name.
        if (!SafeName.IsSafeRelative(version) || !SafeName.IsSafeRelative(name))
        {
            return null;
        }

        var root = UpdateRoot;
        // GetFullPath resolves dot segments and a rooted name would replace the base in Combine,
        // so the prefix test has to look at the finished path.
        var full = Path.GetFullPath(Path.Combine(root, version, name));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// Gives null when the update folder is missing or has no qualifying version, which
    /// CurrentVersion turns into an empty string.
    /// </summary>
    private string? HighestVersion()
    {
        var root = UpdateRoot;
        if (!Directory.Exists(root))
        {
            return null;
        }

        // Only folders holding a files.txt count, so one without that list is passed over. The
        // comparer sorts upwards, which makes the last entry the highest.
        return Directory.GetDirectories(root)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(v => File.Exists(Path.Combine(root, v, "files.txt")))
            .OrderBy(v => v, VersionNameComparer.Instance)
            .LastOrDefault();
    }
}
