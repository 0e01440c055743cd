/*
 * Compares ways of getting flooded messages to a handler, costed per message. Two benchmarks need
 * no network and call the Lua handler on a prepared buffer; one drains a raw socket; the other
 * three send a flood request over the link and step the host until done is set. Setup prepares
 * both sides from one sample frame, with the raw socket and the link on separate connections to
 * the same server. The link benchmarks install their own Dispatcher before calling Flood, so they
 * don't depend on the order they run in.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.DevServer.Game;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Network;

/// <summary>
/// End to end over loopback: the demo server floods small frames (id, then a message of a sequence
/// number and an 8-byte block) and the link delivers each one to a handler that reads the whole body. The shell path
/// goes through "DispatchMessage", the socket command and the script host to "Network.OnSocket".
/// Baseline in the same run: the bare runtime calling the same handler, looked up once and kept, with
/// the same code and a bare userdata whose ReadBytes reads the same bytes. For reference: our call by
/// name on a ready buffer, and receiving the same bytes on a raw socket with no framing or dispatch.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class LoopbackBenchmark
{
    private const int Frames = 20_000;
    private const int Filler = 8;

    private const string Handler = """
        Network = {}
        received = 0
        function Network.OnSocket(code, buffer)
            if code == 1016 then
                local body = buffer:ReadBytes()
                received = received + 1
            elseif code == 1017 then
                floodDone = true
            end
        end
        """;

    private GameServer server = null!;
    private Socket raw = null!;
    private byte[] rawBuffer = null!;
    private int floodBytes;
    private EngineHost host = null!;
    private NetworkManager manager = null!;
    private ScriptHost lua = null!;
    /// <summary>
    /// The dispatcher the manager came with, saved in Setup because the link benchmarks replace it.
    /// </summary>
    private Action<KeyValuePair<int, ByteBuffer>> shellDispatch = null!;
    private ByteBuffer ready = null!;
    private LuaState bare = null!;
    private LuaValue bareHandler;
    private BareBuffer bareBuffer = null!;
    /// <summary>
    /// Sum of the block lengths read by the C# handler, in bytes, not a count of messages.
    /// </summary>
    private long items;
    private bool done;

    [GlobalSetup]
    public void Setup()
    {
        server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Bots = 0, Log = _ => { } });

        raw = new Socket(SocketType.Stream, ProtocolType.Tcp);
        raw.Connect("127.0.0.1", server.Port);
        rawBuffer = new byte[SocketClient.MAX_READ];
        var item = new DemoMessage("FloodItem") { ["seq"] = 1, ["data"] = new byte[Filler] }.ToFrame();
        // Bytes in one whole flood: Frames copies of the sample plus the closing frame.
        // RawSocketReceive stops on this total, so the sample must be as long as the item frames
        // the server sends.
        floodBytes = (Frames * item.Length) + new DemoMessage("FloodDone").ToFrame().Length;

        Log.ConsoleSink = false;
        host = new EngineHost();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua = facade.AddManager<LuaManager>(ManagerName.Lua)!.Scripts!;
        lua.DoString(Handler);
        // Holds the frame without its two length bytes; offset 2 is just past the id.
        ready = new ByteBuffer(item[2..], 2);

        bare = LuaState.Create(LuaPlatform.DefaultByteStrings);
        bare.OpenStandardLibraries();
        bare.DoStringAsync(Handler).AsTask().GetAwaiter().GetResult();
        // Fetched once, so the baseline pays for no lookup by name.
        bareHandler = bare.Environment["Network"].Read<LuaTable>()["OnSocket"];
        bareBuffer = new BareBuffer(item[2..]);

        manager = facade.AddManager<NetworkManager>(ManagerName.Network)!;
        shellDispatch = manager.Dispatcher!;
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
        bare.Dispose();
        host.Dispose();
        AppFacade.Reset();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int BareRuntimeCalls()
    {
        var stack = bare.Stack;
        var data = LuaValue.FromUserData(bareBuffer);
        for (var i = 0; i < Frames; i++)
        {
            // The previous call moved the position past the block, so it goes back to the start of
            // the body.
            bareBuffer.Position = 2;
            var bottom = stack.Count;
            bare.Push(bareHandler);
            bare.Push(DemoProtocol.FloodItem);
            bare.Push(data);
            // Both arguments name the slot the handler was pushed to: the call starts there and
            // its results land there. PopUntil then drops them, so the stack has the same height
            // before the next call.
            bare.CallAsync(bottom, bottom).GetAwaiter().GetResult();
            stack.PopUntil(bottom);
        }

        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int ShellCallsOnReadyBuffer()
    {
        for (var i = 0; i < Frames; i++)
        {
            // One buffer serves the 20,000 calls, so without the rewind ReadBytes would carry on
            // from the end of the last read.
            ready.Rewind(2);
            lua.Call("Network.OnSocket", DemoProtocol.FloodItem, ready);
        }

        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int RawSocketReceive()
    {
        // Sent whole, length included, since no link is there to add it.
        raw.Send(new DemoMessage("Flood") { ["count"] = Frames, ["size"] = Filler }.ToFrame());
        var got = 0;
        // TCP keeps no message boundaries, so one receive may return part of a frame or many
        // frames; only the running total tells when the flood is over.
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
        manager.Dispatcher = pair =>
        {
            var buffer = pair.Value;
            if (pair.Key == DemoProtocol.FloodItem)
            {
                items += buffer.ReadBytes().Length;
            }
            else if (pair.Key == DemoProtocol.FloodDone)
            {
                done = true;
            }
        };
        Flood();
        return items;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public bool LinkToLuaHandler()
    {
        done = false;
        manager.Dispatcher = pair =>
        {
            // The saved dispatcher runs first, so the closing message has been handled before done
            // can end the loop.
            shellDispatch(pair);
            done = pair.Key == DemoProtocol.FloodDone;
        };
        Flood();
        return done;
    }

    /// <summary>The same, calling the script host directly instead of through the notification.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public bool LinkToLuaDirect()
    {
        done = false;
        manager.Dispatcher = pair =>
        {
            lua.Call("Network.OnSocket", pair.Key, pair.Value);
            done = pair.Key == DemoProtocol.FloodDone;
        };
        Flood();
        return done;
    }

    /// <summary>
    /// The caller must clear done and install a dispatcher that sets it, as nothing else ends the
    /// loop. The host is stepped without sleeping, so no frame rate enters the time.
    /// </summary>
    private void Flood()
    {
        manager.SendMessage(new ByteBuffer(new DemoMessage("Flood") { ["count"] = Frames, ["size"] = Filler }.ToFrame()[2..]));
        while (!done)
        {
            host.Step();
        }
    }

    /// <summary>A message buffer as the bare runtime would see one: its bytes and a ReadBytes method.</summary>
    private sealed class BareBuffer : ILuaUserData
    {
        /// <summary>
        /// One method table for the class; a buffer's metatable points __index at it, which is how
        /// buffer:ReadBytes() is found.
        /// </summary>
        private static readonly LuaTable Methods = MakeMethods();
        private readonly byte[] bytes;

        public BareBuffer(byte[] bytes)
        {
            this.bytes = bytes;
            Metatable = new LuaTable();
            Metatable["__index"] = Methods;
        }

        /// <summary>
        /// Offset of the next read, set by the benchmark and moved on by ReadBytes.
        /// </summary>
        public int Position { get; set; }

        public LuaTable? Metatable { get; set; }

        public Span<LuaValue> UserValues => default;

        private static LuaTable MakeMethods()
        {
            var methods = new LuaTable();
            methods["ReadBytes"] = new LuaFunction("ReadBytes", (c, _) =>
            {
                var self = (BareBuffer)c.GetArgument<ILuaUserData>(0);
                // A block is a 4-byte little-endian length followed by that many bytes. From
                // position 2 with length 20, the data is bytes 6 to 25 and the position becomes
                // 26. A length beyond the array makes AsSpan throw.
                var count = BinaryPrimitives.ReadInt32LittleEndian(self.bytes.AsSpan(self.Position));
                var block = self.bytes.AsSpan(self.Position + 4, count);
                self.Position += 4 + count;
                return new ValueTask<int>(c.Return(LuaByteString.FromBytes(block)));
            });
            return methods;
        }
    }
}
