/*
 * Runs the development HTTP server over real connections and checks its answers with an ordinary
 * client. xUnit builds a fresh instance for each test case, so the field initialisers write the
 * content tree first, InitializeAsync then starts a server on it, and DisposeAsync ends both.
 * Tests can therefore change CurrentVersion or Faults without undoing it, because no server is
 * shared between cases. The command-line theory at the end needs no server but goes through the
 * same setup.
 */
using System.Net;
using System.Net.Http.Headers;
using Tarnveil.DevServer;

namespace Tarnveil.Tools.Tests.Http;

public sealed class DevHttpServerTests : IAsyncLifetime
{
    /// <summary>
    /// Byte i is i * 7 cut to eight bits, so 37 gives 259 - 256 = 3. The pattern repeats after 256
    /// bytes, and the slices the range test expects start at different points in it, so a wrong
    /// offset shows up as wrong content.
    /// </summary>
    private static readonly byte[] Payload = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 7))];
    /// <summary>
    /// Version 10 is the highest folder but has no files.txt, so it must be passed over when the
    /// current version is picked. secret.txt lies beside the update root, where a path that escapes
    /// the root would find it.
    /// </summary>
    private readonly TempTree tree = new TempTree()
        .Write("update/1/files.txt", "1|1|1\n")
        .Write("update/2/files.txt", "1|2|2\nlua/lua.tvb|x|1000|1\n")
        .Write("update/2/lua/lua.tvb", Payload)
        .Write("update/10/nomanifest.bin", "x")
        .Write("secret.txt", "outside");

    private readonly HttpClient http = new();
    private DevHttpServer server = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so test classes running side by side do not
        // collide. The port actually bound is known once StartAsync returns.
        server = new DevHttpServer(new DevHttpServerOptions { Port = 0, UpdateRoot = tree.PathOf("update") });
        var port = await server.StartAsync();
        Assert.NotEqual(0, port);
        Assert.Equal(port, server.Port);
    }

    [Fact]
    public async Task TheVersionQueryAnswersTheHighestVersionWithAManifestOrTheChosenOne()
    {
        // The client's query carries a second "?" before the stamp; it must not matter.
        var url = server.VersionUrl + "?pkgId=demo&pf=pc&channel=dev?v=20261223114501";
        // The answer is 2 and not 10, since folder 10 lacks a manifest. Trim lets the server end
        // its answer with a line break.
        Assert.Equal("2", (await http.GetStringAsync(url)).Trim());
        // Setting CurrentVersion overrides the search and takes effect on the next request,
        // without a restart.
        server.CurrentVersion = "1";
        Assert.Equal("1", (await http.GetStringAsync(url)).Trim());
    }

    [Fact]
    public async Task FilesAreServedBelowTheirVersionWithTheStampIgnored()
    {
        // UpdateUrl contains the literal text $version, which the caller replaces before adding a
        // file name.
        var baseUrl = server.UpdateUrl.Replace("$version", "2");
        Assert.Equal("1|2|2\nlua/lua.tvb|x|1000|1\n", await http.GetStringAsync(baseUrl + "files.txt?v=20261223114501"));
        Assert.Equal(Payload, await http.GetByteArrayAsync(baseUrl + "lua/lua.tvb?v=20261223114501"));
        // The request log names the file relative to its version folder, with the query removed.
        // The fault table uses the same form of name.
        var served = server.Requests.Last();
        Assert.Equal("lua/lua.tvb", served.Name);
        Assert.Equal(200, served.StatusCode);
    }

    /// <summary>
    /// Range ends are inclusive: with 1000 bytes, "600-" means 600 to 999 and "-100" means the last
    /// hundred, 900 to 999. A start of 1000 is one past the last byte, hence 416; the -1 values in
    /// that row are not read.
    /// </summary>
    [Theory]
    [InlineData("bytes=600-", 206, 600, 999)]
    [InlineData("bytes=0-99", 206, 0, 99)]
    [InlineData("bytes=-100", 206, 900, 999)]
    [InlineData("bytes=1000-", 416, -1, -1)]
    public async Task RangesAnswerWithPartialContent(string range, int status, long from, long to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.UpdateUrl.Replace("$version", "2") + "lua/lua.tvb?v=1");
        // Adding the header unparsed keeps the text as written, so it can be compared with the
        // string in the server's log.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(range, server.Requests.Last().Range);
        if (status == 206)
        {
            Assert.Equal(new ContentRangeHeaderValue(from, to, Payload.Length), response.Content.Headers.ContentRange);
            // A C# range excludes its end, so the inclusive end needs one more: 600..1000 gives
            // 400 bytes.
            Assert.Equal(Payload[(int)from..(int)(to + 1)], await response.Content.ReadAsByteArrayAsync());
        }
        else
        {
            // A 416 answer has no from and to, but its Content-Range still states the full length,
            // which tells a client how big the file is.
            Assert.Equal(Payload.Length, response.Content.Headers.ContentRange!.Length);
        }
    }

    [Fact]
    public async Task AServerIgnoringRangesSendsTheWholeFile()
    {
        // With this switch the Range header is answered by a plain 200 from byte 0, so a client
        // resuming at 600 must look at the status before it appends anything.
        server.Faults.IgnoreRanges = true;
        using var request = new HttpRequestMessage(HttpMethod.Get, server.UpdateUrl.Replace("$version", "2") + "lua/lua.tvb");
        request.Headers.Range = new RangeHeaderValue(600, null);
        using var response = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(Payload, await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// The client's Uri class folds plain ".." segments before sending, so the first row arrives as
    /// /secret.txt. The rows with encoded slashes and backslashes keep their separators hidden from
    /// that folding, and the server has to deal with them.
    /// </summary>
    [Theory]
    [InlineData("update/2/../../secret.txt")]
    [InlineData("update/2/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("update/2/..%2f..%2fsecret.txt")]
    [InlineData("update/2/lua%5c..%5c..%5c..%5csecret.txt")]
    [InlineData("update/2/missing.bin")]
    public async Task NamesOutsideTheVersionFolderAreNotFound(string path)
    {
        using var response = await http.GetAsync(server.Origin + "/" + path);
        // Any refusal will do, so the exact status is left open; the body is checked as well, in
        // case an error page carries the file's text.
        Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
        Assert.DoesNotContain("outside", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task FaultsApplyForTheirCountThenTheFileIsServedAgain()
    {
        var url = server.UpdateUrl.Replace("$version", "2") + "lua/lua.tvb";
        // Faults are counted per name: two file requests get 503 and the third is served. The
        // version query has its own key, so its single fault is still waiting after those three
        // requests.
        server.Faults.Set("lua/lua.tvb", new Fault(FaultKind.Status, Times: 2, StatusCode: 503));
        server.Faults.Set(ServerFaults.VersionKey, new Fault(FaultKind.Status, Times: 1, StatusCode: 500));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(url)).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync(url)).StatusCode);
        Assert.Equal(Payload, await http.GetByteArrayAsync(url));
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync(server.VersionUrl)).StatusCode);
        Assert.Equal("2", (await http.GetStringAsync(server.VersionUrl)).Trim());

        // The connection ends after 300 of 1000 bytes, so the client throws instead of returning a
        // short file.
        server.Faults.Set("lua/lua.tvb", new Fault(FaultKind.Drop, Times: 1, DropAfterBytes: 300));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetByteArrayAsync(url));

        // Corruption keeps the length intact, so a size check alone would accept this download.
        server.Faults.Set("lua/lua.tvb", new Fault(FaultKind.Corrupt, Times: 1));
        var corrupt = await http.GetByteArrayAsync(url);
        Assert.Equal(Payload.Length, corrupt.Length);
        Assert.NotEqual(Payload, corrupt);

        // A count of -1 does not run out. The second request fails like the first, and ClearAll is
        // what brings the file back.
        server.Faults.Set("files.txt", new Fault(FaultKind.Drop, Times: -1, DropAfterBytes: 4));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(server.UpdateUrl.Replace("$version", "2") + "files.txt"));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetStringAsync(server.UpdateUrl.Replace("$version", "2") + "files.txt"));
        server.Faults.ClearAll();
        Assert.StartsWith("1|2|2", await http.GetStringAsync(server.UpdateUrl.Replace("$version", "2") + "files.txt"));
    }

    [Theory]
    [InlineData(new[] { "--http-port", "0", "--quiet" }, "http-port", "0")]
    [InlineData(new[] { "--update-root=out/x", "--quiet" }, "update-root", "out/x")]
    public void CommandLineReadsNamedValuesAndFlags(string[] args, string name, string value)
    {
        // Both "--name value" and "--name=value" are read. A flag without a value counts as
        // present in Has but gives null from Get, and a bare word such as "stray" is refused.
        // 70000 is over 65535, the highest port number.
        var line = new CommandLine(args);
        Assert.Equal(value, line.Get(name));
        Assert.True(line.Has("quiet"));
        Assert.Null(line.Get("quiet"));
        Assert.Throws<ArgumentException>(() => new CommandLine(["stray"]));
        Assert.Throws<ArgumentException>(() => new CommandLine(["--http-port", "70000"]).GetInt("http-port", 1));
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        // The tree goes last, once the server that reads from it has stopped.
        tree.Dispose();
    }
}
