using Lua;

namespace Tarnveil.Scripting;

/// <summary>Builds the Lua errors bound functions raise; they are catchable with pcall.</summary>
internal static class ScriptErrors
{
    public static LuaRuntimeException Raise(LuaState state, string message) => new(state, message, 1);

    /// <summary>"bad argument #2 to 'Foo' (number expected, got string)".</summary>
    public static LuaRuntimeException BadArgument(LuaState state, int number, string function, string expected, in LuaValue actual, bool missing = false) =>
        Raise(state, $"bad argument #{number} to '{function}' ({expected} expected, got {(missing ? "no value" : TypeName(actual))})");

    public static LuaRuntimeException BadSelf(LuaState state, string function, string expected, in LuaValue actual) =>
        Raise(state, $"calling '{function}' on bad self ({expected} expected, got {TypeName(actual)})");

    /// <summary>Lua type name, or the bound class name for our userdata.</summary>
    public static string TypeName(in LuaValue value)
    {
        if (value.Type == LuaValueType.UserData && value.TryRead<ILuaUserData>(out var data) && data is ScriptBox box)
        {
            return box is ObjectBox objectBox && BindingRegistry.IsDestroyed(objectBox.Target) ? "destroyed " + box.TypeName : box.TypeName;
        }

        return value.Type switch
        {
            LuaValueType.Nil => "nil",
            LuaValueType.Boolean => "boolean",
            LuaValueType.Number => "number",
            LuaValueType.String => "string",
            LuaValueType.Table => "table",
            LuaValueType.Function => "function",
            LuaValueType.Thread => "thread",
            _ => "userdata",
        };
    }
}
