namespace Tarnveil.Scripting;

/// <summary>
/// A script function named by a dotted path ("Network.OnSocket"), for calls made often. The path is
/// split once and the table holding the function is remembered until the next chunk is loaded or a
/// global is set from C#; the function itself is looked up on every call, so scripts may replace it
/// at any time. A holding table swapped out by running code is picked up at the next load.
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

    internal Lua.LuaTable? Parent { get; set; }

    internal int Generation { get; set; } = -1;

    /// <summary>True when the path currently leads to a function.</summary>
    public bool Exists => host.Exists(this);

    /// <summary>Calls the function; false when it does not exist. Script errors raise <see cref="ScriptException"/>.</summary>
    public bool Call() => host.CallCore<Unit, Unit, Unit, Unit>(this, 0, default, default, default, default);

    public bool Call<A1>(A1 a1) => host.CallCore<A1, Unit, Unit, Unit>(this, 1, a1, default, default, default);

    public bool Call<A1, A2>(A1 a1, A2 a2) => host.CallCore<A1, A2, Unit, Unit>(this, 2, a1, a2, default, default);

    public bool Call<A1, A2, A3>(A1 a1, A2 a2, A3 a3) => host.CallCore<A1, A2, A3, Unit>(this, 3, a1, a2, a3, default);

    public bool Call<A1, A2, A3, A4>(A1 a1, A2 a2, A3 a3, A4 a4) => host.CallCore(this, 4, a1, a2, a3, a4);

    public override string ToString() => Name;
}
