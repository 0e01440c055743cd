/*
 * Classifies a C# type into the ValueKind that decides how it crosses into Lua, and names the Lua
 * type expected for it in error messages. ValueConverter<T> calls both methods once per type and
 * keeps the results in static fields, so the chain of comparisons is not repeated per call.
 */
using Lua;

namespace Tarnveil.Scripting;

internal static class ValueKinds
{
    /// <summary>
    /// The order matters where tests overlap: byte[] must be caught before IsArray, and
    /// ScriptBytes, LuaValue and Nullable&lt;T&gt; before the final IsValueType test, which would
    /// otherwise class them as Value.
    /// </summary>
    public static ValueKind Of(Type type)
    {
        if (type == typeof(double)) return ValueKind.Double;
        if (type == typeof(float)) return ValueKind.Single;
        if (type == typeof(int)) return ValueKind.Int32;
        if (type == typeof(long)) return ValueKind.Int64;
        if (type == typeof(uint)) return ValueKind.UInt32;
        if (type == typeof(ulong)) return ValueKind.UInt64;
        if (type == typeof(short)) return ValueKind.Int16;
        if (type == typeof(ushort)) return ValueKind.UInt16;
        if (type == typeof(byte)) return ValueKind.Byte;
        if (type == typeof(sbyte)) return ValueKind.SByte;
        if (type == typeof(bool)) return ValueKind.Boolean;
        if (type.IsEnum) return ValueKind.Enum;
        if (type == typeof(string)) return ValueKind.String;
        if (type == typeof(byte[])) return ValueKind.Bytes;
        if (type == typeof(ScriptBytes)) return ValueKind.ScriptBytes;
        if (type == typeof(LuaValue)) return ValueKind.LuaValue;
        if (type == typeof(LuaTable)) return ValueKind.LuaTable;
        // Assignability instead of equality, so classes derived from LuaFunction are recognised
        // too; delegates are matched the same way.
        if (typeof(LuaFunction).IsAssignableFrom(type)) return ValueKind.LuaFunction;
        if (type == typeof(ScriptTable)) return ValueKind.ScriptTable;
        if (type == typeof(ScriptCallback)) return ValueKind.ScriptCallback;
        if (typeof(Delegate).IsAssignableFrom(type)) return ValueKind.Delegate;
        if (type == typeof(object)) return ValueKind.Object;
        if (type.IsArray) return ValueKind.Array;
        if (Nullable.GetUnderlyingType(type) is not null) return ValueKind.Nullable;
        return type.IsValueType ? ValueKind.Value : ValueKind.Reference;
    }

    /// <summary>
    /// The range pattern relies on the numeric kinds being declared first in ValueKind, and Enum is
    /// listed apart because Boolean sits between. Nullables take the name of their inner type, so
    /// int? gives "number"; the recursion is one level deep, as nullables cannot nest.
    /// </summary>
    public static string ExpectedName(Type type, ValueKind kind) => kind switch
    {
        <= ValueKind.SByte or ValueKind.Enum => "number",
        ValueKind.Boolean => "boolean",
        ValueKind.String or ValueKind.Bytes or ValueKind.ScriptBytes => "string",
        ValueKind.LuaTable or ValueKind.ScriptTable or ValueKind.Array => "table",
        ValueKind.LuaFunction or ValueKind.ScriptCallback or ValueKind.Delegate => "function",
        ValueKind.Object or ValueKind.LuaValue => "value",
        ValueKind.Nullable => ExpectedName(Nullable.GetUnderlyingType(type)!, Of(Nullable.GetUnderlyingType(type)!)),
        _ => type.Name,
    };
}
