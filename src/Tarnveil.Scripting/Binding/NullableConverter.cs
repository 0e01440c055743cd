/*
 * Converts a Lua value to a Nullable type that is known only at run time. TryConvert closes the
 * generic Convert over the underlying type, caches the delegate under the nullable type, and so
 * reflects only when the type is not yet cached.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>Optional value parameters (Vector3?, int?): nil is null, anything else converts as the underlying type.</summary>
internal static class NullableConverter
{
    private delegate bool Converter(ScriptHost host, in LuaValue lua, out object? value);

    private static readonly ConcurrentDictionary<Type, Converter> Converters = new();

    private static readonly MethodInfo Generic = typeof(NullableConverter).GetMethod(nameof(Convert), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static bool TryConvert(ScriptHost host, in LuaValue lua, Type nullableType, out object? value)
    {
        // The type must be a Nullable, since GetUnderlyingType gives null for anything else.
        var converter = Converters.GetOrAdd(nullableType, static type =>
            Generic.MakeGenericMethod(Nullable.GetUnderlyingType(type)!).CreateDelegate<Converter>());
        return converter(host, lua, out value);
    }

    private static bool Convert<TUnderlying>(ScriptHost host, in LuaValue lua, out object? value)
        where TUnderlying : struct
    {
        // Nil has no branch here; it goes to the underlying converter like other values.
        if (ValueConverter<TUnderlying>.TryFromLua(host, lua, out var underlying))
        {
            // Boxing a nullable that has a value boxes the bare value, so int? arrives as a boxed
            // int.
            value = (TUnderlying?)underlying;
            return true;
        }

        value = null;
        return false;
    }
}
