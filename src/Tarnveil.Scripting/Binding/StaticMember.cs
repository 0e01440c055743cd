using Lua;

namespace Tarnveil.Scripting;

/// <summary>A static property or field of a bound class, read and written through the class table.</summary>
internal sealed class StaticMember
{
    public Func<LuaValue>? Get;

    public Action<LuaState, LuaValue>? Set;

    public Type? ValueType;
}
