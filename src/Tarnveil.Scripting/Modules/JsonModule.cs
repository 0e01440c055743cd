/*
 * Gives Lua scripts JSON encoding and decoding through two module tables that Install places among
 * the host's loaded modules. Create builds a table of functions closing over one JsonSettings, so
 * each instance keeps its own options. Encoding walks a Lua value recursively with an Encoder made
 * for that call; decoding copies the byte string into a pooled buffer and lets ReadValue build
 * tables from a Utf8JsonReader. Both run inside Guard, which turns a JsonCodecException into a Lua
 * error or, for a safe instance, into nil plus the message.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>
/// The "cjson" and "cjson.safe" modules over System.Text.Json. Strings stay byte strings, JSON null is
/// cjson.null, an empty table encodes as {} (configurable), and the safe module returns nil plus the
/// error instead of raising.
/// </summary>
internal static class JsonModule
{
    /// <summary>
    /// Both markers are compared by reference, so there must be a single object of each for the
    /// whole process: a null decoded by one module instance is then recognised by the encoder of
    /// another.
    /// </summary>
    private static readonly object NullMarker = new();
    private static readonly object EmptyArrayMarker = new();

    public static void Install(ScriptHost host)
    {
        // The two metatables are made once per host and passed to both modules, and "new" hands
        // them on. A table tagged through one instance is therefore seen as an array by the others
        // on that host, although their settings differ.
        var arrayMetatable = new LuaTable();
        var emptyArrayMetatable = new LuaTable();
        var loaded = host.State.LoadedModules;
        loaded["cjson"] = Create(false, arrayMetatable, emptyArrayMetatable);
        loaded["cjson.safe"] = Create(true, arrayMetatable, emptyArrayMetatable);
    }

    private static LuaTable Create(bool safe, LuaTable arrayMetatable, LuaTable emptyArrayMetatable)
    {
        var settings = new JsonSettings();
        var module = new LuaTable();
        module["_NAME"] = safe ? "cjson.safe" : "cjson";
        module["_VERSION"] = "2.1.0";
        module["null"] = LuaValue.FromObject(NullMarker);
        module["empty_array"] = LuaValue.FromObject(EmptyArrayMarker);
        module["array_mt"] = arrayMetatable;
        module["empty_array_mt"] = emptyArrayMetatable;
        // The work runs inside Guard, which needs every expected failure, a missing argument
        // included, to be thrown as JsonCodecException. An explicit nil counts as an argument and
        // encodes as null; only a call with no argument at all is refused.
        module["encode"] = new LuaFunction("encode", (c, _) => new ValueTask<int>(Guard(c, safe, () =>
        {
            if (c.ArgumentCount == 0)
            {
                throw new JsonCodecException("bad argument #1 to 'encode' (value expected)");
            }

            // A new encoder per call starts with empty output, so text left by an encode that
            // failed halfway can't leak into the next result.
            var encoder = new Encoder(settings, arrayMetatable, emptyArrayMetatable);
            encoder.Write(c.GetArgument(0), 0);
            return encoder.ToString();
        })));
        module["decode"] = new LuaFunction("decode", (c, _) => new ValueTask<int>(Guard(c, safe, () =>
        {
            // The type test stands beside TryRead so that only a real Lua string is decoded,
            // whatever conversions TryRead may allow.
            if (!c.GetArgument(0).TryRead<string>(out var text) || c.GetArgument(0).Type != LuaValueType.String)
            {
                throw new JsonCodecException($"bad argument #1 to 'decode' (string expected, got {ScriptErrors.TypeName(c.GetArgument(0))})");
            }

            return Decode(text, settings, arrayMetatable);
        })));
        // The new instance starts from default settings, not from those of the instance it was
        // called on, but keeps the same safe mode and metatables.
        module["new"] = new LuaFunction("new", (c, _) => new ValueTask<int>(c.Return(Create(safe, arrayMetatable, emptyArrayMetatable))));
        module["encode_empty_table_as_object"] = Setting(c => settings.EmptyTableAsObject = Flag(c, 0, settings.EmptyTableAsObject), () => settings.EmptyTableAsObject);
        module["decode_array_with_array_mt"] = Setting(c => settings.DecodeArrayWithArrayMetatable = Flag(c, 0, settings.DecodeArrayWithArrayMetatable), () => settings.DecodeArrayWithArrayMetatable);
        module["encode_max_depth"] = Setting(c => settings.EncodeMaxDepth = Count(c, 0, settings.EncodeMaxDepth), () => settings.EncodeMaxDepth);
        module["decode_max_depth"] = Setting(c => settings.DecodeMaxDepth = Count(c, 0, settings.DecodeMaxDepth), () => settings.DecodeMaxDepth);
        // The clamp keeps the digit count that FormatNumber puts after "G" between 1 and 16: a
        // request for 20 is stored as 16.
        module["encode_number_precision"] = Setting(c => settings.NumberPrecision = Math.Clamp(Count(c, 0, settings.NumberPrecision), 1, 16), () => settings.NumberPrecision);
        // This takes three positional options, so it can't use Setting. Omitted or nil arguments
        // keep their current values: encode_sparse_array(true) changes the first option only and
        // still returns all three.
        module["encode_sparse_array"] = new LuaFunction("encode_sparse_array", (c, _) =>
        {
            settings.ConvertSparseArrays = Flag(c, 0, settings.ConvertSparseArrays);
            settings.SparseRatio = Count(c, 1, settings.SparseRatio);
            settings.SparseSafe = Count(c, 2, settings.SparseSafe);
            return new ValueTask<int>(c.Return(settings.ConvertSparseArrays, settings.SparseRatio, settings.SparseSafe));
        });
        // Scripts may call these three, but the argument changes nothing and the reported value is
        // constant.
        module["encode_keep_buffer"] = Setting(_ => { }, () => true);
        module["encode_invalid_numbers"] = Setting(_ => { }, () => false);
        module["decode_invalid_numbers"] = Setting(_ => { }, () => false);
        return module;
    }

    /// <summary>
    /// Builds a combined setter and getter: with an argument it applies the change first, then
    /// returns the value now in force, so the caller sees the result after any clamping or
    /// fallback.
    /// </summary>
    private static LuaFunction Setting(Action<LuaFunctionExecutionContext> apply, Func<LuaValue> current) =>
        new("setting", (c, _) =>
        {
            if (c.ArgumentCount > 0)
            {
                apply(c);
            }

            return new ValueTask<int>(c.Return(current()));
        });

    private static bool Flag(in LuaFunctionExecutionContext context, int index, bool fallback)
    {
        if (index >= context.ArgumentCount)
        {
            return fallback;
        }

        var value = context.GetArgument(index);
        // Nil keeps the current value, which lets a caller skip a position. Among strings only
        // "on" and "true" enable the option, so "off" or any other text turns it off.
        return value.Type switch
        {
            LuaValueType.Boolean => value.ToBoolean(),
            LuaValueType.String => value.Read<string>() is "on" or "true",
            LuaValueType.Nil => fallback,
            _ => value.ToBoolean(),
        };
    }

    /// <summary>
    /// Missing, non-numeric, NaN and below-1 arguments all leave the current value as it is.
    /// Fractions are cut, so 2.9 becomes 2.
    /// </summary>
    private static int Count(in LuaFunctionExecutionContext context, int index, int fallback) =>
        index < context.ArgumentCount && context.GetArgument(index).TryRead<double>(out var number) && number >= 1 ? (int)number : fallback;

    /// <summary>
    /// Returns the result count that Lua needs: one value on success, two (nil and the message)
    /// when a safe instance fails. Only JsonCodecException is handled; other exceptions pass
    /// through, so code under here must convert the failures a script should see.
    /// </summary>
    private static int Guard(in LuaFunctionExecutionContext context, bool safe, Func<LuaValue> work)
    {
        try
        {
            return context.Return(work());
        }
        catch (JsonCodecException ex)
        {
            if (safe)
            {
                return context.Return(LuaValue.Nil, ex.Message);
            }

            throw ScriptErrors.Raise(context.State, ex.Message);
        }
    }

    private static LuaValue Decode(string byteString, JsonSettings settings, LuaTable arrayMetatable)
    {
        var length = byteString.Length;
        var rented = ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
        try
        {
            for (var i = 0; i < length; i++)
            {
                // Each char of a Lua byte string carries one byte, so narrowing rebuilds the
                // script's bytes: a UTF-8 "é" held as the two chars 0xC3 0xA9 becomes those two
                // bytes again.
                rented[i] = (byte)byteString[i];
            }

            // The rented array may be longer than asked for and hold old data, so the reader gets
            // only the first length bytes. MaxDepth makes the reader throw on deeper nesting,
            // which also bounds the recursion of ReadValue.
            var reader = new Utf8JsonReader(rented.AsSpan(0, length), new JsonReaderOptions { MaxDepth = settings.DecodeMaxDepth });
            try
            {
                if (!reader.Read())
                {
                    throw new JsonCodecException("Expected value but found end of text at character 1");
                }

                var value = ReadValue(ref reader, settings, arrayMetatable);
                // Reading on after the value is what makes trailing text an error; without it "1
                // 2" would decode as 1. Trailing whitespace is accepted.
                if (reader.Read())
                {
                    throw new JsonCodecException($"Expected the end but found more text at character {reader.TokenStartIndex + 1}");
                }

                return value;
            }
            catch (JsonException ex)
            {
                // The reader's exceptions must be converted here because Guard doesn't know
                // JsonException. Its positions are zero-based, hence the + 1.
                throw new JsonCodecException($"Expected value but found invalid token at character {(ex.BytePositionInLine ?? reader.BytesConsumed) + 1}");
            }
        }
        finally
        {
            // The buffer goes back to the pool even when parsing fails. The decoded value doesn't
            // refer to it, since its strings are built as separate objects.
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>
    /// Expects the reader to stand on the first token of a value and leaves it on the last token of
    /// that value. The loops below rely on this: their next Read then yields the following key,
    /// element or closing bracket.
    /// </summary>
    private static LuaValue ReadValue(ref Utf8JsonReader reader, JsonSettings settings, LuaTable arrayMetatable)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var table = new LuaTable();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var key = ReadString(ref reader);
                    // Moves from the property name to its value, as ReadValue needs. When a key
                    // occurs twice, the later value replaces the earlier one.
                    reader.Read();
                    table[key] = ReadValue(ref reader, settings, arrayMetatable);
                }

                return table;
            }

            case JsonTokenType.StartArray:
            {
                var table = new LuaTable();
                // Lua arrays start at 1. A null element is stored as the marker rather than nil,
                // so [null,5] fills indexes 1 and 2 and leaves no hole.
                var index = 1;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    table[index++] = ReadValue(ref reader, settings, arrayMetatable);
                }

                // An empty array decodes to an empty table, which would encode as {} by default.
                // With the metatable attached, WriteTable recognises it and writes [] again.
                if (settings.DecodeArrayWithArrayMetatable)
                {
                    table.Metatable = arrayMetatable;
                }

                return table;
            }

            case JsonTokenType.String:
                return ReadString(ref reader);
            case JsonTokenType.Number:
                if (reader.TryGetDouble(out var number))
                {
                    return number;
                }

                return double.Parse(Encoding.UTF8.GetString(reader.ValueSpan), NumberStyles.Float, CultureInfo.InvariantCulture);
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return LuaValue.FromObject(NullMarker);
            default:
                throw new JsonCodecException($"Expected value but found invalid token at character {reader.TokenStartIndex + 1}");
        }
    }

    private static string ReadString(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence)
        {
            // Without escapes the raw span already is the string's bytes, so no copy buffer is
            // needed.
            return LuaByteString.FromBytes(reader.ValueSpan);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(reader.HasValueSequence ? (int)reader.ValueSequence.Length : reader.ValueSpan.Length);
        try
        {
            var written = reader.CopyString(buffer);
            return LuaByteString.FromBytes(buffer.AsSpan(0, written));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Writes JSON as a byte string: bytes of Lua strings pass through, control characters are escaped.</summary>
    private sealed class Encoder
    {
        private readonly StringBuilder output = new();
        private readonly JsonSettings settings;
        private readonly LuaTable arrayMetatable;
        private readonly LuaTable emptyArrayMetatable;

        public Encoder(JsonSettings settings, LuaTable arrayMetatable, LuaTable emptyArrayMetatable)
        {
            this.settings = settings;
            this.arrayMetatable = arrayMetatable;
            this.emptyArrayMetatable = emptyArrayMetatable;
        }

        public override string ToString() => output.ToString();

        /// <summary>
        /// The depth passed in is that of the enclosing table, 0 at the top. Only a table adds 1,
        /// so a top-level table is checked as depth 1.
        /// </summary>
        public void Write(in LuaValue value, int depth)
        {
            switch (value.Type)
            {
                case LuaValueType.Nil:
                    output.Append("null");
                    break;
                case LuaValueType.Boolean:
                    output.Append(value.ToBoolean() ? "true" : "false");
                    break;
                case LuaValueType.Number:
                    WriteNumber(value.Read<double>());
                    break;
                case LuaValueType.String:
                    WriteString(value.Read<string>());
                    break;
                case LuaValueType.Table:
                    WriteTable(value.Read<LuaTable>(), depth + 1);
                    break;
                // Light userdata is accepted only when it is one of the two marker objects; any
                // other falls to the default case and fails like a function would.
                case LuaValueType.LightUserData when value.TryRead<object>(out var marker) && ReferenceEquals(marker, NullMarker):
                    output.Append("null");
                    break;
                case LuaValueType.LightUserData when value.TryRead<object>(out var marker) && ReferenceEquals(marker, EmptyArrayMarker):
                    output.Append("[]");
                    break;
                default:
                    throw new JsonCodecException($"Cannot serialise {ScriptErrors.TypeName(value)}: type not supported");
            }
        }

        private void WriteNumber(double number)
        {
            // JSON has no notation for these values, so they must be stopped before formatting.
            if (!double.IsFinite(number))
            {
                throw new JsonCodecException("Cannot serialise number: must not be NaN or Infinity");
            }

            output.Append(FormatNumber(number, settings.NumberPrecision));
        }

        private void WriteString(string bytes)
        {
            output.Append('"');
            foreach (var c in bytes)
            {
                switch (c)
                {
                    case '"': output.Append("\\\""); break;
                    case '\\': output.Append("\\\\"); break;
                    case '/': output.Append("\\/"); break;
                    case '\b': output.Append("\\b"); break;
                    case '\f': output.Append("\\f"); break;
                    case '\n': output.Append("\\n"); break;
                    case '\r': output.Append("\\r"); break;
                    case '\t': output.Append("\\t"); break;
                    default:
                        if (c < 0x20 || c == 0x7f)
                        {
                            output.Append("\\u00").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            output.Append(c);
                        }

                        break;
                }
            }

            output.Append('"');
        }

        private void WriteTable(LuaTable table, int depth)
        {
            // This limit is also what ends the walk over a table that contains itself, which would
            // otherwise recurse until the stack ran out.
            if (depth > settings.EncodeMaxDepth)
            {
                throw new JsonCodecException($"Cannot serialise, excessive nesting ({depth})");
            }

            var length = ArrayLength(table);
            // The length selects the form: above 0 is an array, -1 an object, and 0 an empty
            // table, where the setting or a marking metatable decides. The metatable matters only
            // for empty tables; a marked table with string keys is still written as an object.
            if (length > 0 || (length == 0 && (!settings.EmptyTableAsObject || IsMarkedArray(table))))
            {
                output.Append('[');
                for (var i = 1; i <= length; i++)
                {
                    if (i > 1)
                    {
                        output.Append(',');
                    }

                    // A hole reads as nil and is written as null, so a table with only indexes 1
                    // and 3 becomes [a,null,c] and later elements keep their positions.
                    Write(table[i], depth);
                }

                output.Append(']');
                return;
            }

            output.Append('{');
            var first = true;
            // Members appear in the table's own enumeration order; nothing sorts them.
            foreach (var pair in table)
            {
                if (!first)
                {
                    output.Append(',');
                }

                first = false;
                if (pair.Key.Type == LuaValueType.String)
                {
                    WriteString(pair.Key.Read<string>());
                }
                else if (pair.Key.Type == LuaValueType.Number)
                {
                    // JSON keys must be strings, so a numeric key is formatted and quoted: in
                    // {[1]=true, x=2} the key 1 is written as "1".
                    WriteString(FormatNumber(pair.Key.Read<double>(), settings.NumberPrecision));
                }
                else
                {
                    throw new JsonCodecException("Cannot serialise table: table key must be a number or string");
                }

                output.Append(':');
                Write(pair.Value, depth);
            }

            output.Append('}');
        }

        private bool IsMarkedArray(LuaTable table) =>
            ReferenceEquals(table.Metatable, arrayMetatable) || ReferenceEquals(table.Metatable, emptyArrayMetatable);

        /// <summary>Highest index when every key is a positive integer; -1 for an object.</summary>
        private int ArrayLength(LuaTable table)
        {
            var max = 0;
            var count = 0;
            foreach (var pair in table)
            {
                // One key that isn't a whole number from 1 up makes the whole table an object, so
                // {1, 2, x=3} gets keys "1", "2" and "x". The upper bound keeps the cast to int
                // below in range.
                if (!pair.Key.TryRead<double>(out var key) || key < 1 || key != Math.Floor(key) || key > int.MaxValue)
                {
                    return -1;
                }

                max = Math.Max(max, (int)key);
                count++;
            }

            // Guards against a few large indexes producing a huge run of nulls. With the defaults
            // (safe 10, ratio 2), keys 1 and 30 give max 30 and count 2; 30 exceeds both 10 and 4,
            // so the table is too sparse. Keys 1 and 8 pass, because 8 is within the safe size.
            if (max > settings.SparseSafe && max > count * settings.SparseRatio)
            {
                if (settings.ConvertSparseArrays)
                {
                    return -1;
                }

                throw new JsonCodecException("Cannot serialise table: excessively sparse array");
            }

            return max;
        }
    }

    /// <summary>Whole numbers print exactly; others with the configured significant digits ("%.14g").</summary>
    internal static string FormatNumber(double number, int precision)
    {
        // The bound is 2^53, below which each whole number has an exact double and fits a long.
        // Precision isn't applied here, so 123456 prints in full even with 3 digits.
        if (number == Math.Floor(number) && Math.Abs(number) < 9007199254740992.0)
        {
            return ((long)number).ToString(CultureInfo.InvariantCulture);
        }

        // With precision 14, 0.1 + 0.2 prints as 0.3, and 1e20, being past the whole-number bound,
        // as 1e+20.
        var text = number.ToString("G" + precision, CultureInfo.InvariantCulture);
        return text.Replace("E", "e", StringComparison.Ordinal);
    }
}
