/*
 * Runs a flood of messages from a local game server through the network link into Lua and records
 * how the frames cope. Setup starts the server, connects the manager and installs a dispatcher
 * that calls Lua, counts the items and sets done. Both benchmarks set the link's backlog limits
 * and call Flood, which steps the host until done is set. Flood leaves its figures in fields, and
 * Report prints them after the iteration.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tarnveil.DevServer.Game;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Network;

/// <summary>
/// A server floods a million small frames while the game runs at 30 frames a second, each frame
/// handing the queued messages to a Lua "Network.OnSocket". Baseline: the link with its backlog
/// limits lifted (every frame takes whatever has piled up); against it the default limits, which
/// pause the reads. Besides time and allocation, each run prints the worst frame, the largest
/// managed heap seen at a frame and the process's peak working set.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class FloodBenchmark
{
    private const int Count = 1_000_000;
    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    private const string Handler = """
        Network = {}
        received = 0
        function Network.OnSocket(code, buffer)
            if code == 1016 then
                received = received + #buffer:ReadBytes()
            end
        end
        """;

    private GameServer server = null!;
    private EngineHost host = null!;
    private NetworkManager manager = null!;
    private ScriptHost lua = null!;
    private bool done;
    private int delivered;
    private double worstFrameMs;
    private long peakHeap;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Bots = 0, Log = _ => { } });
        Log.ConsoleSink = false;
        host = new EngineHost();
        var facade = AppFacade.Instance;
        lua = facade.AddManager<LuaManager>(ManagerName.Lua)!.Scripts!;
        lua.DoString(Handler);
        manager = facade.AddManager<NetworkManager>(ManagerName.Network)!;
        manager.Dispatcher = pair =>
        {
            lua.Call("Network.OnSocket", pair.Key, pair.Value);
            if (pair.Key == DemoProtocol.FloodItem)
            {
                delivered++;
            }

            // Kept with |= so that a later message in the same step can't clear it before Flood
            // looks.
            done |= pair.Key == DemoProtocol.FloodDone;
        };
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        manager.SendConnect();
        // The host is stepped while waiting, and the yield gives other threads a chance to finish
        // the connection.
        while (!manager.IsConnected())
        {
            host.Step();
            Thread.Yield();
        }

        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The peak covers the whole process since it started, warm-up included, so it is printed
        // once here and not with an iteration's figures.
        Console.WriteLine($"// flood figures: peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        host.Dispose();
        AppFacade.Reset();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [IterationCleanup]
    public void Report() =>
        Console.WriteLine($"// flood figures: {delivered} of {Count} delivered in {frames} frames, worst frame {worstFrameMs:F1} ms, largest heap {peakHeap / (1024 * 1024)} MB");

    [Benchmark(Baseline = true)]
    public int Unbounded()
    {
        // The limits are static settings, so both benchmarks set the two of them before sending
        // the request.
        AppConst.SocketBacklogEvents = int.MaxValue;
        AppConst.SocketBacklogBytes = int.MaxValue;
        return Flood();
    }

    [Benchmark]
    public int Backpressure()
    {
        AppConst.SocketBacklogEvents = AppConst.DefaultSocketBacklogEvents;
        AppConst.SocketBacklogBytes = AppConst.DefaultSocketBacklogBytes;
        return Flood();
    }

    private int Flood()
    {
        // Cleared at the start and not at the end, because Report reads the figures after Flood
        // returns.
        done = false;
        delivered = 0;
        worstFrameMs = 0;
        peakHeap = 0;
        frames = 0;
        // The first two bytes of a frame hold its length; SendMessage gets the rest, starting with
        // the id.
        manager.SendMessage(new ByteBuffer(new DemoMessage("Flood") { ["count"] = Count, ["size"] = 0 }.ToFrame()[2..]));
        var clock = Stopwatch.StartNew();
        while (!done)
        {
            var start = clock.Elapsed;
            host.Step();
            var took = clock.Elapsed - start;
            frames++;
            worstFrameMs = Math.Max(worstFrameMs, took.TotalMilliseconds);
            // Passing false asks for no collection first, so garbage not yet collected counts too
            // and the reading itself doesn't disturb the run.
            peakHeap = Math.Max(peakHeap, GC.GetTotalMemory(false));
            // A 10 ms frame sleeps for about 23 ms; one over 33.3 ms goes straight on to the next.
            // The sleep is part of the measured time.
            if (took < FrameTime)
            {
                Thread.Sleep(FrameTime - took);
            }
        }

        return delivered;
    }
}
