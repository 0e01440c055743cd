using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Bench.Diagnostics;

/// <summary>
/// One GUI pass of the log console's expanded console page holding 3001 messages (at the top and
/// scrolled half-way), against the same page holding the 8 messages that fill its view: only the rows in
/// sight are laid out, so the full list should cost about the same and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class LogConsoleBenchmark
{
    private EngineHost host = null!;
    private MyDebugger full = null!;
    private MyDebugger small = null!;
    private MyDebugger scrolled = null!;
    private ImmediateGui gui = null!;
    private bool consoleSink;

    [GlobalSetup]
    public void Setup()
    {
        consoleSink = Log.ConsoleSink;
        Log.ConsoleSink = false;
        host = new EngineHost();
        full = new SceneObject("full").AddComponent<MyDebugger>();
        small = new SceneObject("small").AddComponent<MyDebugger>();
        small.LogMaxNum = 7;
        scrolled = new SceneObject("scrolled").AddComponent<MyDebugger>();
        host.Step();
        GuiLayer.Reset();
        for (var i = 0; i < 3001; i++)
        {
            switch (i % 10)
            {
                case 0:
                    Log.Warning("a warning about entry " + i);
                    break;
                case 5:
                    Log.Error("an error at entry " + i);
                    break;
                default:
                    Log.Info("[net] message number " + i + " with some text after it");
                    break;
            }
        }

        gui = new ImmediateGui(FixedFontMetrics.Instance);
        foreach (var d in new[] { full, small, scrolled })
        {
            d.Show(DebugType.Console);
            Pass(d, default);
            Pass(d, default);
        }

        // Wheel down to the middle of the list over the message view.
        var over = new GuiInput(new Vector2(300, 200), false, -1);
        for (var i = 0; i < 400; i++)
        {
            Pass(scrolled, over);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        Log.ConsoleSink = consoleSink;
    }

    private int Pass(MyDebugger debugger, in GuiInput input)
    {
        gui.Begin(input);
        debugger.DrawGui(gui);
        gui.End();
        return gui.DrawList.Count;
    }

    [Benchmark(Baseline = true)]
    public int EightMessages() => Pass(small, default);

    [Benchmark]
    public int FullListAtTheTop() => Pass(full, default);

    [Benchmark]
    public int FullListHalfWay() => Pass(scrolled, default);
}
