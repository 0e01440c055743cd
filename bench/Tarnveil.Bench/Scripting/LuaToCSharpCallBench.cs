/*
 * Measures what one call from Lua into C# costs by running the same loops in two separate Lua
 * states, one set up through ScriptHost and one by hand. Setup builds both states around a single
 * shared Counter, leaving the loops as globals on the bound side and as held function values on
 * the bare side. The bound benchmarks call their loop by global name through the host, while the
 * bare ones go through RunBare, which works the state's stack directly.
 */
using BenchmarkDotNet.Attributes;
using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Scripting;

/// <summary>
/// A Lua loop calling C#: a static function bound through our layer against a function registered
/// directly with the runtime, for numbers and for an instance method taking a string.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 5)]
public class LuaToCSharpCallBench
{
    /// <summary>
    /// The number goes into the loops of both scripts and into OperationsPerInvoke, so the reported
    /// figures are per Lua-to-C# call and not per loop.
    /// </summary>
    private const int Calls = 1000;

    private readonly Counter counter = new();
    private ScriptHost host = null!;
    private LuaState bare = null!;
    private LuaFunction bareNumbers = null!;
    private LuaFunction bareMethod = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new ScriptHost();
        host.BindStatic("Calc").Function("Add", (double a, double b) => a + b);
        host.Bind<Counter>("Counter").Method("Count", (Counter c, string name) => c.Count(name));
        host.SetGlobal("counter", counter);
        host.DoString($"""
            function Numbers() local add, s = Calc.Add, 0 for i = 1, {Calls} do s = add(s, i) end return s end
            function Method() local c = counter for i = 1, {Calls} do c:Count('tick') end end
            """);

        bare = LuaState.Create(LuaPlatform.DefaultByteStrings);
        bare.OpenStandardLibraries();
        bare.Environment["Add"] = new LuaFunction("Add", (c, _) => new ValueTask<int>(c.Return(c.GetArgument<double>(0) + c.GetArgument<double>(1))));
        var counterData = new CounterData(counter);
        var meta = new LuaTable();
        meta["__index"] = new LuaFunction("Count", (c, _) =>
        {
            var data = (CounterData)c.GetArgument<ILuaUserData>(0);
            return new ValueTask<int>(c.Return(data.Counter.Count(c.GetArgument<string>(1))));
        });
        counterData.Metatable = new LuaTable();
        // For c:Count, Lua follows the userdata's __index to the table meta and finds the function
        // stored there under "Count". The colon call then passes the userdata as argument 0 and
        // 'tick' as argument 1.
        counterData.Metatable["__index"] = meta;
        meta["Count"] = meta["__index"];
        bare.Environment["counter"] = LuaValue.FromUserData(counterData);
        var results = bare.DoStringAsync($"""
            local function numbers() local add, s = Add, 0 for i = 1, {Calls} do s = add(s, i) end return s end
            local function method() local c = counter for i = 1, {Calls} do c:Count('tick') end end
            return numbers, method
            """).AsTask().GetAwaiter().GetResult();
        bareNumbers = results[0].Read<LuaFunction>();
        bareMethod = results[1].Read<LuaFunction>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        bare.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void BareNumbers() => RunBare(bareNumbers);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundNumbers() => host.Call("Numbers");

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BareMethodWithString() => RunBare(bareMethod);

    [Benchmark(OperationsPerInvoke = Calls)]
    public void BoundMethodWithString() => host.Call("Method");

    private void RunBare(LuaFunction function)
    {
        // The function is pushed at this depth and its results are returned from the same depth,
        // so popping back to it leaves the stack as it was and repeated invocations don't make it
        // grow.
        var bottom = bare.Stack.Count;
        bare.Push(function);
        bare.CallAsync(bottom, bottom).GetAwaiter().GetResult();
        bare.Stack.PopUntil(bottom);
    }

    public sealed class Counter
    {
        public int Total { get; private set; }

        /// <summary>
        /// The total carries over between calls and benchmarks: 'tick' adds 4, so one loop of 1,000
        /// calls adds 4,000.
        /// </summary>
        public int Count(string name) => Total += name.Length;
    }

    private sealed class CounterData(Counter counter) : ILuaUserData
    {
        public Counter Counter { get; } = counter;

        public LuaTable? Metatable { get; set; }

        public Span<LuaValue> UserValues => default;
    }
}
