/*
 * Serves accessors at the moment a script reads or writes a member: Self and ValueSelf recover the
 * C# side of the userdata, and Convert turns the assigned Lua value into the member's type.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>Shared pieces of the generated property and field accessors.</summary>
internal static class MemberValues
{
    /// <summary>
    /// The caller must pass userdata that is an ObjectBox whose target is a T.
    /// </summary>
    public static T Self<T>(in LuaValue self)
        where T : class => (T)((ObjectBox)self.Read<ILuaUserData>()).Target;

    public static ValueBox<T> ValueSelf<T>(LuaState state, in LuaValue self, string member, string typeName)
        where T : struct
    {
        if (self.TryRead<ILuaUserData>(out var data) && data is ValueBox<T> box)
        {
            return box;
        }

        throw ScriptErrors.BadSelf(state, member, typeName, self);
    }

    /// <summary>
    /// Does not return on a failed conversion; the raised error names the member, its type, and the
    /// expected and actual types.
    /// </summary>
    public static V Convert<V>(ScriptHost host, LuaState state, in LuaValue value, string member, string typeName)
    {
        if (ValueConverter<V>.TryFromLua(host, value, out var converted))
        {
            return converted;
        }

        throw ScriptErrors.Raise(state, $"bad value for '{member}' of {typeName} ({ValueConverter<V>.ExpectedName} expected, got {ScriptErrors.TypeName(value)})");
    }
}
