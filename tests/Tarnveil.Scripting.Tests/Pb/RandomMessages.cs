/*
 * Generates protobuf messages from a seed and writes any message as the Lua table expected from
 * decoding it. Make creates a message and Fill walks its fields by reflection, asking Value for
 * each element; Value calls Fill again for nested messages until a depth limit. AsScriptTable does
 * the reverse walk through WriteMessage, WriteValue and WriteScalar, appending to one
 * StringBuilder. Both halves rely only on descriptors, so a new field of a handled kind needs no
 * change here.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tarnveil.Scripting.Tests.Pb;

/// <summary>
/// Random messages of a generated type, and the same message written as the Lua table the script
/// module should produce for it (enums as names, 64-bit values outside 32 bits as "#" strings).
/// </summary>
internal sealed class RandomMessages(int seed)
{
    /// <summary>
    /// Every choice draws from this one generator, so a seed always gives the same message only
    /// while the order and number of draws stay the same; an added draw changes everything after
    /// it.
    /// </summary>
    private readonly Random random = new(seed);

    public T Make<T>(int depth = 0) where T : IMessage, new()
    {
        var message = new T();
        Fill(message, depth);
        return message;
    }

    private void Fill(IMessage message, int depth)
    {
        var oneofDone = new HashSet<OneofDescriptor>();
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            // Leaves out about a third of the fields, so that absent fields are tested as well as
            // set ones.
            if (random.Next(3) == 0)
            {
                continue;
            }

            // Setting a second member of a oneof would clear the first, so the first member that
            // gets this far wins. RealContainingOneof is null for the synthetic oneof behind a
            // proto3 optional field, which is then treated as an ordinary field.
            if (field.RealContainingOneof is { } oneof && !oneofDone.Add(oneof))
            {
                continue;
            }

            if (field.IsMap)
            {
                // The accessor returns the message's own collection, so adding to it changes the
                // message and no SetValue is needed.
                var map = (IDictionary)field.Accessor.GetValue(message);
                var entry = field.MessageType;
                for (var i = random.Next(4); i > 0; i--)
                {
                    // In a map entry, field 1 is the key and field 2 the value. The indexer
                    // overwrites on a repeated key where Add would throw, so the map may end up
                    // with fewer entries than were drawn.
                    map[Value(entry.FindFieldByNumber(1), depth)] = Value(entry.FindFieldByNumber(2), depth);
                }
            }
            else if (field.IsRepeated)
            {
                var list = (IList)field.Accessor.GetValue(message);
                // The upper bound is exclusive: up to four elements as a rule, but at most one for
                // message fields below depth 1, which keeps recursive types from growing
                // exponentially.
                for (var i = random.Next(depth > 1 && field.FieldType == FieldType.Message ? 2 : 5); i > 0; i--)
                {
                    list.Add(Value(field, depth));
                }
            }
            else
            {
                field.Accessor.SetValue(message, Value(field, depth));
            }
        }
    }

    private object Value(FieldDescriptor field, int depth)
    {
        switch (field.FieldType)
        {
            // Boundary values are listed beside random ones so that they turn up often. The
            // arguments are evaluated before Pick chooses, so each call uses the same number of
            // draws whichever value wins.
            case FieldType.Double: return Pick(0.0, -0.5, 1e300, Math.Round(random.NextDouble() * 1e6, 3), -random.NextDouble());
            case FieldType.Float: return Pick(0f, 1.5f, -3.25f, (float)random.NextDouble(), float.MaxValue);
            case FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32: return Pick(0, -1, int.MinValue, int.MaxValue, random.Next(-1000, 1000), random.Next());
            case FieldType.UInt32 or FieldType.Fixed32: return Pick(0u, 1u, uint.MaxValue, (uint)random.Next());
            // The range of plus or minus five billion straddles the 32-bit limits, so values fall
            // on both sides of the switch between plain numbers and "#" strings.
            case FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64: return Pick(0L, -1L, long.MinValue, long.MaxValue, random.NextInt64(), random.NextInt64(-5_000_000_000, 5_000_000_000), (long)random.Next());
            case FieldType.UInt64 or FieldType.Fixed64: return Pick(0UL, ulong.MaxValue, (ulong)random.NextInt64(), (ulong)random.Next());
            case FieldType.Bool: return random.Next(2) == 0;
            case FieldType.String: return Pick("", "hello", "caf\u00e9 \u6f22\u5b57", "line\nbreak\t\"quoted\"", new string('x', random.Next(300)));
            case FieldType.Bytes: return ByteString.CopyFrom(Enumerable.Range(0, random.Next(20)).Select(_ => (byte)random.Next(256)).ToArray());
            case FieldType.Enum:
                var values = field.EnumType.Values;
                return values[random.Next(values.Count)].Number;
            default:
                var child = (IMessage)Activator.CreateInstance(field.MessageType.ClrType)!;
                // A child made at depth 3 stays empty, which ends the recursion for types that
                // contain themselves.
                if (depth < 3)
                {
                    Fill(child, depth + 1);
                }

                return child;
        }
    }

    private T Pick<T>(params T[] choices) => choices[random.Next(choices.Length)];

    /// <summary>The message as a Lua table constructor, with every scalar written out as decoding fills it in.</summary>
    public static string AsScriptTable(IMessage message)
    {
        var output = new StringBuilder();
        WriteMessage(output, message);
        return output.ToString();
    }

    private static void WriteMessage(StringBuilder output, IMessage message)
    {
        output.Append('{');
        foreach (var field in message.Descriptor.Fields.InDeclarationOrder())
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsMap)
            {
                var map = (IDictionary)value;
                // Empty maps, like empty lists below, are left out because decoding creates no
                // table for them, and deepEqual would report the extra key.
                if (map.Count == 0)
                {
                    continue;
                }

                output.Append(field.Name).Append("={");
                foreach (DictionaryEntry entry in map)
                {
                    output.Append('[');
                    WriteScalar(output, field.MessageType.FindFieldByNumber(1), entry.Key);
                    output.Append("]=");
                    WriteValue(output, field.MessageType.FindFieldByNumber(2), entry.Value!);
                    output.Append(',');
                }

                output.Append("},");
            }
            else if (field.IsRepeated)
            {
                var list = (IList)value;
                if (list.Count == 0)
                {
                    continue;
                }

                output.Append(field.Name).Append("={");
                foreach (var item in list)
                {
                    WriteValue(output, field, item!);
                    output.Append(',');
                }

                output.Append("},");
            }
            else
            {
                // A field without presence is written even when zero, because decoding fills in
                // its default; one with presence appears only if it was set.
                var present = field.HasPresence ? field.Accessor.HasValue(message) : true;
                if (!present)
                {
                    continue;
                }

                output.Append(field.Name).Append('=');
                WriteValue(output, field, value);
                output.Append(',');
                if (field.RealContainingOneof is { } oneof)
                {
                    // Decoding also stores which member is set under the oneof's own name, as in
                    // o_text="t",choice="o_text".
                    output.Append(oneof.Name).Append("=\"").Append(field.Name).Append("\",");
                }
            }
        }

        output.Append('}');
    }

    private static void WriteValue(StringBuilder output, FieldDescriptor field, object value)
    {
        if (field.FieldType == FieldType.Message)
        {
            WriteMessage(output, (IMessage)value);
        }
        else
        {
            WriteScalar(output, field, value);
        }
    }

    private static void WriteScalar(StringBuilder output, FieldDescriptor field, object value)
    {
        switch (value)
        {
            case bool b: output.Append(b ? "true" : "false"); break;
            // Lua strings are bytes, so text is written in its UTF-8 form, the same bytes that are
            // sent on the wire.
            case string s: WriteBytes(output, Encoding.UTF8.GetBytes(s)); break;
            case ByteString bytes: WriteBytes(output, bytes.ToByteArray()); break;
            case double d: output.Append(Number(d)); break;
            // The float is widened to double first, so the text holds the exact value that a Lua
            // number gets from the decoded float.
            case float f: output.Append(Number(f)); break;
            // The limits are the lowest signed and the highest unsigned 32-bit values: 4294967295
            // stays a plain number and 4294967296 becomes "#4294967296".
            case long l when l < int.MinValue || l > uint.MaxValue: output.Append("\"#").Append(l.ToString(CultureInfo.InvariantCulture)).Append('"'); break;
            case ulong u when u > uint.MaxValue: output.Append("\"#").Append(u.ToString(CultureInfo.InvariantCulture)).Append('"'); break;
            // The filter on the field type sends ordinary int values on to the default case. A
            // number without a name in the enum is written as a bare number, as decoding returns
            // it.
            case Enum or int when field.FieldType == FieldType.Enum:
                var number = Convert.ToInt32(value, CultureInfo.InvariantCulture);
                var name = field.EnumType.FindValueByNumber(number)?.Name;
                output.Append(name != null ? "\"" + name + "\"" : number.ToString(CultureInfo.InvariantCulture));
                break;
            default: output.Append(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>
    /// Lua has no literal for infinity, so a division stands in for it. The "R" format keeps enough
    /// digits to read back the same double.
    /// </summary>
    private static string Number(double d) =>
        double.IsPositiveInfinity(d) ? "(1/0)" : double.IsNegativeInfinity(d) ? "(-1/0)" : "(" + d.ToString("R", CultureInfo.InvariantCulture) + ")";

    private static void WriteBytes(StringBuilder output, byte[] bytes)
    {
        output.Append('"');
        foreach (var b in bytes)
        {
            if (b is >= 32 and < 127 && b != '"' && b != '\\')
            {
                output.Append((char)b);
            }
            else
            {
                // Three digits are always written, because Lua reads up to three after a
                // backslash: byte 10 followed by the character 1 gives \0101, whereas \101 would
                // be a different byte.
                output.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
            }
        }

        output.Append('"');
    }
}
