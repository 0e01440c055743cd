/*
 * Exposes a ByteBuffer to Lua as a table of functions that close over the buffer itself, so C#
 * code sees what the script wrote and the script advances the same read position. Wrap builds the
 * table through two local helpers: Writer for functions that take one argument and return nothing,
 * and Reader for functions that return one value.
 */
using System.Text;
using Lua;
using Tarnveil;

namespace Tarnveil.Client.Tests.Network;

/// <summary>
/// Gives a script a byte buffer as a table of methods over a real <see cref="ByteBuffer"/>,
/// converting text and byte blocks to byte strings at the boundary.
/// </summary>
internal static class LuaBufferAdapter
{
    public static LuaTable Wrap(LuaState state, ByteBuffer buffer)
    {
        var table = new LuaTable();
        void Writer(string name, Action<LuaFunctionExecutionContext> write) =>
            table[name] = new LuaFunction(name, (context, _) =>
            {
                write(context);
                return new(context.Return());
            });
        void Reader(string name, Func<LuaValue> read) =>
            table[name] = new LuaFunction(name, (context, _) => new(context.Return(read())));
        // Index 0 is the table itself, because scripts call these with a colon. Numbers arrive as
        // doubles, so a value must fit the target type, and a long is exact only up to 2^53.
        double Number(LuaFunctionExecutionContext c) => c.GetArgument<double>(1);

        Writer("WriteByte", c => buffer.WriteByte((byte)Number(c)));
        Writer("WriteShort", c => buffer.WriteShort((ushort)Number(c)));
        Writer("WriteInt", c => buffer.WriteInt((int)Number(c)));
        Writer("WriteLong", c => buffer.WriteLong((long)Number(c)));
        Writer("WriteFloat", c => buffer.WriteFloat((float)Number(c)));
        Writer("WriteDouble", c => buffer.WriteDouble(Number(c)));
        // The script's byte string is decoded to text first, because WriteString encodes the text
        // itself.
        Writer("WriteString", c => buffer.WriteString(state.Platform.DecodeText(c.GetArgument<string>(1))));
        // Latin-1 maps characters 0 to 255 onto the same byte values, so binary data passes
        // through unchanged.
        Writer("WriteBytes", c => buffer.WriteBytes(Encoding.Latin1.GetBytes(c.GetArgument<string>(1))));
        Reader("ReadByte", () => buffer.ReadByte());
        Reader("ReadShort", () => buffer.ReadShort());
        Reader("ReadInt", () => buffer.ReadInt());
        Reader("ReadLong", () => buffer.ReadLong());
        Reader("ReadFloat", () => buffer.ReadFloat());
        Reader("ReadDouble", () => buffer.ReadDouble());
        Reader("ReadString", () => state.Platform.EncodeText(buffer.ReadString()));
        Reader("ReadBytes", () => Encoding.Latin1.GetString(buffer.ReadBytes()));
        return table;
    }
}
