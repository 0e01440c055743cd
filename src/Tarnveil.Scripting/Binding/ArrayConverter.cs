/*
 * Turns a Lua table into a typed C# array through a generic method closed once per array type; the
 * cached delegate takes the host on each call.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>Lua sequences to C# arrays, with one typed converter per element type.</summary>
internal static class ArrayConverter
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptHost, LuaTable, Array?>> Converters = new();

    private static readonly MethodInfo Generic = typeof(ArrayConverter).GetMethod(nameof(Convert), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Array? FromTable(ScriptHost host, LuaTable table, Type arrayType)
    {
        var converter = Converters.GetOrAdd(arrayType, static type =>
            Generic.MakeGenericMethod(type.GetElementType()!).CreateDelegate<Func<ScriptHost, LuaTable, Array?>>());
        return converter(host, table);
    }

    private static Array? Convert<TElement>(ScriptHost host, LuaTable table)
    {
        // ArrayLength may not cover each consecutive key, so the loop probes to the first nil:
        // length 2 with key 3 set becomes 3.
        var length = table.ArrayLength;
        while (table.TryGetValue(length + 1, out var next) && next.Type != LuaValueType.Nil)
        {
            length++;
        }

        var result = new TElement[length];
        for (var i = 0; i < length; i++)
        {
            if (!ValueConverter<TElement>.TryFromLua(host, table[i + 1], out result[i]))
            {
                // One failed element fails the whole array, while an empty table gives an empty
                // array.
                return null;
            }
        }

        return result;
    }
}
