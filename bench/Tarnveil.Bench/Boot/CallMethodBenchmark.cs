/*
 * Runs the same small script in two places: the engine's script manager, called by module and
 * function name, and a separate Lua state whose function is looked up once in setup. The
 * difference between them is the cost of the by-name route and its argument handling.
 */
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Boot;

/// <summary>
/// A socket event handed to the scripts by name: Util.CallMethod("Network", "OnSocket", code, buffer)
/// through the script host manager. Baseline: the bare runtime calling a function it already holds,
/// with the same two arguments pushed on its stack.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class CallMethodBenchmark
{
    private const string Script = """
        Network = {}
        local count = 0
        function Network.OnSocket(code, buffer)
            count = count + code
        end
        """;

    private EngineHost host = null!;
    private ByteBuffer buffer = null!;
    private LuaState bare = null!;
    private LuaValue bareFunction;
    private LuaValue bareBuffer;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleSink = false;
        host = new EngineHost();
        _ = new SceneObject("GameManager");
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        lua.Scripts!.DoString(Script);
        buffer = new ByteBuffer([1, 2, 3, 4]);

        bare = LuaState.Create(LuaPlatform.DefaultByteStrings);
        bare.OpenStandardLibraries();
        bare.DoStringAsync(Script).AsTask().GetAwaiter().GetResult();
        bareFunction = bare.Environment["Network"].Read<LuaTable>()["OnSocket"];
        // The script never touches its second argument, so an empty table is enough here.
        bareBuffer = new LuaTable();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        AppFacade.Reset();
        bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareCachedCall()
    {
        var stack = bare.Stack;
        // Remembers the stack height before the pushes. With a height of 0, the function sits in
        // slot 0, 101 in slot 1 and the table in slot 2; popping back to this height afterwards
        // keeps the stack from growing with each call.
        var bottom = stack.Count;
        stack.Push(bareFunction);
        stack.Push(101);
        stack.Push(bareBuffer);
        var task = bare.CallAsync(bottom, bottom);
        // A ValueTask's result may be read directly only once it has completed; otherwise it is
        // turned into a Task, which can be blocked on.
        var results = task.IsCompleted ? task.Result : task.AsTask().GetAwaiter().GetResult();
        stack.PopUntil(bottom);
        return results;
    }

    [Benchmark]
    public int UtilCallMethodNumber()
    {
        // Passes a plain number where UtilCallMethod passes a ByteBuffer, so comparing the two
        // isolates the cost of handing over the object.
        Util.CallMethod("Network", "OnSocket", 101, 2.0);
        return 0;
    }

    [Benchmark]
    public int UtilCallMethod()
    {
        Util.CallMethod("Network", "OnSocket", 101, buffer);
        return 0;
    }
}
