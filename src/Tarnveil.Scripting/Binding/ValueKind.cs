namespace Tarnveil.Scripting;

/// <summary>How a C# type crosses into Lua; computed once per type.</summary>
internal enum ValueKind
{
    Double,
    Single,
    Int32,
    Int64,
    UInt32,
    UInt64,
    Int16,
    UInt16,
    Byte,
    SByte,
    Boolean,
    Enum,
    String,
    Bytes,
    ScriptBytes,
    LuaValue,
    LuaTable,
    LuaFunction,
    ScriptTable,
    ScriptCallback,
    Delegate,
    Object,
    Value,
    Array,
    Nullable,
    Reference,
}
