/*
 * Boots a client against a single nginx process that listens on two ports, an origin and a caching
 * edge, then probes the edge with plain HTTP requests. NginxServers.Start renders the
 * configuration into a temp folder and returns once both ports accept connections. The client and
 * the probes talk to the edge alone, so the access log lines bearing the origin's port show what
 * the cache did not answer. NginxFact skips the test where Binary is null, which Start relies on
 * when it launches the program.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

/// <summary>
/// The update served the way a team ships it: the README's nginx configuration, an origin and a
/// caching edge on loopback, with the client updating through the edge.
/// </summary>
public sealed class NginxUpdateTests(UpdateServerFixture server) : IClassFixture<UpdateServerFixture>, IDisposable
{
    private readonly UpdateRig rig = new(server);

    public void Dispose() => rig.Dispose();

    [NginxFact]
    public async Task The_update_runs_through_a_caching_edge_that_ignores_the_stamp_and_never_caches_the_version()
    {
        using var nginx = NginxServers.Start(server.Packed.UpdateRoot, "2");
        // Both addresses point at the edge, so the origin sees only what the edge passes on. In a
        // $$ string just the double braces interpolate, so $version reaches the client as literal
        // text.
        rig.Config = $$"""{"pkgId":"demo","plantform":"pc","channel":"dev","versionUrl":"{{nginx.Edge}}/version.php","updateUrl":"{{nginx.Edge}}/update/$version/","isAll":false}""";

        rig.Boot();
        rig.RunUntilBooted();
        Assert.True(rig.Log.Contains(LogLevel.Info, "[test] greeting: Chào mừng trở lại!"), "the updated script runs");
        foreach (var name in UpdateServerFixture.ChangedInVersion2)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(server.VersionFolder("2"), name)), File.ReadAllBytes(rig.DataFile(name)));
        }

        Assert.Empty(rig.Dialogs);
        Assert.Empty(rig.Log.Errors);

        using var http = new HttpClient();
        // The client fetched this file through the edge while booting, so it should already be in
        // the cache. Two requests with different stamps then show whether the query string is part
        // of the cache key.
        var file = $"{nginx.Edge}/update/2/{UpdateServerFixture.ChangedInVersion2[1]}";
        var first = await http.GetAsync(file + "?v=20990101000000");
        var second = await http.GetAsync(file + "?v=20990101000001");
        // Single also throws if the cache header is repeated, so the check covers one definite
        // cache answer.
        Assert.Equal((HttpStatusCode.OK, "HIT"), (second.StatusCode, second.Headers.GetValues("X-Cache-Status").Single()));
        Assert.Contains("immutable", first.Headers.CacheControl!.ToString());

        var ranged = new HttpRequestMessage(HttpMethod.Get, file + "?v=1");
        // Both ends of a byte range are inclusive, so 10 to 19 asks for 10 bytes, the length
        // expected below with status 206.
        ranged.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(10, 19);
        var part = await http.SendAsync(ranged);
        Assert.Equal((HttpStatusCode.PartialContent, 10), (part.StatusCode, (await part.Content.ReadAsByteArrayAsync()).Length));

        // The stamp follows a query that has already begun. A second question mark is ordinary
        // query text, so the path is still /version.php.
        var version = await http.GetAsync($"{nginx.Edge}/version.php?pkgId=demo&pf=pc&channel=dev?v=1");
        Assert.Equal("2", (await version.Content.ReadAsStringAsync()).Trim());
        Assert.True(version.Headers.CacheControl!.NoStore);

        // Every version answer reached the origin; each update file reached it once, whatever its stamp.
        var origin = nginx.OriginRequests();
        // One request comes from the client's boot and one from the probe above. A cached version
        // answer would leave just one here.
        Assert.Equal(2, origin.Count(p => p.StartsWith("/version.php", StringComparison.Ordinal)));
        // The edge was asked for this file by the client, by the two stamped requests and by the
        // ranged one, yet a single line may carry the origin's port.
        Assert.Single(origin, p => p.StartsWith("/update/2/" + UpdateServerFixture.ChangedInVersion2[1], StringComparison.Ordinal));
    }
}

/// <summary>Runs only where Debian's nginx is installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    /// <summary>
    /// A non-null Skip makes xunit report the test as skipped with this text instead of running it.
    /// </summary>
    public NginxFactAttribute()
    {
        if (NginxServers.Binary is null)
        {
            Skip = "nginx is not installed (apt-get install nginx-light); the update through nginx cannot run";
        }
    }
}

/// <summary>The repository's nginx configuration rendered into a temp folder and run in the foreground.</summary>
public sealed class NginxServers : IDisposable
{
    /// <summary>
    /// The first path that exists wins; null means neither does.
    /// </summary>
    public static readonly string? Binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    private readonly Process process;
    private readonly string root;
    private readonly int originPort;

    private NginxServers(Process process, string root, int edgePort, int originPort)
    {
        this.process = process;
        this.root = root;
        this.originPort = originPort;
        Edge = "http://127.0.0.1:" + edgePort;
    }

    public string Edge { get; }

    /// <summary>
    /// Lays out the web root once, then makes up to three attempts, each with fresh ports and
    /// rewritten configuration files. The caller owns the result and must dispose it to stop nginx
    /// and remove the folder.
    /// </summary>
    public static NginxServers Start(string updateRoot, string version)
    {
        var root = Directory.CreateTempSubdirectory("tv-nginx-").FullName;
        var web = Directory.CreateDirectory(Path.Combine(root, "www")).FullName;
        // The trailing newline is served along with the number, which is why the test trims the
        // answer before comparing.
        File.WriteAllText(Path.Combine(web, "version.php"), version + "\n");
        // A link avoids copying the packed update. The recursive delete in Dispose removes the
        // link itself and leaves the folder it points to alone.
        File.CreateSymbolicLink(Path.Combine(web, "update"), updateRoot);
        var repo = Path.GetFullPath(Path.Combine(Tarnveil.Client.Tests.Boot.BootContent.ContentRoot, ".."));
        var template = File.ReadAllText(Path.Combine(repo, "tools", "nginx", "tarnveil-updates.conf"));

        // A taken port shows as a bind error at start; try again with others.
        for (var attempt = 0; ; attempt++)
        {
            var (origin, edge) = (FreePort(), FreePort());
            File.WriteAllText(Path.Combine(root, "updates.conf"), template
                .Replace("@CACHE_DIR@", Path.Combine(root, "cache"))
                .Replace("@WEB_ROOT@", web)
                .Replace("@ORIGIN_PORT@", origin.ToString())
                .Replace("@EDGE_PORT@", edge.ToString()));
            // One process that keeps the user it was started as, so it reads the test's private temp folders.
            File.WriteAllText(Path.Combine(root, "nginx.conf"), $$"""
                daemon off;
                master_process off;
                pid {{root}}/nginx.pid;
                error_log {{root}}/error.log warn;
                events { worker_connections 64; }
                http {
                    log_format origin '$server_port $request_uri';
                    access_log {{root}}/access.log origin;
                    client_body_temp_path {{root}}/body;
                    proxy_temp_path {{root}}/proxy;
                    fastcgi_temp_path {{root}}/fastcgi;
                    uwsgi_temp_path {{root}}/uwsgi;
                    scgi_temp_path {{root}}/scgi;
                    include {{root}}/updates.conf;
                }
                """);
            var psi = new ProcessStartInfo(Binary!) { RedirectStandardError = true, RedirectStandardOutput = true };
            // The -e option sends errors raised before the configuration is read to the same log
            // that the failure message quotes. Each argument is added separately, so paths need no
            // quoting.
            foreach (var a in new[] { "-p", root, "-c", Path.Combine(root, "nginx.conf"), "-e", Path.Combine(root, "error.log") })
            {
                psi.ArgumentList.Add(a);
            }

            var process = Process.Start(psi)!;
            // Both listeners must accept, because the edge is of no use to the test without its
            // origin.
            if (WaitListening(process, edge) && WaitListening(process, origin))
            {
                return new NginxServers(process, root, edge, origin);
            }

            // Waiting for the exit makes sure the old process has let go of its ports and log
            // before the next attempt rewrites the configuration.
            process.Kill();
            process.WaitForExit();
            // Attempts count from 0, so the third failure throws, with nginx's own error log as
            // the explanation.
            if (attempt == 2)
            {
                throw new InvalidOperationException("nginx did not start: " + File.ReadAllText(Path.Combine(root, "error.log")));
            }
        }
    }

    /// <summary>Request URIs (with their query) the origin answered, in order.</summary>
    public List<string> OriginRequests() =>
        [.. File.ReadAllLines(Path.Combine(root, "access.log")).Select(l => l.Split(' ', 2)).Where(p => p[0] == originPort.ToString()).Select(p => p[1])];

    /// <summary>
    /// The process must be gone before the folder is deleted, or it could still be writing there.
    /// An IOException from the delete is swallowed, so a leftover temp folder does not fail the
    /// test.
    /// </summary>
    public void Dispose()
    {
        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        process.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Port 0 lets the system choose, and LocalEndpoint holds the real number only after Start. The
    /// probe closes on return, so the port is free but not reserved, which is why Start tries
    /// again.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // Connects until nginx answers or exits; a connection refused while it starts is retried.
    private static bool WaitListening(Process process, int port)
    {
        // Gives up after 20 seconds, looking about every 20 milliseconds. False means either that
        // the process exited or that the time ran out, and Start treats both alike.
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(20))
        {
            // Waiting on the process doubles as the pause between tries.
            if (process.WaitForExit(20))
            {
                return false;
            }

            try
            {
                // A bare connection is enough, since it proves that the port is open without
                // sending an HTTP request.
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                // Not listening yet.
            }
        }

        return false;
    }
}
