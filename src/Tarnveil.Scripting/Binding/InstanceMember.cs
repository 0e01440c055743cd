using Lua;

namespace Tarnveil.Scripting;

/// <summary>One named member of a bound type as seen through an instance: a method or a field/property.</summary>
internal sealed class InstanceMember
{
    public LuaValue Method = LuaValue.Nil;

    /// <summary>Reads the member from the userdata (self).</summary>
    public Func<LuaState, LuaValue, LuaValue>? Get;

    /// <summary>Writes the member on the userdata (self, value).</summary>
    public Action<LuaState, LuaValue, LuaValue>? Set;

    public OverloadSet? Overloads;

    /// <summary>Type of the field or property (null for methods), for the script API reference.</summary>
    public Type? ValueType;
}
