/*
 * Checks how a LuaBehaviour ties a scene object to the script table that carries the object's
 * name, and how LuaHelper hands data to script callbacks. The constructor starts a LuaManager and
 * defines a Hero table whose functions append to the global calls table. Tests then create
 * objects, step the host and compare the joined entries, so both the events and their order are
 * checked.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Scripting;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly LuaManager lua;

    public LuaBehaviourTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        // OnClick writes "-" when it gets no object, which lets the tests tell OnClick() from
        // OnClickEvent(button).
        Scripts.DoString("""
            calls = {}
            local function note(text) calls[#calls + 1] = text end
            Hero = {}
            function Hero.Awake(go) note("Awake " .. go.Name) end
            function Hero.Start() note("Start") end
            function Hero.OnClick(go) note("OnClick " .. (go and go.Name or "-")) end
            """);
    }

    private ScriptHost Scripts => lua.Scripts!;

    public void Dispose() => shell.Dispose();

    [Fact]
    public void The_script_table_named_after_the_object_hears_awake_start_and_clicks()
    {
        var hero = new SceneObject("Hero");
        var behaviour = hero.AddComponent<LuaBehaviour>();
        // Awake has already run inside AddComponent; Start waits for this frame.
        shell.Host.Step();
        behaviour.OnClick();
        behaviour.OnClickEvent(new SceneObject("Button"));

        Assert.Equal("Awake Hero,Start,OnClick -,OnClick Button", Calls());
    }

    [Fact]
    public void Click_handlers_run_with_their_object_until_removed_and_destruction_clears_them()
    {
        var behaviour = new SceneObject("Hero").AddComponent<LuaBehaviour>();
        var button = new SceneObject("Ok");
        Scripts.SetGlobal("behaviour", behaviour);
        Scripts.SetGlobal("button", button);
        Scripts.DoString("behaviour:AddClick(button, function(go) calls[#calls + 1] = 'clicked ' .. go.Name end)");

        Assert.True(behaviour.Click(button));
        behaviour.RemoveClick(button);
        Assert.False(behaviour.Click(button));
        // Registered again and never clicked, so that there is a handler left for the destruction
        // to clear.
        Scripts.DoString("behaviour:AddClick(button, function(go) end)");
        using var log = new LogRecorder();
        EngineObject.Destroy(behaviour.SceneObject);
        shell.Host.Step();

        // Start comes last although Destroy was called before the step: the object still lives
        // through its first frame, and the clean-up follows. The click works before Start, as
        // AddClick needs no more than Awake.
        Assert.Equal("Awake Hero,clicked Ok,Start", Calls());
        Assert.Empty(behaviour.ClickNames);
        Assert.True(log.Contains(LogLevel.Info, "~Hero was destroy!"));
    }

    /// <summary>
    /// The nil callback must neither raise an error nor add an entry, so three calls leave two
    /// results.
    /// </summary>
    [Fact]
    public void Helper_callbacks_get_the_data_and_a_missing_callback_is_skipped()
    {
        Scripts.DoString("""
            LuaHelper.OnJsonCallFunc('{"a":1}', function(text) calls[#calls + 1] = text end)
            LuaHelper.OnJsonCallFunc('x', nil)
            LuaHelper.OnCallLuaFunc("abcd", function(buffer) calls[#calls + 1] = tostring(buffer ~= nil) end)
            """);

        Assert.Equal("{\"a\":1},true", Calls());
    }

    private string Calls() => string.Join(",", ((ScriptTable)Scripts.GetGlobal("calls")!).Pairs().Select(p => p.Value));
}
