/*
 * Times the same Lua call made three ways. Setup runs one script in two separate interpreters, so
 * each keeps its own counter n, and readies a handle for our layer and a function value for the
 * bare runtime. The bare call works the Lua stack by hand.
 */
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Scripting;

/// <summary>
/// C# calling a Lua function by dotted name through our layer, against the runtime's own call of a
/// function value looked up once and kept.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class CSharpToLuaCallBench
{
    private const string Script = "Network = {} local n = 0 function Network.OnSocket(code, name) n = n + code end";

    private ScriptHost host = null!;
    private LuaState bare = null!;
    private LuaValue bareFunction;
    private ScriptFunction onSocket = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new ScriptHost();
        host.DoString(Script);
        onSocket = host.Function("Network.OnSocket");

        bare = LuaState.Create(LuaPlatform.DefaultByteStrings);
        bare.OpenStandardLibraries();
        bare.DoStringAsync(Script).AsTask().GetAwaiter().GetResult();
        bareFunction = bare.Environment["Network"].Read<LuaTable>()["OnSocket"];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BareCachedCall()
    {
        // The function and its two arguments are pushed from this mark up; PopUntil returns the
        // stack to it, so repeated calls don't make it grow.
        var bottom = bare.Stack.Count;
        bare.Push(bareFunction);
        bare.Push(101);
        bare.Push("tick");
        var count = bare.CallAsync(bottom, bottom).GetAwaiter().GetResult();
        bare.Stack.PopUntil(bottom);
        return count;
    }

    /// <summary>
    /// Passes the name on every call, whereas the handle below was fetched once in Setup.
    /// </summary>
    [Benchmark]
    public bool CallByDottedName() => host.Call("Network.OnSocket", 101, "tick");

    [Benchmark]
    public bool CallThroughHandle() => onSocket.Call(101, "tick");
}
