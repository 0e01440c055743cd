namespace Tarnveil;

public static partial class Util
{
    /// <summary>Calls module.func in the scripts; nothing happens without a script host or function.</summary>
    public static void CallMethod(string module, string func, params object?[] args) =>
        ScriptHost()?.CallFunction(DottedNames.Of(module, func), args);

    public static void CallMethod(string module, string func) => ScriptHost()?.CallMethod(module, func);

    public static void CallMethod<A1>(string module, string func, A1 a1) => ScriptHost()?.CallMethod(module, func, a1);

    public static void CallMethod<A1, A2>(string module, string func, A1 a1, A2 a2) => ScriptHost()?.CallMethod(module, func, a1, a2);

    /// <summary>Calls a function by its dotted name ("Game.OnQuit").</summary>
    public static void CallMethod2(string name, params object?[] args) => ScriptHost()?.CallFunction(name, args);

    private static LuaManager? cachedScriptHost;

    // Cached: socket dispatch calls into the scripts many times a frame.
    private static LuaManager? ScriptHost()
    {
        var host = cachedScriptHost;
        if (host is null || host.IsDestroyed)
        {
            cachedScriptHost = host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        }

        return host;
    }
}
