namespace Tarnveil;

public static partial class Util
{
    /// <summary>Calls module.func in the scripts; nothing happens without a script host or function.</summary>
    public static void CallMethod(string module, string func, params object?[] args) =>
        ScriptHost()?.CallFunction(module + "." + func, args);

    /// <summary>Calls a function by its dotted name ("Game.OnQuit").</summary>
    public static void CallMethod2(string name, params object?[] args) => ScriptHost()?.CallFunction(name, args);

    private static LuaManager? ScriptHost() => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
}
