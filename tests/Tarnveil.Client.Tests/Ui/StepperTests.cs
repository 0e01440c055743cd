/*
 * Tests the number stepper, whose class is attached to package items from Lua. The constructor
 * creates one stepper on the UI root and records each value its onChange event carries in the Lua
 * table changes. Tests set min, max and value from scripts, press the buttons through the host's
 * input, then compare the value and the recorded events.
 */
using System.Numerics;
using System.Text;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;
using TouchPhase = Tarnveil.UI.TouchPhase;

namespace Tarnveil.Client.Tests.Ui;

public sealed class StepperTests : IDisposable
{
    /// <summary>
    /// Bare has no children at all, for the test of a stepper that cannot find its parts.
    /// </summary>
    private const string PackageJson = """
    {
      "name": "Steps",
      "items": [
        { "type": "component", "name": "Stepper", "width": 240, "height": 60,
          "children": [
            { "type": "component", "name": "minus", "src": "ui://buildin/Button", "width": 60, "height": 60, "title": "-" },
            { "type": "text", "name": "value", "x": 70, "width": 100, "height": 60, "fontSize": 24 },
            { "type": "component", "name": "plus", "src": "ui://buildin/Button", "x": 180, "width": 60, "height": 60, "title": "+" }
          ] },
        { "type": "component", "name": "Bare", "width": 240, "height": 60, "children": [] }
      ]
    }
    """;

    private readonly ShellUiHost ui = new();
    private readonly LuaManager lua;

    public StepperTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        // This must follow the creation of the host, whose constructor removes all packages and
        // loads the buildin one that supplies the buttons.
        Assert.NotNull(UiPackage.AddPackage("UI/Steps", Encoding.UTF8.GetBytes(PackageJson)));
        // The classes are registered before CreateObject, so the created item is a
        // StepNumberExtension and has onChange.
        Scripts.DoString("""
            UiPackage.RegisterItemClass("ui://Steps/Stepper", "StepNumberExtension")
            UiPackage.RegisterItemClass("ui://Steps/Bare", "StepNumberExtension")
            changes = {}
            stepper = UiPackage.CreateObject("Steps", "Stepper")
            UiRoot.Current:AddChild(stepper)
            stepper.onChange:Add(function(context) table.insert(changes, context.Data) end)
            """);
    }

    private ScriptHost Scripts => lua.Scripts!;

    private StepNumberExtension Stepper => Assert.IsType<StepNumberExtension>(Scripts.GetGlobal("stepper"));

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The cast unboxes Lua numbers, which arrive as doubles; another type in the table would make
    /// it throw.
    /// </summary>
    private double[] Changes() =>
        Assert.IsType<ScriptTable>(Scripts.GetGlobal("changes")) is var t ? Enumerable.Range(1, t.Length).Select(i => (double)t[i]!).ToArray() : [];

    [Fact]
    public void Plus_at_the_maximum_keeps_the_value_and_fires_again_and_a_lower_maximum_pulls_the_value_down()
    {
        Scripts.DoString("stepper.min = 1; stepper.max = 5; stepper.value = 5");
        ui.Tap(Stepper.GetChild("plus")!);
        Assert.Equal(5, Stepper.value);
        Assert.Equal("5", Stepper.GetChild<UiTextField>("value")!.Text);

        Scripts.DoString("stepper.max = 3");
        Assert.Equal(3, Stepper.value);
        // Setting min to 1 lifts the initial 0 and fires 1; setting value fires 5; plus at the
        // maximum fires 5 again; lowering max to 3 fires 3. Raising max to 5 fires nothing.
        Assert.Equal([1, 5, 5, 3], Changes());

        // -7 is pulled up to the minimum of 1, and minus then cannot go below it.
        Scripts.DoString("stepper.value = -7");
        ui.Tap(Stepper.GetChild("minus")!);
        Assert.Equal(1, Stepper.value);
    }

    [Fact]
    public void Holding_plus_for_a_second_steps_at_the_press_and_every_three_tenths()
    {
        var plus = Stepper.GetChild("plus")!;
        // (30, 30) is the centre of the 60 by 60 button.
        var at = plus.LocalToGlobal(new Vector2(30, 30));
        ui.Root.Input.Post(new TouchEvent(TouchPhase.Begin, 0, at));
        var changedAt = new List<(int Frame, int Value)>();
        for (var frame = 1; frame <= 25; frame++)
        {
            // The value is compared around every single frame, so the test pins the frame of each
            // step and not just their number.
            var before = Stepper.value;
            ui.Host.Step(1, 0.04f);
            if (Stepper.value != before)
            {
                changedAt.Add((frame, Stepper.value));
            }
        }

        ui.Root.Input.Post(new TouchEvent(TouchPhase.End, 0, at));
        // These 0.4 s are longer than the gap between repeats, so a repeat that survived the
        // release would show.
        ui.Host.Step(10, 0.04f);

        // One second of frames of 0.04 s: the press, then steps at 0.32, 0.64 and 0.92 s; nothing after the release.
        Assert.Equal([(1, 1), (8, 2), (16, 3), (23, 4)], changedAt);
        Assert.Equal(4, Stepper.value);
        Assert.Equal([1, 2, 3, 4], Changes());
    }

    [Fact]
    public void A_stepper_without_its_value_child_stores_values_but_neither_shows_nor_fires()
    {
        // The handler writes to the shared changes table, so an event from this stepper would be
        // seen. The value 12 is still limited to the maximum of 10.
        Scripts.DoString("""
            local bare = UiPackage.CreateObject("Steps", "Bare")
            bare.onChange:Add(function(context) table.insert(changes, context.Data) end)
            bare.max = 10
            bare.value = 12
            bareValue = bare.value
            """);
        Assert.Equal(10d, Scripts.GetGlobal("bareValue"));
        Assert.Empty(Changes());
    }
}
