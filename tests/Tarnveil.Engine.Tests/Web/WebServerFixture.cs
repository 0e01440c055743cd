/*
 * Supplies test classes with a running server and the bytes it serves. The constructor writes the
 * files and creates the server, xUnit then awaits InitializeAsync to start it, and DisposeAsync
 * stops it before deleting the folder it serves from.
 */
using Tarnveil.DevServer;

namespace Tarnveil.Engine.Tests.Web;

/// <summary>A dev HTTP server on an ephemeral loopback port serving version "1" from a temp folder.</summary>
public sealed class WebServerFixture : IAsyncLifetime
{
    public const string Version = "1";

    public WebServerFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tv-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Root, Version, "data"));
        Big = new byte[300_000];
        // The fixed seed gives the same bytes on each run, so failures can be repeated.
        new Random(7).NextBytes(Big);
        File.WriteAllBytes(Path.Combine(Root, Version, "data", "big.bin"), Big);
        File.WriteAllText(Path.Combine(Root, Version, "files.txt"), "1|1|1\ndata/big.bin|x|300000|1\n");
        Server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Root });
    }

    public string Root { get; }

    public byte[] Big { get; }

    public DevHttpServer Server { get; }

    public string FileUrl(string name) => Server.Origin + DevHttpServer.UpdatePrefix + Version + "/" + name;

    public async Task InitializeAsync() => await Server.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
