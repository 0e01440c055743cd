/*
 * Runs a Lua script against an in-process GameServer over a real connection. The script's Connect
 * sets the address and starts the link; each later event reaches Network.OnSocket only while the
 * test steps the host. The connect event makes the script send Echo and Login, LoginAnswer makes
 * it send EnterWorld, and WorldState ends the chain by setting "me". The script leaves its results
 * in globals, which the tests read back through Global.
 */
using Tarnveil;
using Tarnveil.Client.Tests.Core;
using Tarnveil.DevServer.Game;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>
/// The whole path with the real script host: a script builds messages with the demo protocol
/// module, the demo server answers, and "Network.OnSocket" reads the answers back.
/// </summary>
public sealed class ScriptRoundTripTests : IAsyncDisposable
{
    /// <summary>
    /// The raw literal leaves "\0\1\255" for Lua to unescape into the bytes 0, 1 and 255, so the
    /// echo covers a zero byte and a byte that is not valid UTF-8.
    /// </summary>
    private const string Script = """
        Proto = require("Logic.Proto")
        Network = {}
        seen = {}

        local function send(name, msg)
            local buffer = ByteBuffer.New()
            Proto.Write(buffer, name, msg)
            LuaHelper.GetNetManager():SendMessage(buffer)
        end

        function Network.OnSocket(code, buffer)
            if code == Protocal.Connect then
                seen[#seen + 1] = "connect"
                send("Echo", { data = "\0\1\255" })
                send("Login", { name = "Chú Tư", version = 1 })
                return
            end
            local name, msg = Proto.Read(code, buffer)
            seen[#seen + 1] = name
            if name == "EchoAnswer" then
                echoed = table.concat({ msg.data:byte(1, -1) }, ",")
                if failOnEcho then
                    error("script broke on " .. name)
                end
            elseif name == "LoginAnswer" then
                loginOk = msg.ok
                send("EnterWorld", { sceneId = 1 })
            elseif name == "WorldState" then
                actors = #msg.actors
                for _, actor in ipairs(msg.actors) do
                    if actor.id == msg.playerId then me = actor.name end
                end
            end
        end

        function Connect(port)
            AppConst.SocketAddress = "localhost"
            AppConst.SocketPort = port
            LuaHelper.GetNetManager():SendConnect()
        end
        """;

    private readonly ShellTestHost shell = new();
    private readonly GameServer server = GameServer.StartNew(new GameServerOptions { AutoTick = false, Bots = 2, Log = _ => { } });
    private readonly LuaManager lua;

    public ScriptRoundTripTests()
    {
        NetworkManager.ResetStatistics();
        var facade = AppFacade.Instance;
        facade.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        lua = facade.AddManager<LuaManager>(ManagerName.Lua)!;
        facade.AddManager<NetworkManager>(ManagerName.Network);
        // Both search paths must be in place before DoString, because the script's first statement
        // already requires a module.
        lua.Scripts!.AddSearchPath(RepoPaths.LuaContent);
        lua.Scripts.AddSearchPath(RepoPaths.GeneratedLua);
        lua.Scripts.DoString(Script, "round-trip");
    }

    public async ValueTask DisposeAsync()
    {
        shell.Dispose();
        await server.DisposeAsync();
        NetworkManager.ResetStatistics();
    }

    private object? Global(string name) => lua.Scripts!.GetGlobal(name);

    /// <summary>
    /// Steps frames until the script has set the global, since a Lua nil comes back as null. The
    /// yield lets the socket and server threads run between frames; past the guard time it throws
    /// instead of hanging.
    /// </summary>
    private void StepUntil(string global)
    {
        var deadline = DateTime.UtcNow + EventLog.Guard;
        while (Global(global) is null)
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"script never set {global}");
            }

            shell.Host.Step();
            Thread.Yield();
        }
    }

    [Fact]
    public void A_script_writes_messages_the_server_answers_and_the_script_reads_the_answers()
    {
        lua.Scripts!.Call("Connect", server.Port);
        StepUntil("me");

        Assert.Equal("0,1,255", Global("echoed"));
        Assert.Equal(1.0, Global("loginOk"));
        // Three actors are the server's two bots and the player who just logged in. Lua numbers
        // come back as doubles. The three sends are Echo, Login and EnterWorld.
        Assert.Equal(3.0, Global("actors"));
        Assert.Equal("Chú Tư", Global("me"));
        Assert.Equal(3, NetworkManager.sendCount);
    }

    [Fact]
    public void A_script_error_is_logged_and_reported_with_its_tag_and_later_messages_still_arrive()
    {
        using var log = new LogRecorder();
        // Must be set before Connect, as the echo answer may come on any later frame. The script
        // stores "echoed" before it raises the error, so that value is still checked below, and
        // "me" can only be set if LoginAnswer and WorldState were handled afterwards.
        lua.Scripts!.SetGlobal("failOnEcho", true);
        lua.Scripts.Call("Connect", server.Port);
        StepUntil("me");

        Assert.Equal("0,1,255", Global("echoed"));
        var report = Assert.Single(CrashReport.Recent);
        Assert.Equal("处理消息时...", report.Tag);
        Assert.Contains("script broke on EchoAnswer", report.Message);
        Assert.True(log.Contains(LogLevel.Exception, "处理消息时..."));
        Assert.Equal("Chú Tư", Global("me"));
    }
}
