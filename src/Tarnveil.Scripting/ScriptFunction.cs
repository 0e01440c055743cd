using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// A script function named by a dotted path ("Network.OnSocket"), for calls made often. The path is
/// split once; the path is followed through the current globals on every call, so scripts may
/// replace the function or any table holding it at any time.
/// </summary>
public sealed class ScriptFunction
{
    private readonly ScriptHost host;

    internal ScriptFunction(ScriptHost host, string name, string[] path)
    {
        this.host = host;
        Name = name;
        Path = path;
    }

    public string Name { get; }

    internal string[] Path { get; }

    /// <summary>True when the path currently leads to a function.</summary>
    public bool Exists => host.Exists(this);

    /// <summary>Calls the function; false when it does not exist. Script errors raise <see cref="ScriptException"/>.</summary>
    public bool Call() =>
        host.TryResolveForCall(this, out var function)
        && host.Invoke(function, 0, LuaValue.Nil, LuaValue.Nil, LuaValue.Nil, LuaValue.Nil);

    public bool Call<A1>(A1 a1) =>
        host.TryResolveForCall(this, out var function)
        && host.Invoke(function, 1, ValueConverter<A1>.ToScript(host, a1), LuaValue.Nil, LuaValue.Nil, LuaValue.Nil);

    public bool Call<A1, A2>(A1 a1, A2 a2) =>
        host.TryResolveForCall(this, out var function)
        && host.Invoke(function, 2, ValueConverter<A1>.ToScript(host, a1), ValueConverter<A2>.ToScript(host, a2), LuaValue.Nil, LuaValue.Nil);

    public bool Call<A1, A2, A3>(A1 a1, A2 a2, A3 a3) =>
        host.TryResolveForCall(this, out var function)
        && host.Invoke(function, 3, ValueConverter<A1>.ToScript(host, a1), ValueConverter<A2>.ToScript(host, a2), ValueConverter<A3>.ToScript(host, a3), LuaValue.Nil);

    public bool Call<A1, A2, A3, A4>(A1 a1, A2 a2, A3 a3, A4 a4) =>
        host.TryResolveForCall(this, out var function)
        && host.Invoke(function, 4, ValueConverter<A1>.ToScript(host, a1), ValueConverter<A2>.ToScript(host, a2), ValueConverter<A3>.ToScript(host, a3), ValueConverter<A4>.ToScript(host, a4));

    public override string ToString() => Name;
}
