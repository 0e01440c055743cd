using System.Runtime.CompilerServices;
using Lua;

namespace Tarnveil.Scripting.Pb;

/// <summary>
/// Reads what a value holds without the runtime's generic conversion: for strings and tables that one
/// looks its target type up at run time, which costs more than encoding the whole field. Callers test
/// <see cref="LuaValue.Type"/> first.
/// </summary>
internal static class PbValues
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "referenceValue")]
    private static extern ref object? Reference(ref LuaValue value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "value")]
    private static extern ref double Payload(ref LuaValue value);

    /// <summary>The string of a value whose type is <see cref="LuaValueType.String"/>.</summary>
    public static string String(in LuaValue value) => Unsafe.As<string>(Reference(ref Unsafe.AsRef(in value)))!;

    /// <summary>The number of a value whose type is <see cref="LuaValueType.Number"/>.</summary>
    public static double Number(in LuaValue value) => Payload(ref Unsafe.AsRef(in value));

    public static LuaTable? Table(in LuaValue value) =>
        value.Type == LuaValueType.Table ? Unsafe.As<LuaTable>(Reference(ref Unsafe.AsRef(in value))) : null;
}
