using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Tarnveil.DevServer.Game;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Network;

/// <summary>
/// End to end over loopback: the demo server floods small frames and the link delivers each one.
/// Baseline: receiving the same bytes on a raw socket with no framing or dispatch at all.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class LoopbackBenchmark
{
    private const int Frames = 20_000;
    private const int Filler = 8;

    private GameServer server = null!;
    private Socket raw = null!;
    private byte[] rawBuffer = null!;
    private int floodBytes;
    private EngineHost host = null!;
    private NetworkManager manager = null!;
    private long items;
    private long bodySum;
    private bool done;

    [GlobalSetup]
    public void Setup()
    {
        server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Bots = 0, Log = _ => { } });

        raw = new Socket(SocketType.Stream, ProtocolType.Tcp);
        raw.Connect("127.0.0.1", server.Port);
        rawBuffer = new byte[SocketClient.MAX_READ];
        floodBytes = (Frames * new DemoMessage("FloodItem") { ["data"] = new byte[Filler] }.ToFrame().Length)
            + new DemoMessage("FloodDone").ToFrame().Length;

        Log.ConsoleSink = false;
        host = new EngineHost();
        manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        manager.Dispatcher = pair =>
        {
            var buffer = pair.Value;
            if (pair.Key == DemoProtocol.FloodItem)
            {
                bodySum += buffer.ReadInt();
                bodySum += buffer.ReadBytes().Length;
                items++;
            }
            else if (pair.Key == DemoProtocol.FloodDone)
            {
                done = true;
            }
        };
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        manager.SendConnect();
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
        raw.Dispose();
        EngineObject.DestroyImmediate(manager.SceneObject);
        host.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int RawSocketReceive()
    {
        raw.Send(new DemoMessage("Flood") { ["count"] = Frames, ["size"] = Filler }.ToFrame());
        var got = 0;
        while (got < floodBytes)
        {
            got += raw.Receive(rawBuffer);
        }

        return got;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public long LinkToCSharpHandler()
    {
        done = false;
        items = 0;
        var flood = new ByteBuffer();
        flood.WriteShort(DemoProtocol.Flood);
        flood.WriteInt(Frames);
        flood.WriteShort(Filler);
        manager.SendMessage(flood);
        while (!done)
        {
            host.Step();
        }

        return items;
    }
}
