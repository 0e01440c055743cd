/*
 * Puts the log console over a UI element that fills the screen and checks which of the two
 * receives each click. The console is drawn by an immediate GUI run in a render hook, and both
 * sides read the same scripted mouse. Click spreads move, press and release over separate frames,
 * so each is seen as its own change.
 */
using System.Numerics;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Diagnostics;

/// <summary>The log console's window over the game's UI, both fed by the engine's pointer as in the window.</summary>
public sealed class ConsoleOverUiTests : IDisposable
{
    private readonly ShellUiHost ui = new(loadBuildin: false, engineInput: true);
    private readonly ImmediateGui gui = new(FixedFontMetrics.Instance);

    public ConsoleOverUiTests()
    {
        ui.Host.AddFrameHook(FramePhase.Render, () => GuiLayer.Run(gui, GuiLayer.PointerFromInput()));
    }

    public void Dispose()
    {
        // Input is static, so its device and state are cleared for the next test.
        Input.ResetDevice();
        Input.Reset();
        ui.Dispose();
    }

    private void Click(Vector2 topLeft)
    {
        // The device counts y from the bottom: at a height of 720, a y of 100 from the top becomes
        // 620.
        ui.Keyboard.MousePosition = new Vector2(topLeft.X, Screen.Height - topLeft.Y);
        ui.Host.Step();
        ui.Keyboard.SetMouseButton(0, true);
        ui.Host.Step();
        ui.Keyboard.SetMouseButton(0, false);
        ui.Host.Step(2);
    }

    [Fact]
    public void Presses_on_the_console_window_stay_off_the_ui_under_it_and_presses_beside_it_reach_the_ui()
    {
        var touched = new List<Vector2>();
        var under = new UiGraph();
        // Covers the whole screen, so a press that leaks past the console is recorded wherever it
        // lands.
        under.DrawRect(Screen.Width, Screen.Height, 0, UiColor.Clear, UiColor.White);
        under.OnTouchBegin.Add(c => touched.Add(c.Input.Position));
        ui.Root.AddChild(under);
        var console = new SceneObject("GameManager").AddComponent<MyDebugger>();
        ui.Host.Step(2);

        // The collapsed box, then a page tab of the opened window: the console acts, the UI hears nothing.
        var box = console.WindowRect;
        Click(new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2)));
        Assert.True(console.Expanded);
        var tab = console.TabRect(DebugType.System);
        Click(new Vector2(tab.X + (tab.Width / 2), tab.Y + (tab.Height / 2)));
        Assert.Equal(DebugType.System, console.Page);
        Assert.Empty(touched);

        // Measured after the window has opened, 20 pixels past its lower right corner.
        var beside = new Vector2(console.WindowRect.Right + 20, console.WindowRect.Bottom + 20);
        Click(beside);
        Assert.Equal([beside], touched);
    }
}
