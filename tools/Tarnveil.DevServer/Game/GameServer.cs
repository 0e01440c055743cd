/*
 * Runs the listening side of the demo game: one loop accepts sockets and gives each its own
 * GameSession task, and another steps the shared GameWorld on a timer. Start launches both loops
 * and can be called once per instance. One cancellation source ends the loops and, through linked
 * tokens, the sessions. StopAsync cancels it, then waits for the loops and the listed sessions to
 * finish. The session list is shared between the accept loop and outside callers, so it is used
 * only under its own lock.
 */
using System.Net;
using System.Net.Sockets;

namespace Tarnveil.DevServer.Game;

/// <summary>
/// The demo game server: accepts clients on 127.0.0.1, speaks length-framed demo messages
/// and keeps a small world of bots alive. Dispose (or <see cref="StopAsync"/>) stops everything.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly CancellationTokenSource stop = new();
    private readonly List<(GameSession Session, Task Run)> sessions = [];
    private TcpListener? listener;
    /// <summary>
    /// Both loop tasks begin as completed ones, so StopAsync can await them even if Start was never
    /// called or the timer is off.
    /// </summary>
    private Task accepting = Task.CompletedTask;
    private Task ticking = Task.CompletedTask;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        World = new GameWorld(Math.Clamp(this.options.Bots, 0, GameServerOptions.MaxBots), this.options);
    }

    public GameWorld World { get; }

    /// <summary>The bound port (after <see cref="Start"/>).</summary>
    public int Port { get; private set; }

    /// <summary>The bound address and port (after <see cref="Start"/>).</summary>
    public IPEndPoint? Endpoint => listener?.LocalEndpoint as IPEndPoint;

    public int SessionCount
    {
        get
        {
            lock (sessions)
            {
                // Finished sessions stay in the list until the next client is accepted, so they
                // are filtered out here.
                return sessions.Count(s => !s.Run.IsCompleted);
            }
        }
    }

    /// <summary>Starts a server with the given options and returns it once it listens.</summary>
    public static GameServer StartNew(GameServerOptions? options = null)
    {
        var server = new GameServer(options);
        server.Start();
        return server;
    }

    public void Start()
    {
        // The listener is kept after a stop as well, so a stopped server cannot be started again.
        if (listener is not null)
        {
            throw new InvalidOperationException("game server already started");
        }

        listener = new TcpListener(IPAddress.Loopback, options.Port);
        listener.Start();
        // With port 0 the system picks the port, so the real one is read back after binding.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        options.Log($"game server listening on 127.0.0.1:{Port} with {World.Actors.Count} bots");
        accepting = AcceptLoopAsync(listener);
        // PeriodicTimer rejects a zero or negative period, so such a setting means no timer at
        // all.
        if (options.AutoTick && options.TickSeconds > 0)
        {
            ticking = TickLoopAsync();
        }
    }

    /// <summary>Steps the world once by hand (when the timer is off).</summary>
    public void Tick(double seconds) => World.Advance(seconds);

    public async Task StopAsync()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }

        stop.Cancel();
        listener?.Stop();
        Task[] running;
        lock (sessions)
        {
            foreach (var (session, _) in sessions)
            {
                session.Stop();
            }

            // The tasks are copied out because an await is not allowed inside a lock.
            running = [.. sessions.Select(s => s.Run)];
        }

        await Task.WhenAll([accepting, ticking, .. running]).ConfigureAwait(false);
        options.Log("game server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener server)
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await server.AcceptSocketAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            lock (sessions)
            {
                // Finished sessions are dropped before the count, so a client that left does not
                // use up a place.
                sessions.RemoveAll(s => s.Run.IsCompleted);
                if (sessions.Count >= options.MaxSessions)
                {
                    options.Log($"refused {socket.RemoteEndPoint}: {options.MaxSessions} clients already connected");
                    socket.Dispose();
                    continue;
                }

                socket.NoDelay = true;
                var session = new GameSession(socket, World, options, stop.Token);
                // Task.Run keeps the session's first synchronous steps off this thread, which
                // still holds the lock.
                sessions.Add((session, Task.Run(session.RunAsync)));
            }
        }
    }

    private async Task TickLoopAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(options.TickSeconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                // The step is the configured length, not the measured time. PeriodicTimer merges
                // ticks missed during a slow step, so the world then runs slower than the clock
                // instead of catching up.
                World.Advance(options.TickSeconds);
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
