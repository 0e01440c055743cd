using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnveil.UI;

namespace Tarnveil.Bench.UI;

/// <summary>
/// One UI frame (input, timers and tweens, layout and draw-list build, null renderer) over 500 objects
/// of which 100 are text fields, against a bare loop that writes the same number of draw commands
/// (the floor any retained UI pays to hand a frame to the backend).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class UiFrameBenchmark
{
    private const string Package = """
    { "name": "bench", "atlases": [ { "id": "a", "file": "a.png", "width": 256, "height": 256 } ],
      "items": [
        { "type": "image", "name": "frame", "atlas": "a", "rect": [0, 0, 30, 30], "scale9": [10, 10, 10, 10] },
        { "type": "image", "name": "icon", "atlas": "a", "rect": [32, 0, 32, 32] },
        { "type": "component", "name": "Cell", "width": 120, "height": 40, "children": [
          { "type": "image", "name": "bg", "src": "frame", "width": 120, "height": 40 },
          { "type": "image", "name": "icon", "src": "icon", "x": 4, "y": 4 },
          { "type": "graph", "name": "mark", "x": 100, "y": 10, "width": 10, "height": 10, "fill": "#ff0000" },
          { "type": "text", "name": "label", "x": 40, "y": 8, "fontSize": 18, "color": "#ffffff" } ] } ] }
    """;

    private UiRoot root = null!;
    private NullUiRenderer renderer = null!;
    private UiTextField[] labels = null!;
    private DrawCommand[] floor = null!;
    private int commandCount;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedFontMetrics.Instance, 1920, 1080);
        root.SetDesignResolution(1280, 720);
        UiPackage.AddPackage("UI/bench", Encoding.UTF8.GetBytes(Package), _ => null);
        renderer = new NullUiRenderer();

        // 100 cells of 5 objects each (component, 9-sliced frame, icon, graph, text) = 500 objects, 100 texts.
        labels = new UiTextField[100];
        for (var i = 0; i < 100; i++)
        {
            var cell = (UiComponent)UiPackage.CreateObject("bench", "Cell");
            cell.SetXY(i % 10 * 125, i / 10 * 45);
            labels[i] = cell.GetChild<UiTextField>("label")!;
            labels[i].Text = "Người chơi " + i;
            root.AddChild(cell);
        }

        commandCount = root.BuildDrawList().Count;
        floor = new DrawCommand[commandCount];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        root.Dispose();
        UiPackage.RemoveAllPackages();
    }

    [Benchmark(Baseline = true)]
    public int BareCommandFill()
    {
        for (var i = 0; i < floor.Length; i++)
        {
            ref var c = ref floor[i];
            c = default;
            c.Kind = DrawCommandKind.Quad;
            c.P0 = new Vector2(i, i);
            c.P2 = new Vector2(i + 10, i + 10);
            c.Color = UiColor.White;
        }

        return floor.Length;
    }

    [Benchmark]
    public int SteadyFrame()
    {
        root.ProcessInput();
        root.Advance(1f / 60);
        root.Render(renderer);
        return renderer.LastCommandCount;
    }

    /// <summary>A frame in which one text field changes (a counter ticking): one relayout.</summary>
    [Benchmark]
    public int FrameWithOneTextChange()
    {
        labels[frame % labels.Length].Text = (frame & 1) == 0 ? "Cấp 10" : "Cấp 11";
        frame++;
        root.ProcessInput();
        root.Advance(1f / 60);
        root.Render(renderer);
        return renderer.LastCommandCount;
    }
}
