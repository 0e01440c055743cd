/*
 * Checks that LuaBehaviour.AddClick connects a script function to two sources of clicks: the UI
 * button of an object's UiPanel, and a mouse tap that hits a collider in the scene. The
 * constructor starts the Lua manager and defines a script function Add, which registers a handler
 * that counts its runs and stores the name of the object it was given. Each test calls Add, makes
 * the input, and reads the globals clicks and last back from the script host.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>Handlers given to AddClick run from the panel's UI button and from taps on the object's collider.</summary>
public sealed class LuaBehaviourClickTests : IDisposable
{
    private readonly ShellUiHost ui = new(keyboard: true);
    private readonly LuaManager lua;
    private readonly LuaBehaviour behaviour;

    public LuaBehaviourClickTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        behaviour = new SceneObject("Shop").AddComponent<LuaBehaviour>();
        // Add looks up behaviour as a script global when it is called, so the global has to be set
        // before a test calls it.
        Scripts.SetGlobal("behaviour", behaviour);
        Scripts.DoString("clicks = 0 function Add(go) behaviour:AddClick(go, function(o) clicks = clicks + 1 last = o.Name end) end");
    }

    private ScriptHost Scripts => lua.Scripts!;

    public void Dispose() => ui.Dispose();

    [Fact]
    public void The_button_of_the_objects_panel_runs_the_handler_until_it_is_removed()
    {
        var go = new SceneObject("BuyButton");
        var panel = go.AddComponent<UiPanel>();
        panel.fitScreen = false;
        panel.SetContent("buildin", "Button");
        ui.Host.Step();
        Scripts.Call("Add", go);

        ui.Tap(panel.Ui!);
        ui.Tap(panel.Ui!);
        Assert.Equal((2.0, "BuyButton"), (Scripts.GetGlobal("clicks"), Scripts.GetGlobal("last")));

        behaviour.RemoveClick(go);
        ui.Tap(panel.Ui!);
        // The handler is added again so that ClearClick has something to remove; the count staying
        // at 2 covers both ways of removal.
        Scripts.Call("Add", go);
        behaviour.ClearClick();
        ui.Tap(panel.Ui!);
        Assert.Equal(2.0, Scripts.GetGlobal("clicks"));
    }

    public static TheoryData<string, double> Taps => new()
    {
        { "tap", 1 },
        { "drag", 0 },
        { "under a dialog", 0 },
        { "beside", 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_on_the_objects_collider_runs_the_handler_unless_ui_covers_it(string how, double clicks)
    {
        var cam = new SceneObject("cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // The camera looks at the origin, where the lid is, so a ray through the centre of the
        // screen hits its collider.
        cam.Transform.Position = new Vector3(0, 10, -10);
        cam.Transform.LookAt(Vector3.Zero);
        var chest = new SceneObject("Chest");
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(chest.Transform);
        // The collider sits on the child while the handler belongs to the parent, so a hit has to
        // be passed up from Lid to Chest.
        lid.AddComponent<ColliderBox>();
        Scripts.Call("Add", chest);
        if (how == "under a dialog")
        {
            DialogWindow.Open("t", "x", "OK", null, null, null);
            ui.Host.Step(20);
        }

        var centre = new Vector2(cam.PixelWidth / 2f, cam.PixelHeight / 2f);
        // "beside" presses 400 pixels right of the chest; "drag" presses on it but releases 60
        // pixels away, too far to count as a tap.
        var down = how == "beside" ? centre + new Vector2(400, 0) : centre;
        var up = how == "drag" ? down + new Vector2(60, 0) : down;
        ui.Keyboard.MousePosition = down;
        ui.Keyboard.SetMouseButton(0, true);
        // Press, move and release each get a frame of their own, so that input sees them as
        // separate steps.
        ui.Host.Step();
        ui.Keyboard.MousePosition = up;
        ui.Host.Step();
        ui.Keyboard.SetMouseButton(0, false);
        ui.Host.Step();

        Assert.Equal(clicks, Scripts.GetGlobal("clicks"));
        if (clicks > 0)
        {
            Assert.Equal("Chest", Scripts.GetGlobal("last"));
        }
    }
}
