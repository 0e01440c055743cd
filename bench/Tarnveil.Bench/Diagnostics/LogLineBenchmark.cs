using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Diagnostics;

/// <summary>
/// One log line through the shell's whole path: the console sink (into a stream that drops the bytes)
/// and the log console's capture. An info line (what the bots' chat and fights write many times a
/// second) is the baseline; a warning and an error line (which carries the stack of its caller) beside it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class LogLineBenchmark
{
    private EngineHost host = null!;
    private TextWriter? stdout;
    private TextWriter? stderr;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        stdout = Console.Out;
        stderr = Console.Error;
        Console.SetOut(new StreamWriter(Stream.Null) { AutoFlush = true });
        Console.SetError(new StreamWriter(Stream.Null) { AutoFlush = true });
        host = new EngineHost();
        _ = new SceneObject("console").AddComponent<MyDebugger>();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Console.SetOut(stdout!);
        Console.SetError(stderr!);
    }

    [Benchmark(Baseline = true)]
    public void InfoLine() => Log.Info(Lines[n++ & 3]);

    [Benchmark]
    public void WarningLine() => Log.Warning(Lines[n++ & 3]);

    [Benchmark]
    public void ErrorLine() => Log.Error(Lines[n++ & 3]);

    private static readonly string[] Lines =
    [
        "[chat] Odric15: Looking for a party, any level.",
        "[fight] Wren2 falls to Maelis15",
        "[nav] navigation agent 'Tamsin7' at (48.2, 0.0, -51.7) is not on a navigation mesh",
        "[fight] Corvin is back",
    ];
}
