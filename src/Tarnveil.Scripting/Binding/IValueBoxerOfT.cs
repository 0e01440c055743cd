using Lua;

namespace Tarnveil.Scripting;

/// <summary>Typed boxing of a value type into its userdata, and reading it back from a field table.</summary>
internal interface IValueBoxer<T> : IValueBoxer
{
    LuaValue Box(T value);

    bool TryFromTable(LuaTable table, out T value);
}
