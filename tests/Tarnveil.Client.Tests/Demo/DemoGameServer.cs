using Tarnveil.DevServer.Game;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// The demo game server on an ephemeral loopback port, its world stepped by hand, with the shell's
/// socket address pointed at it: the demo's scripts connect as soon as they start.
/// </summary>
public sealed class DemoGameServer : IDisposable
{
    public DemoGameServer(int bots = 3)
    {
        NetworkManager.ResetStatistics();
        Server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Bots = bots, BotChatSeconds = 1, Log = _ => { } });
        PointShellAtIt();
    }

    public GameServer Server { get; }

    public int Port => Server.Port;

    /// <summary>Sets the address the scripts connect to (again after a reset of the settings).</summary>
    public void PointShellAtIt()
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = Server.Port;
    }

    /// <summary>Stops the server now, as a crash or a shutdown of the real one would (idempotent).</summary>
    public void Stop() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public void Dispose()
    {
        Stop();
        NetworkManager.ResetStatistics();
    }
}
