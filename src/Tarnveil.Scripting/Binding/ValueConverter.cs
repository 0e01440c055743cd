/*
 * Moves values of one C# type T across the Lua boundary in both directions, with Kind selecting
 * the branch. ToScript produces a LuaValue, and TryFromLua does the reverse and reports a misfit
 * by returning false. Arg builds on TryFromLua for call arguments and raises a Lua error on a
 * misfit, while Match grades a value without raising, so overloads can be compared. Numbers all
 * pass through double, and whatever is neither primitive nor enum is mostly handed to the host's
 * registry.
 */
using System.Runtime.CompilerServices;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// Converts one C# type to and from Lua values. The kind is fixed per type, so for value types
/// the branches fold away and numbers, strings, bools and bound objects cross without allocating.
/// </summary>
internal static class ValueConverter<T>
{
    /// <summary>
    /// Every Unsafe.As in this class relies on Kind naming T's exact type. A case that
    /// reinterpreted T as a type of another size would read or write the wrong memory.
    /// </summary>
    public static readonly ValueKind Kind = ValueKinds.Of(typeof(T));

    /// <summary>Lua-side name used in "expected" messages.</summary>
    public static readonly string ExpectedName = ValueKinds.ExpectedName(typeof(T), Kind);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaValue ToScript(ScriptHost host, T value)
    {
        // Folds away per type; for reference types it also spares shared generic code the lookup of Kind.
        if (!typeof(T).IsValueType)
        {
            // Strings, arrays, tables, delegates and bound objects all leave here, so the switch
            // below only ever sees value types.
            return value is null ? LuaValue.Nil : host.Registry.FromObject(value);
        }

        switch (Kind)
        {
            // Numeric cases widen to double, Lua's number type. Integers beyond 2^53 may therefore
            // be rounded: the long 9007199254740993 reaches the script as 9007199254740992.
            case ValueKind.Double: return Unsafe.As<T, double>(ref value);
            case ValueKind.Single: return Unsafe.As<T, float>(ref value);
            case ValueKind.Int32: return Unsafe.As<T, int>(ref value);
            case ValueKind.Int64: return Unsafe.As<T, long>(ref value);
            case ValueKind.UInt32: return Unsafe.As<T, uint>(ref value);
            case ValueKind.UInt64: return Unsafe.As<T, ulong>(ref value);
            case ValueKind.Int16: return Unsafe.As<T, short>(ref value);
            case ValueKind.UInt16: return Unsafe.As<T, ushort>(ref value);
            case ValueKind.Byte: return Unsafe.As<T, byte>(ref value);
            case ValueKind.SByte: return Unsafe.As<T, sbyte>(ref value);
            case ValueKind.Boolean: return Unsafe.As<T, bool>(ref value);
            case ValueKind.Enum: return EnumToNumber(ref value);
            case ValueKind.ScriptBytes: return Unsafe.As<T, ScriptBytes>(ref value).ToScriptValue();
            case ValueKind.Value: return host.Registry.BoxValue(value);
            // Reached by the remaining value types, such as Nullable<T> and LuaValue. An empty
            // nullable compares as null and becomes nil.
            default: return value is null ? LuaValue.Nil : host.Registry.FromObject(value);
        }
    }

    /// <summary>Reads a value; false when the Lua value does not fit the type.</summary>
    public static bool TryFromLua(ScriptHost host, in LuaValue lua, out T value)
    {
        switch (Kind)
        {
            case ValueKind.Double:
            case ValueKind.Single:
            case ValueKind.Int32:
            case ValueKind.Int64:
            case ValueKind.UInt32:
            case ValueKind.UInt64:
            case ValueKind.Int16:
            case ValueKind.UInt16:
            case ValueKind.Byte:
            case ValueKind.SByte:
            case ValueKind.Enum:
                // Nil is a misfit for numbers, so an omitted numeric argument fails instead of
                // reading as 0.
                if (TryNumber(lua, out var number))
                {
                    value = FromNumber(number);
                    return true;
                }

                value = default!;
                return false;
            case ValueKind.Boolean:
                // Nil reads as false, which makes trailing boolean arguments optional. Other Lua
                // types are refused, so the number 1 does not pass as true.
                if (lua.Type == LuaValueType.Boolean || lua.Type == LuaValueType.Nil)
                {
                    var b = lua.ToBoolean();
                    value = Unsafe.As<bool, T>(ref b);
                    return true;
                }

                value = default!;
                return false;
            case ValueKind.Value:
                if (lua.Type == LuaValueType.UserData && lua.TryRead<ILuaUserData>(out var data) && data is IValueHolder<T> box)
                {
                    // Hands out a copy of the boxed struct; later changes to the result do not
                    // reach the script's userdata.
                    value = box.Held;
                    return true;
                }

                return host.Registry.TryValueFromTable(lua, out value);
            default:
                // Nil fits every remaining kind and gives its default: null for references, an
                // empty value for nullables.
                if (lua.Type == LuaValueType.Nil)
                {
                    value = default!;
                    return true;
                }

                return host.Registry.TryToObject(lua, Kind, out value);
        }
    }

    /// <summary>Reads argument <paramref name="index"/> of a bound call or raises a Lua error naming it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Arg(ScriptHost host, in LuaFunctionExecutionContext context, int index, string function, bool method)
    {
        var args = context.Arguments;
        // A missing argument is treated as nil, so parameters that accept nil may be left out by
        // the script.
        var lua = index < args.Length ? args[index] : LuaValue.Nil;
        // Self is argument 0 of a method call. Nil converts to null for reference types, so the
        // extra test stops a call with a null receiver.
        if (TryFromLua(host, lua, out var value) && !(method && index == 0 && value is null))
        {
            return value;
        }

        throw BadArgument(context.State, lua, index, args.Length, function, method);
    }

    /// <summary>How well a Lua value fits: 2 exact, 1 convertible, -1 not at all.</summary>
    public static int Match(ScriptHost host, in LuaValue lua)
    {
        // The grades let a closer overload win: the string "12" scores 2 for a string parameter
        // but 1 for a float one, where it needs parsing. Object and LuaValue accept everything and
        // stay at 1, below an exact typed match.
        switch (Kind)
        {
            case ValueKind.String:
                return lua.Type == LuaValueType.String ? 2 : lua.Type is LuaValueType.Nil or LuaValueType.Number ? 1 : -1;
            case ValueKind.Boolean:
                return lua.Type == LuaValueType.Boolean ? 2 : lua.Type == LuaValueType.Nil ? 1 : -1;
            case ValueKind.Object:
            case ValueKind.LuaValue:
                return 1;
            default:
                // Depends on the declaration order of ValueKind: the numeric kinds come first, up
                // to Enum. Boolean also lies in that range but has been handled above.
                if (Kind <= ValueKind.Enum)
                {
                    return lua.Type == LuaValueType.Number ? 2 : TryNumber(lua, out _) ? 1 : -1;
                }

                if (lua.Type == LuaValueType.Nil)
                {
                    // A struct has no null form, so nil rules this overload out; the other kinds
                    // take nil as a weak match.
                    return Kind == ValueKind.Value ? -1 : 1;
                }

                return TryFromLua(host, lua, out _) ? 2 : -1;
        }
    }

    private static LuaRuntimeException BadArgument(LuaState state, in LuaValue lua, int index, int count, string function, bool method)
    {
        if (method && index == 0)
        {
            return ScriptErrors.BadSelf(state, function, ExpectedName, lua);
        }

        // Lua does not count self. In v:Foo(a, b), b sits at index 2 and is reported as #2; in
        // Foo(a, b) it sits at index 1 and is also #2.
        var number = method ? index : index + 1;
        return ScriptErrors.BadArgument(state, number, function, ExpectedName, lua, missing: index >= count);
    }

    private static bool TryNumber(in LuaValue lua, out double number)
    {
        // The fallback parse uses the invariant culture, so "1.5" means the same on every machine;
        // " 1e2 " gives 100.
        if (lua.TryRead(out number))
        {
            return true;
        }

        // Lua coerces numeric strings wherever a number is expected.
        return lua.Type == LuaValueType.String
            && double.TryParse(lua.Read<string>(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out number);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T FromNumber(double number)
    {
        // Integers are first truncated to long, then narrowed by wrapping: for a byte, 300 becomes
        // 44 and -1 becomes 255. UInt64 casts directly from 2^63 upwards, because ToInteger would
        // turn those values into 0.
        switch (Kind)
        {
            case ValueKind.Double: return Unsafe.As<double, T>(ref number);
            case ValueKind.Single: { var v = (float)number; return Unsafe.As<float, T>(ref v); }
            case ValueKind.Int32: { var v = unchecked((int)ToInteger(number)); return Unsafe.As<int, T>(ref v); }
            case ValueKind.Int64: { var v = ToInteger(number); return Unsafe.As<long, T>(ref v); }
            case ValueKind.UInt32: { var v = unchecked((uint)ToInteger(number)); return Unsafe.As<uint, T>(ref v); }
            case ValueKind.UInt64: { var v = number >= 9.2233720368547758E18 ? (ulong)number : unchecked((ulong)ToInteger(number)); return Unsafe.As<ulong, T>(ref v); }
            case ValueKind.Int16: { var v = unchecked((short)ToInteger(number)); return Unsafe.As<short, T>(ref v); }
            case ValueKind.UInt16: { var v = unchecked((ushort)ToInteger(number)); return Unsafe.As<ushort, T>(ref v); }
            case ValueKind.Byte: { var v = unchecked((byte)ToInteger(number)); return Unsafe.As<byte, T>(ref v); }
            case ValueKind.SByte: { var v = unchecked((sbyte)ToInteger(number)); return Unsafe.As<sbyte, T>(ref v); }
            default: return EnumFromNumber(ToInteger(number));
        }
    }

    // Truncates toward zero like a C cast; out-of-range and NaN give 0 instead of undefined results.
    private static long ToInteger(double number) =>
        number is > -9.2233720368547758E18 and < 9.2233720368547758E18 ? (long)number : 0;

    /// <summary>
    /// The underlying type is not known here, so the size picks the integer to read. EnumFromNumber
    /// has to use the same widths for values to survive a round trip.
    /// </summary>
    private static double EnumToNumber(ref T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T EnumFromNumber(long number)
    {
        // The write covers all bytes of the result. Numbers are not checked against the enum's
        // declared members, so an undefined value passes through.
        T result = default!;
        switch (Unsafe.SizeOf<T>())
        {
            case 1: Unsafe.As<T, byte>(ref result) = unchecked((byte)number); break;
            case 2: Unsafe.As<T, short>(ref result) = unchecked((short)number); break;
            case 4: Unsafe.As<T, int>(ref result) = unchecked((int)number); break;
            default: Unsafe.As<T, long>(ref result) = number; break;
        }

        return result;
    }
}
