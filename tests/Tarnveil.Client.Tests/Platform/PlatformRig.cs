using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Platform;

/// <summary>A shell host with real scripts that note every platform event they hear, and a recording platform side.</summary>
public sealed class PlatformRig : IDisposable
{
    private readonly ShellTestHost shell = new();

    public PlatformRig(bool withSide = true)
    {
        _ = new SceneObject("GameManager");
        Lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        Scripts.DoString("""
            heard = {}
            Game = {}
            local function note(text) heard[#heard + 1] = text end
            function Game.OnSdkMsg(msg) note("sdk " .. msg) end
            function Game.OnQuit() note("quit") end
            function Game.OnScreenAdapation(data) note("notch " .. data) end
            function Game.OnDeviceOrientation(o) note("turn " .. o) end
            """);
        if (withSide)
        {
            PlatformBridge.Side = Side;
        }
    }

    public RecordingPlatformSide Side { get; } = new();

    public LuaManager Lua { get; }

    public ScriptHost Scripts => Lua.Scripts!;

    public EngineHost Host => shell.Host;

    public string DataDir => shell.DataDir;

    /// <summary>What the scripts heard, in order, joined by ",".</summary>
    public string Heard() => (string)Scripts.DoString("return table.concat(heard, ',')")[0]!;

    /// <summary>A component on its own object, past its first frame.</summary>
    public T Started<T>(string name)
        where T : Component, new()
    {
        var c = new SceneObject(name).AddComponent<T>();
        Host.Step();
        return c;
    }

    public void Dispose() => shell.Dispose();
}
