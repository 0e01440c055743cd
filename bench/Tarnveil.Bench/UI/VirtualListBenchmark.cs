using System.Text;
using BenchmarkDotNet.Attributes;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Bench.UI;

/// <summary>
/// A virtual list of 1,000 rows scrolled by 7 units a frame for 600 frames (UI advance and draw-list
/// build each frame), its rows filled by a Lua item renderer through the bound toolkit, against the same
/// list filled by a C# renderer. The script's titles are made up front, so the script allocates nothing
/// per frame and what is measured is the C# side. Times and bytes are per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class VirtualListBenchmark
{
    private const int Frames = 600;

    private const string Package = """
    { "name": "bench", "items": [
        { "type": "component", "name": "Row", "width": 300, "height": 40, "extension": "button",
          "children": [ { "type": "text", "name": "title", "width": 300, "height": 40, "fontSize": 20, "autoSize": "none" } ] },
        { "type": "component", "name": "Screen", "width": 400, "height": 600, "children": [
          { "type": "list", "name": "rows", "width": 300, "height": 600, "defaultItem": "ui://bench/Row" } ] } ] }
    """;

    private const string Script = """
        titles = {}
        for i = 0, 999 do titles[i] = "Hàng " .. i end
        rendered = 0
        function Fill(list)
            list:SetVirtual()
            list.ItemRenderer = function(index, row)
                row:AsButton().Title = titles[index]
                rendered = rendered + 1
            end
            list.NumItems = 1000
        end
        """;

    private readonly string[] titles = Enumerable.Range(0, 1000).Select(i => "Hàng " + i).ToArray();
    private UiRoot root = null!;
    private ScriptHost scripts = null!;
    private UiList luaList = null!;
    private UiList csList = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = new UiRoot(FixedFontMetrics.Instance, 1280, 720);
        UiPackage.AddPackage("UI/bench", Encoding.UTF8.GetBytes(Package), _ => null);
        scripts = new ScriptHost();
        ShellBindings.Register(scripts);
        scripts.DoString(Script);

        luaList = AddList(0);
        scripts.Function("Fill").Call(luaList);

        csList = AddList(400);
        csList.SetVirtual();
        csList.ItemRenderer = (index, row) => ((UiButton)row).Title = titles[index];
        csList.NumItems = 1000;

        root.Advance(1f / 60);
        root.BuildDrawList();
        if (luaList.NumChildren > 20 || csList.NumChildren > 20)
        {
            throw new InvalidOperationException($"rows made: {luaList.NumChildren} and {csList.NumChildren}; only the visible ones should exist");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// rows made for 1000 items: Lua list {luaList.NumChildren}, C# list {csList.NumChildren}");
        scripts.Dispose();
        root.Dispose();
        UiPackage.RemoveAllPackages();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int CSharpRenderer() => Scroll(csList);

    [Benchmark(OperationsPerInvoke = Frames)]
    public int LuaRenderer() => Scroll(luaList);

    private UiList AddList(float x)
    {
        var screen = (UiComponent)UiPackage.CreateObject("bench", "Screen");
        screen.SetXY(x, 0);
        root.AddChild(screen);
        return screen.GetChild<UiList>("rows")!;
    }

    private int Scroll(UiList list)
    {
        var pane = list.ScrollPane!;
        var count = 0;
        for (var f = 0; f < Frames; f++)
        {
            var y = pane.PosY + 7;
            pane.PosY = y > pane.MaxY ? 0 : y;
            root.Advance(1f / 60);
            count += root.BuildDrawList().Count;
        }

        return count;
    }
}
