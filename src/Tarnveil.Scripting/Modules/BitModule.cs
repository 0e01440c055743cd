/*
 * Builds the Lua table of 32-bit operations and publishes it as a global and as a loaded module.
 * Each operation reads its operands through Arg, which wraps them with ToBit, so the lambdas work
 * on plain C# ints. Unary, Fold and Shift supply the argument handling around those lambdas, while
 * ToHex reads its own arguments and returns text.
 */
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// The "bit" module: 32-bit operations whose results are signed 32-bit numbers; inputs are taken
/// modulo 2^32 after rounding, so 0xffffffff and -1 are the same value.
/// </summary>
internal static class BitModule
{
    public static void Install(ScriptHost host)
    {
        var bit = new LuaTable();
        // The identity is enough here because Arg has already wrapped the operand.
        bit["tobit"] = Unary("tobit", x => x);
        bit["bnot"] = Unary("bnot", x => ~x);
        bit["bswap"] = Unary("bswap", x => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(x));
        bit["band"] = Fold("band", (a, b) => a & b);
        bit["bor"] = Fold("bor", (a, b) => a | b);
        bit["bxor"] = Fold("bxor", (a, b) => a ^ b);
        bit["lshift"] = Shift("lshift", (x, n) => x << n);
        // The uint cast makes the shift fill with zeros: rshift(-1, 28) gives 15, while arshift
        // keeps the sign and gives -1.
        bit["rshift"] = Shift("rshift", (x, n) => (int)((uint)x >> n));
        bit["arshift"] = Shift("arshift", (x, n) => x >> n);
        bit["rol"] = Shift("rol", (x, n) => (int)uint.RotateLeft((uint)x, n));
        bit["ror"] = Shift("ror", (x, n) => (int)uint.RotateRight((uint)x, n));
        bit["tohex"] = new LuaFunction("tohex", (c, _) => new ValueTask<int>(ToHex(c)));
        var env = host.State.Environment;
        env["bit"] = bit;
        host.State.LoadedModules["bit"] = bit;
    }

    /// <summary>Wraps a number onto 32 bits the way the scripts' bit library does (round, then modulo 2^32).</summary>
    public static int ToBit(double value)
    {
        if (!double.IsFinite(value))
        {
            return 0;
        }

        var rounded = Math.Round(value, MidpointRounding.ToEven);
        // The remainder lies between -2^31 and 2^31, so the cast to long is exact: 4294967295
        // becomes -1, and 2147483648 stays positive until the final cast makes it -2147483648.
        var wrapped = Math.IEEERemainder(rounded, 4294967296.0);
        return unchecked((int)(uint)(long)wrapped);
    }

    private static int Arg(in LuaFunctionExecutionContext context, int index, string name)
    {
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        if (value.TryRead<double>(out var number))
        {
            return ToBit(number);
        }

        // A missing argument is reported as "no value", an explicit nil as "nil".
        throw ScriptErrors.BadArgument(context.State, index + 1, name, "number", value, index >= context.ArgumentCount);
    }

    private static LuaFunction Unary(string name, Func<int, int> op) =>
        new(name, (c, _) => new ValueTask<int>(c.Return(op(Arg(c, 0, name)))));

    /// <summary>
    /// Folds from the left; the first argument is required, and alone it comes back merely wrapped.
    /// </summary>
    private static LuaFunction Fold(string name, Func<int, int, int> op) =>
        new(name, (c, _) =>
        {
            var result = Arg(c, 0, name);
            for (var i = 1; i < c.ArgumentCount; i++)
            {
                result = op(result, Arg(c, i, name));
            }

            return new ValueTask<int>(c.Return(result));
        });

    /// <summary>
    /// Only the low five bits of the count matter, so 32 shifts by 0 and -1 by 31.
    /// </summary>
    private static LuaFunction Shift(string name, Func<int, int, int> op) =>
        new(name, (c, _) => new ValueTask<int>(c.Return(op(Arg(c, 0, name), Arg(c, 1, name) & 31))));

    private static int ToHex(in LuaFunctionExecutionContext context)
    {
        var value = Arg(context, 0, "tohex");
        var digits = context.ArgumentCount > 1 ? Arg(context, 1, "tohex") : 8;
        var upper = digits < 0;
        if (upper)
        {
            digits = -digits;
        }

        // Zero still yields one digit; tohex(255, -4) gives "00FF", the lowest four digits in
        // upper case.
        digits = Math.Clamp(digits, 1, 8);
        var text = ((uint)value).ToString(upper ? "X8" : "x8");
        return context.Return(text[^digits..]);
    }
}
