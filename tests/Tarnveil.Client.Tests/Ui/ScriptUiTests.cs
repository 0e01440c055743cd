/*
 * Runs Lua snippets against the bound UI toolkit and checks the outcome from C#. Each test starts
 * with a fresh ShellUiHost, a LuaManager and the small ScriptUi package; its script leaves results
 * in Lua globals, which the test reads back through GetGlobal. Taps and frames come from the host,
 * so handlers registered in Lua run through the same input path as C# ones. Errors raised by
 * scripts or by failed lookups are expected in the log, not as exceptions in the test.
 */
using System.Text;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>Scripts build and drive screens through the bound UI toolkit.</summary>
public sealed class ScriptUiTests : IDisposable
{
    /// <summary>
    /// The sizes matter to the tests: rows 40 high in a list 200 high give five visible rows, and
    /// Panel has four children before a script adds one. The ok button takes its look from the
    /// buildin package.
    /// </summary>
    private const string PackageJson = """
    {
      "name": "ScriptUi",
      "items": [
        { "type": "component", "name": "Row", "width": 300, "height": 40, "extension": "button", "button": { "mode": "radio" },
          "children": [ { "type": "text", "name": "title", "width": 300, "height": 40, "fontSize": 20, "autoSize": "none" } ] },
        { "type": "component", "name": "Panel", "width": 400, "height": 300,
          "controllers": [ { "name": "tab", "pages": ["a", "b"] } ],
          "children": [
            { "type": "text", "name": "caption", "width": 400, "height": 30, "fontSize": 20 },
            { "type": "list", "name": "rows", "y": 40, "width": 300, "height": 200, "defaultItem": "ui://ScriptUi/Row" },
            { "type": "component", "name": "ok", "src": "ui://buildin/Button", "y": 250, "title": "OK" },
            { "type": "loader", "name": "icon", "x": 320, "width": 64, "height": 64 }
          ] }
      ]
    }
    """;

    /// <summary>
    /// Field initializers run before the constructor body, so the UI root and the buildin package
    /// are there before the package below is added. The order matters because the ShellUiHost
    /// constructor removes all packages.
    /// </summary>
    private readonly ShellUiHost ui = new();
    private readonly LuaManager lua;

    public ScriptUiTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        Assert.NotNull(UiPackage.AddPackage("UI/ScriptUi", Encoding.UTF8.GetBytes(PackageJson)));
    }

    private ScriptHost Scripts => lua.Scripts!;

    /// <summary>
    /// Disposing the host also removes all UI packages, so ScriptUi does not leak into the next
    /// test.
    /// </summary>
    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_script_builds_a_window_fills_a_list_and_handles_clicks()
    {
        // Data is set to index * 10 for each row, so the click handler can prove it received the
        // row that was tapped. The window is left in a global because locals are gone once
        // DoString returns.
        Scripts.DoString("""
            clicks = {}
            local win = UiWindow.New()
            win.ContentPane = UiPackage.CreateObject("ScriptUi", "Panel"):AsComponent()
            win.Modal = true
            win.Name = "bag"
            local pane = win.ContentPane
            pane:GetChild("caption"):AsTextField().Text = "Túi đồ"
            local list = pane:GetChild("rows"):AsList()
            list.ItemRenderer = function(index, row)
                row:AsButton().Title = "Hàng " .. index
                row.Data = index * 10
            end
            list.NumItems = 3
            list.OnClickItem:Add(function(context)
                table.insert(clicks, "item " .. context.Data.Data .. " sel " .. context.Sender.SelectedIndex)
            end)
            pane:GetChild("ok").OnClick:Add(function(context)
                table.insert(clicks, "ok " .. context.Sender.Name .. " at " .. math.floor(context.Input.X) .. " touch " .. context.Input.TouchId)
            end)
            pane:GetController("tab").SelectedPage = "b"
            win:Show()
            window = win
            """);
        ui.Host.Step();

        var win = Assert.IsType<UiWindow>(Scripts.GetGlobal("window"));
        Assert.True(win.IsShowing && win.Modal && ui.Root.HasModalWindow);
        var pane = win.ContentPane!;
        Assert.Equal("Túi đồ", pane.GetChild<UiTextField>("caption")!.Text);
        Assert.Equal("b", pane.GetController("tab")!.SelectedPage);
        var list = pane.GetChild<UiList>("rows")!;
        Assert.Equal(["Hàng 0", "Hàng 1", "Hàng 2"], list.Children.Select(r => ((UiButton)r).Title));

        // Tap aims at the row's centre through LocalToGlobal, so the rows must have their final
        // positions first.
        list.EnsureLayout();
        ui.Tap(list.GetChildAt(1)!);
        var ok = pane.GetChild("ok")!;
        ui.Tap(ok);

        // Tap touches the middle of the button, and the handler floors the X it receives; the
        // expected value is computed the same way.
        var okX = (int)Math.Floor(ok.LocalToGlobal(new System.Numerics.Vector2(ok.Width / 2, 0)).X);
        // Row 1 carries Data 10 and is the selected index by the time the item handler runs. Touch
        // 0 is the id that Tap posts.
        Assert.Equal(["item 10 sel 1", $"ok ok at {okX} touch 0"], Strings(Scripts.GetGlobal("clicks")));
        // Row is a radio button, so tapping row 1 selects it and leaves row 0 unselected.
        Assert.True(((UiButton)list.GetChildAt(1)!).Selected);
        Assert.False(((UiButton)list.GetChildAt(0)!).Selected);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_handlers_of_the_event_still_run()
    {
        // The recorder must exist before the taps, since the handler's error surfaces in the log
        // rather than as an exception here.
        using var log = new LogRecorder();
        Scripts.DoString("""
            calls = {}
            local button = UiPackage.CreateObject("buildin", "Button")
            UiRoot.Current:AddChild(button)
            button.OnClick:Add(function() error("broken handler") end)
            button.OnClick:Add(function(context) table.insert(calls, "second") end)
            button.OnTouchEnd:Add(function(context) table.insert(calls, "end") end)
            target = button
            """);

        var button = Assert.IsAssignableFrom<UiObject>(Scripts.GetGlobal("target"));
        ui.Tap(button);
        // The second tap shows that a failed handler does not stop later dispatches of the same
        // event either.
        ui.Tap(button);

        // Each tap gives "end" before "second", because the touch end is dispatched before the
        // click it completes.
        Assert.Equal(["end", "second", "end", "second"], Strings(Scripts.GetGlobal("calls")));
        Assert.True(log.Contains(LogLevel.Error, "broken handler"));
    }

    [Fact]
    public void Handlers_are_removed_and_cleared_and_calls_reach_the_remaining_ones()
    {
        // The function a is added twice but called once, so a duplicate Add has no effect and one
        // Remove takes it out. After Clear, Call(3) reaches nobody. The onCustom listener is kept
        // apart from OnClick, whose count stays 0.
        Scripts.DoString("""
            seen = {}
            local obj = UiComponent.New()
            local function a(context) table.insert(seen, "a:" .. tostring(context.Data)) end
            local function b(context) table.insert(seen, "b:" .. tostring(context.Data)) end
            obj.OnClick:Add(a)
            obj.OnClick:Add(b)
            obj.OnClick:Add(a)
            obj.OnClick:Call(1)
            obj.OnClick:Remove(a)
            obj.OnClick:Call(2)
            obj.OnClick:Clear()
            obj.OnClick:Call(3)
            obj:AddEventListener("onCustom", a)
            obj:DispatchEvent("onCustom", "x")
            count = obj.OnClick.Count
            """);

        // Call(1) reaches a then b in the order they were added, Call(2) only b, and the custom
        // event brings a back with "x".
        Assert.Equal(["a:1", "b:1", "b:2", "a:x"], Strings(Scripts.GetGlobal("seen")));
        Assert.Equal(0d, Scripts.GetGlobal("count"));
    }

    [Fact]
    public void Children_sizes_and_kinds_follow_what_the_script_sets()
    {
        // The results are joined into one string so that a single comparison covers them all.
        // Casting the caption to a list and asking for a missing child both give nil instead of an
        // error.
        Scripts.DoString("""
            local pane = UiPackage.CreateObject("ScriptUi", "Panel")
            local box = UiComponent.New()
            box.Name = "box"
            pane:AddChild(box)
            box:SetXY(10, 20)
            box:SetSize(50, 60)
            box.Alpha = 0.5
            box.Visible = false
            box.Grayed = true
            box.Touchable = false
            box.Rotation = 45
            box.Scale = Vector2.New(2, 3)
            box.Data = { tag = "mine" }
            local loader = pane:GetChild("icon"):AsLoader()
            result = table.concat({
                tostring(pane:GetChild("box") == box), tostring(pane.NumChildren), tostring(box.Width),
                tostring(box.ScaleY), box.Data.tag, tostring(pane:GetChild("caption"):AsList()),
                tostring(loader ~= nil), tostring(pane:GetChild("missing")),
            }, ",")
            pane:RemoveChild(box, true)
            disposed = box.IsDisposed
            after = pane.NumChildren
            """);

        // Panel's four children plus box make 5. The width stays 50 although the scale is 2 by 3,
        // since scaling does not change the size. Removing box with true also disposes it and
        // brings the count back to 4.
        Assert.Equal("true,5,50,3,mine,nil,true,nil", Scripts.GetGlobal("result"));
        Assert.Equal(true, Scripts.GetGlobal("disposed"));
        Assert.Equal(4d, Scripts.GetGlobal("after"));
    }

    [Fact]
    public void A_virtual_list_renders_only_the_rows_in_view_and_scrolls_to_an_item()
    {
        // The counter measures how many times the renderer runs. Jumping to item 500 of 1000 must
        // not render the rows passed over.
        Scripts.DoString("""
            rendered = 0
            local list = UiPackage.CreateObject("ScriptUi", "Panel"):GetChild("rows"):AsList()
            list:SetVirtual()
            list.ItemRenderer = function(index, row) rendered = rendered + 1; row:AsButton().Title = tostring(index) end
            list.NumItems = 1000
            list:ScrollToView(500, false, true)
            first = list:GetChildAt(0):AsButton().Title
            list:AddSelection(501, false)
            children = list.NumChildren
            items = list.NumItems
            selected = list.SelectedIndex
            """);

        Assert.Equal("500", Scripts.GetGlobal("first"));
        // Five rows of 40 fill the list height of 200, so children counts the row objects, while
        // NumItems still reports all 1000. Child 0 is therefore item 500, not item 0.
        Assert.Equal(5d, Scripts.GetGlobal("children"));
        Assert.Equal(1000d, Scripts.GetGlobal("items"));
        Assert.Equal(501d, Scripts.GetGlobal("selected"));
        // The bound leaves room for the first screen of rows and the one after the jump, but fails
        // if the whole list is rendered.
        Assert.True((double)Scripts.GetGlobal("rendered")! < 20);
    }

    [Fact]
    public void Progress_bars_take_values_and_animate_towards_one()
    {
        Scripts.DoString("""
            bar = UiPackage.CreateObject("buildin", "ProgressBar"):AsProgressBar()
            bar.Max = 200
            bar.Value = 50
            bar:TweenValue(150, 1)
            """);
        var bar = Assert.IsType<UiProgressBar>(Scripts.GetGlobal("bar"));
        // Starting the tween changes nothing until a frame runs, so the value is still 50.
        Assert.Equal(50, bar.Value);
        // 40 frames of 0.05 s make 2 s, past the tween's duration of 1, so the bar must have
        // settled on 150.
        ui.Host.Step(40, 0.05f);
        Assert.Equal(150, bar.Value, 3);
    }

    [Theory]
    [InlineData("UiPackage.CreateObject('nope', 'Panel')", "UI package \"nope\" is not loaded")]
    [InlineData("UiPackage.CreateObject('ScriptUi', 'Nope')", "UI item \"Nope\" not found")]
    [InlineData("UiPackage.CreateObjectFromUrl('ui://ScriptUi/Gone')", "UI item \"ui://ScriptUi/Gone\" not found")]
    [InlineData("UiPackage.AddPackage('UI/NoSuchPackage')", "no UI package at \"UI/NoSuchPackage\"")]
    [InlineData("UiPackage.RegisterItemClass('ui://ScriptUi/Row', 'NoSuchWidget')", "\"NoSuchWidget\" is not a widget class")]
    public void Unknown_packages_items_and_classes_are_logged_and_the_script_goes_on(string call, string logged)
    {
        using var log = new LogRecorder();
        // The second statement sets the global only if the failing call returned normally to the
        // script.
        Scripts.DoString($"local r = {call}\nafter = 'went on'");
        Assert.Equal("went on", Scripts.GetGlobal("after"));
        Assert.True(log.Contains(LogLevel.Error, logged), string.Join("\n", log.Entries.Select(e => e.Message)));
    }

    /// <summary>
    /// Lua arrays start at 1, hence the range. A value that is not a table fails the assertion, and
    /// an empty slot becomes "nil" so that it shows in the comparison.
    /// </summary>
    private static string[] Strings(object? table) =>
        Assert.IsType<ScriptTable>(table) is var t ? Enumerable.Range(1, t.Length).Select(i => t[i]?.ToString() ?? "nil").ToArray() : [];
}
