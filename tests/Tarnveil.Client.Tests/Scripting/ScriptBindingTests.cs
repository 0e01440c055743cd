/*
 * Checks the border between scripts and the client's types in both directions: settings,
 * utilities, scene objects and managers used from Lua, and script functions called by name from
 * C#. The constructor starts a LuaManager, and tests run snippets on its script host and read
 * results back through globals. Numbers come back from Lua as doubles, hence expectations such as
 * 5.0 and 1001.0. Argument errors must surface as script errors, failures inside called functions
 * as log entries.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Scripting;

public sealed class ScriptBindingTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly LuaManager lua;

    public ScriptBindingTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
    }

    private ScriptHost Scripts => lua.Scripts!;

    public void Dispose() => shell.Dispose();

    [Fact]
    public void Settings_names_and_utilities_are_reachable_by_their_names()
    {
        // Each piece of the joined text checks one conversion: Uid("role_42") keeps the part after
        // the underscore, Uid("plain") has none and comes back whole, Int(2.6) rounds to 3 and
        // Float(1.23456) to 1.23.
        Scripts.DoString("""
            AppConst.SocketAddress = "127.0.0.1"
            AppConst.SocketPort = 4100
            AppConst.buildInScenes = { "a", "b" }
            result = table.concat({
                AppConst.AppName, AppConst.ExtName, tostring(AppConst.TimerInterval), tostring(AppConst.UpdateMode),
                ManagerName.Timer, NotiConst.INIT_FINISH, Util.Uid("role_42"), Util.Uid("plain"),
                tostring(Util.Int(2.6)), tostring(Util.Float(1.23456)), tostring(Util.CheckEnvironment()), tostring(Util.CheckRuntimeFile()),
            }, "|")
            """);

        Assert.Equal("Tarnveil|.tvb|1|true|TimeManager|initializeFinish|42|plain|3|1.23|true|0", Scripts.GetGlobal("result"));
        // These assignments must land in the C# fields with their types: the port as an int, and
        // the Lua table as a sequence of strings in index order.
        Assert.Equal(("127.0.0.1", 4100), (AppConst.SocketAddress, AppConst.SocketPort));
        Assert.Equal(["a", "b"], AppConst.buildInScenes);
    }

    [Fact]
    public void Scripts_walk_scene_objects_and_reach_managers_through_the_facade()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        new SceneObject("Leaf").Transform.SetParent(child.Transform);
        AppFacade.Instance.AddManager<TimerManager>(ManagerName.Timer);

        // Child takes a path relative to the root and gives nil when nothing matches. Peer looks
        // among the children of leaf's parent, so leaf can find itself there.
        Scripts.DoString("""
            local root = SceneObject.Find("Root")
            local leaf = Util.Child(root, "Child/Leaf")
            found = leaf.Name .. "," .. Util.Peer(leaf, "Leaf").Name .. "," .. tostring(Util.Child(root, "Nope"))
            leaf.Transform.LocalPosition = Vector3.New(1, 2, 3)
            local timers = AppFacade.Instance:GetManager(ManagerName.Timer)
            timers:StopTimer()
            interval = timers.Interval
            sameHost = timers.LuaManager == AppFacade.Instance:GetManager(ManagerName.Lua)
            """);

        Assert.Equal("Leaf,Leaf,nil", Scripts.GetGlobal("found"));
        // Read through the C# hierarchy, which shows that the script changed the real transform
        // and not a script-side copy.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), root.Transform.Find("Child/Leaf")!.LocalPosition);
        Assert.Equal(1.0, Scripts.GetGlobal("interval"));
        Assert.Equal(true, Scripts.GetGlobal("sameHost"));
    }

    [Theory]
    [InlineData("LuaHelper.GetPanelManager():ClosePanel({})", "bad argument #1 to 'ClosePanel' (string expected, got table)")]
    [InlineData("Util.Child(\"Root\", \"x\")", "bad argument #1 to 'Child'")]
    [InlineData("Util.CallMethod(1)", "CallMethod(module, func, ...) needs two names")]
    [InlineData("SceneObject.Find(\"Root\"):SetActive(\"yes\")", "bad argument #1 to 'SetActive' (boolean expected, got string)")]
    public void Wrong_arguments_to_a_bound_member_raise_a_clear_script_error(string call, string message)
    {
        // The panel manager and the Root object must exist, or the calls would fail on nil before
        // their arguments are checked.
        AppFacade.Instance.AddManager<PanelManager>(ManagerName.Panel);
        _ = new SceneObject("Root");

        // pcall turns the error into the globals ok and err, so DoString itself returns normally.
        // The test looks for a fragment because the error text may hold more than the message.
        Scripts.DoString($"ok, err = pcall(function() {call} end)");

        Assert.Equal(false, Scripts.GetGlobal("ok"));
        Assert.Contains(message, (string)Scripts.GetGlobal("err")!);
    }

    /// <summary>
    /// Of the four calls, Boom alone fails, and its error is logged instead of thrown. A missing
    /// function and a missing module are both passed over silently, hence exactly one error.
    /// CallMethod2 takes module and function as one dotted name, and 2 + 3 ends up in M.sum.
    /// </summary>
    [Fact]
    public void A_failing_call_by_name_is_logged_and_a_missing_function_does_nothing()
    {
        Scripts.DoString("M = {}\nfunction M.Boom(x)\n  error('boom ' .. x)\nend\nfunction M.Add(a, b) M.sum = a + b end");
        using var log = new LogRecorder();

        Util.CallMethod("M", "Boom", "now");
        Util.CallMethod("M", "Missing", 1, 2);
        Util.CallMethod("Nobody", "Home");
        Util.CallMethod2("M.Add", 2, 3);

        Assert.True(log.Contains(LogLevel.Error, "boom now"));
        Assert.Single(log.Errors);
        Assert.Equal(5.0, Scripts.GetGlobal("M.sum"));
    }

    /// <summary>
    /// The function must be looked up on every call. Here n goes from nil to 1, then Swap replaces
    /// F, and the next call sets 100; a function kept from the first call would have given 2.
    /// </summary>
    [Fact]
    public void A_handler_the_scripts_replace_is_called_from_then_on()
    {
        Scripts.DoString("M = {}\nfunction M.F() n = (n or 0) + 1 end\nfunction M.Swap() M.F = function() n = 100 end end");
        Util.CallMethod("M", "F");
        Util.CallMethod("M", "Swap");
        Util.CallMethod("M", "F");
        Assert.Equal(100.0, Scripts.GetGlobal("n"));

        Scripts.DoString("M = nil");
        // With the whole module gone the call has to return quietly.
        Util.CallMethod("M", "F");
        Assert.Equal(100.0, Scripts.GetGlobal("n"));
    }

    [Fact]
    public void Socket_events_reach_the_network_script_with_a_readable_buffer()
    {
        Scripts.DoString("Network = {}\nfunction Network.OnSocket(code, buffer) calls = (calls or 0) + 1; gotCode = code; gotBuffer = buffer end");
        var message = new ByteBuffer([1, 2, 3, 4]);
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));

        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, ByteBuffer>(1001, message));
        // Sent without a body, so there is no code or buffer to pass on and the script's counter
        // must stay at 1.
        AppFacade.Instance.SendMessageCommand(NotiConst.DISPATCH_MESSAGE);

        Assert.Equal(1.0, Scripts.GetGlobal("calls"));
        Assert.Equal(1001.0, Scripts.GetGlobal("gotCode"));
        Assert.Same(message, Scripts.GetGlobal("gotBuffer"));
    }

    /// <summary>
    /// One coroutine passes through each kind of wait, and the host is stepped by amounts that
    /// separate them. A single frame covers the first three entries.
    /// </summary>
    [Fact]
    public void Coroutines_wait_for_seconds_frames_and_the_end_of_the_frame()
    {
        lua.InitStartForTests();
        Scripts.DoString("""
            steps = {}
            co = StartCoroutine(function()
                steps[#steps + 1] = "start"
                Yield(0)
                steps[#steps + 1] = "next frame"
                WaitForEndOfFrame()
                steps[#steps + 1] = "end of frame"
                WaitForSeconds(0.5)
                steps[#steps + 1] = "half a second"
                WaitForSeconds(10)
                steps[#steps + 1] = "never"
            end)
            """);

        Assert.Same(lua, Scripts.RoutineOwner);
        shell.Host.Step();
        Assert.Equal("start,next frame,end of frame", Steps());
        // 20 frames of 1/30 second are about 0.67 seconds: past the 0.5 second wait, far short of
        // the 10 second one.
        shell.Host.Step(20, 1f / 30);
        Assert.Equal("start,next frame,end of frame,half a second", Steps());
        Scripts.DoString("StopCoroutine(co)");
        Assert.Equal(0, Scripts.WaitingCoroutines);
        // 400 frames of 1/30 second are about 13.3 seconds, enough to end the 10 second wait.
        // "never" would therefore appear if StopCoroutine had left the coroutine running.
        shell.Host.Step(400, 1f / 30);
        Assert.Equal("start,next frame,end of frame,half a second", Steps());
    }

    private string Steps() => string.Join(",", ((ScriptTable)Scripts.GetGlobal("steps")!).Pairs().Select(p => p.Value));

    /// <summary>
    /// CallFunction takes a global function's name, while the network manager's CallMethod takes a
    /// name inside the Network table. Five arguments are passed so that one dropped or moved on the
    /// way would show in the joined text.
    /// </summary>
    [Fact]
    public void Calls_by_name_from_the_scripts_pass_every_argument_on()
    {
        var net = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network);
        Scripts.DoString("""
            Network = {}
            function Network.Heard(...) heard = table.concat({ ... }, ",") end
            function Five(a, b, c, d, e) five = table.concat({ a, b, c, d, e }, ",") end
            local lua = AppFacade.Instance:GetManager(ManagerName.Lua)
            lua:CallFunction("Five", 1, 2, 3, 4, 5)
            AppFacade.Instance:GetManager(ManagerName.Network):CallMethod("Heard", "a", 2)
            """);

        Assert.Equal("1,2,3,4,5", Scripts.GetGlobal("five"));
        Assert.Equal("a,2", Scripts.GetGlobal("heard"));
        Assert.NotNull(net);
    }
}
