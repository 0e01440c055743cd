using Microsoft.Extensions.Hosting;

namespace Tarnveil.DevServer;

/// <summary>Keeps the web host from taking over Ctrl+C and SIGTERM; whoever starts the server stops it.</summary>
internal sealed class QuietHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
