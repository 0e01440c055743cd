using System.Numerics;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Diagnostics;

/// <summary>A log console on its first frame, laid out by a headless GUI that tests click through.</summary>
public sealed class ConsoleRig : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly bool consoleSink = Log.ConsoleSink;
    private Vector2 mouse = new(-100, -100);

    public ConsoleRig(bool allowDebugging = true, int? limit = null)
    {
        Log.ConsoleSink = false;
        Debugger = new SceneObject("GameManager").AddComponent<MyDebugger>();
        Debugger.AllowDebugging = allowDebugging;
        if (limit is { } l)
        {
            Debugger.LogMaxNum = l;
        }

        Host.Step();
        Pass();
    }

    public MyDebugger Debugger { get; }

    public ImmediateGui Gui { get; } = new(FixedFontMetrics.Instance);

    public EngineHost Host => shell.Host;

    /// <summary>One GUI pass with the pointer where it is.</summary>
    public void Pass(bool down = false, float wheel = 0) => GuiLayer.Run(Gui, new GuiInput(mouse, down, wheel));

    /// <summary>Every text drawn in the last pass, in order.</summary>
    public List<string> Texts()
    {
        var list = new List<string>();
        foreach (ref readonly var c in Gui.DrawList.Commands)
        {
            if (c.Kind == DrawCommandKind.Text)
            {
                list.Add(c.TextRun);
            }
        }

        return list;
    }

    public UiColor ColourOf(string text) => Find(text).Color;

    public bool Shows(string text) => Texts().Contains(text);

    /// <summary>Presses and releases the pointer over the drawn text (over the control it labels).</summary>
    public void Click(string text)
    {
        Pass();
        var c = Find(text);
        mouse = (c.P0 + c.P2) / 2;
        Pass(down: true);
        Pass(down: false);
        Pass();
    }

    /// <summary>Opens the console page and presses "Clear".</summary>
    public void ClearLog()
    {
        Debugger.Show(DebugType.Console);
        Click("Clear");
    }

    /// <summary>Presses the pointer at a point, moves it by <paramref name="by"/> and lets go.</summary>
    public void Drag(Vector2 from, Vector2 by)
    {
        mouse = from;
        Pass(down: true);
        mouse = from + by;
        Pass(down: true);
        Pass(down: false);
    }

    public void Wheel(Vector2 at, float clicks)
    {
        mouse = at;
        Pass(wheel: clicks);
        Pass();
    }

    public DrawCommand Find(string text)
    {
        foreach (ref readonly var c in Gui.DrawList.Commands)
        {
            if (c.Kind == DrawCommandKind.Text && c.TextSpan.SequenceEqual(text))
            {
                return c;
            }
        }

        throw new Xunit.Sdk.XunitException($"'{text}' is not drawn; drawn: {string.Join(" | ", Texts())}");
    }

    public void Dispose()
    {
        shell.Dispose();
        Log.ConsoleSink = consoleSink;
    }
}
