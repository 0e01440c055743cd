using Tarnveil.Client.Tests.Boot;
using Tarnveil.DevServer;
using Tarnveil.Pack;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// The repo's demo content packed as the content build ships it (packaged folder, built-in
/// resources, update versions), with the dev HTTP server serving its versions on a loopback port.
/// </summary>
public sealed class DemoContentFixture : IAsyncLifetime
{
    public DemoContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("tv-demo-content-").FullName;
        Packed = new ContentPacker(BootContent.ContentRoot, Path.Combine(Root, "app")).Run();
        Server = new DevHttpServer(new DevHttpServerOptions { UpdateRoot = Packed.UpdateRoot, VoiceRoot = Path.Combine(Root, "voice"), WebRoot = Path.Combine(BootContent.ContentRoot, "web") });
    }

    public string Root { get; }

    public PackResult Packed { get; }

    public DevHttpServer Server { get; }

    /// <summary>The folder beside the "executable": the packaged resources and the built-in resources live in it.</summary>
    public string AppDir => Path.GetDirectoryName(Packed.PackagedFolder)!;

    /// <summary>The demo's build configuration with its update addresses pointed at <see cref="Server"/>.</summary>
    public string BuildConfig() =>
        File.ReadAllText(Path.Combine(BootContent.ContentRoot, "resources", "plantformConfig.json"))
            .Replace("http://127.0.0.1:18080", Server.Origin, StringComparison.Ordinal);

    public async Task InitializeAsync() => await Server.StartAsync();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, recursive: true);
    }
}
