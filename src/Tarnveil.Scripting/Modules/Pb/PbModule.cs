/*
 * Builds the Lua table that scripts use as "pb" and registers it under that name in the host. Its
 * functions are closures over one schema, one options object and one codec, so loaded types and
 * switches persist between calls and belong to a single Install. A descriptor set has to be loaded
 * before a type can be encoded, decoded or queried, because type names are looked up in the schema
 * on each call. Add wraps every function so that .NET exceptions surface as script errors, and
 * each body returns the number of values it handed to Lua.
 */
using System.Text;
using Google.Protobuf;
using Lua;

namespace Tarnveil.Scripting.Pb;

/// <summary>
/// The "pb" module: message types from binary descriptor sets, Lua tables to wire bytes and back,
/// type and field queries, and the options scripts set for enums, 64-bit integers and defaults.
/// </summary>
internal sealed class PbModule
{
    private readonly PbSchema schema = new();
    private readonly PbOptions options = new();
    private readonly PbCodec codec;

    /// <summary>
    /// The codec holds the same PbOptions instance that "option" changes; a separate instance here
    /// would leave it blind to those switches.
    /// </summary>
    private PbModule() => codec = new PbCodec(options);

    /// <summary>
    /// Each call builds a new module with no types and default options, replacing an earlier "pb"
    /// entry.
    /// </summary>
    public static void Install(ScriptHost host)
    {
        var module = new PbModule().Build();
        host.State.LoadedModules["pb"] = module;
    }

    private LuaTable Build()
    {
        var pb = new LuaTable();
        Add(pb, "load", Load);
        Add(pb, "clear", c =>
        {
            // An explicit nil counts as no argument, so clear(nil) empties the whole schema rather
            // than removing one type.
            if (c.ArgumentCount > 0 && c.GetArgument(0).Type != LuaValueType.Nil)
            {
                schema.Remove(CheckString(c, 0, "clear"));
            }
            else
            {
                schema.Clear();
            }

            return 0;
        });
        Add(pb, "encode", c =>
        {
            var type = CheckType(c, 0, "encode");
            var value = c.ArgumentCount > 1 ? c.GetArgument(1) : LuaValue.Nil;
            if (PbValues.Table(value) is not { } table)
            {
                // The last argument separates a missing value from an explicit nil in the error.
                throw ScriptErrors.BadArgument(c.State, 2, "encode", "table", value, c.ArgumentCount < 2);
            }

            return c.Return(codec.Encode(type, table));
        });
        Add(pb, "decode", c =>
        {
            var type = CheckType(c, 0, "decode");
            // Missing or nil data decodes as zero bytes instead of raising an error.
            var data = c.ArgumentCount > 1 && c.GetArgument(1).Type != LuaValueType.Nil ? CheckString(c, 1, "decode") : string.Empty;
            LuaTable? into = null;
            // A nil third argument leaves into null; any other value that is not a table is an
            // error.
            if (c.ArgumentCount > 2 && c.GetArgument(2).Type != LuaValueType.Nil && !c.GetArgument(2).TryRead(out into))
            {
                throw ScriptErrors.BadArgument(c.State, 3, "decode", "table", c.GetArgument(2));
            }

            return c.Return(codec.Decode(type, data, into));
        });
        Add(pb, "type", c =>
        {
            var name = CheckString(c, 0, "type");
            // Messages are tried before enums, so a name present in both reports the message.
            if (schema.Type(name) is { } type)
            {
                return c.Return(type.Name, type.BaseName, type.IsMap ? "map" : "message");
            }

            if (schema.Enum(name) is { } e)
            {
                // Stored names start with a dot, so the text after the last one is the short name:
                // ".game.Color" gives "Color".
                return c.Return(e.Name, e.Name[(e.Name.LastIndexOf('.') + 1)..], "enum");
            }

            return c.Return(LuaValue.Nil);
        });
        Add(pb, "types", c =>
        {
            // The names are copied before iteration starts, so a script may load or clear types
            // inside its loop without invalidating a dictionary enumerator.
            var list = new List<(string Name, string Kind)>();
            foreach (var type in schema.Types.Values)
            {
                list.Add((type.Name, type.IsMap ? "map" : "message"));
            }

            foreach (var e in schema.Enums.Values)
            {
                list.Add((e.Name, "enum"));
            }

            // Captured by the iterator below, so each call to "types" has its own position.
            var next = 0;
            return c.Return(Iterator("types", r =>
            {
                if (next >= list.Count)
                {
                    return r.Return(LuaValue.Nil);
                }

                var (name, kind) = list[next++];
                return r.Return(name, name[(name.LastIndexOf('.') + 1)..], kind);
            }));
        });
        Add(pb, "field", c =>
        {
            var type = CheckType(c, 0, "field");
            var key = c.ArgumentCount > 1 ? c.GetArgument(1) : LuaValue.Nil;
            PbField? field = null;
            if (key.Type == LuaValueType.Number)
            {
                // The cast drops a fraction, so 2.9 looks up field 2; a number without a field
                // gives null and then nil.
                field = type.Field((int)key.Read<double>());
            }
            else if (key.Type == LuaValueType.String)
            {
                field = type.ByName.GetValueOrDefault(key.Read<string>());
            }
            else
            {
                throw ScriptErrors.BadArgument(c.State, 2, "field", "string or number", key, c.ArgumentCount < 2);
            }

            return field == null ? c.Return(LuaValue.Nil) : ReturnField(c, field);
        });
        Add(pb, "fields", c =>
        {
            var type = CheckType(c, 0, "fields");
            var next = 0;
            // The closure keeps the PbType itself. A reload puts a new object in the schema, so a
            // running loop finishes over the old field list.
            return c.Return(Iterator("fields", r => next < type.Fields.Count ? ReturnField(r, type.Fields[next++]) : r.Return(LuaValue.Nil)));
        });
        Add(pb, "enum", c =>
        {
            var name = CheckString(c, 0, "enum");
            // An unknown enum raises an error, while an unknown name or number within a known enum
            // returns nil.
            var e = schema.Enum(name) ?? throw ScriptErrors.Raise(c.State, $"type '{name}' does not exists");
            var key = c.ArgumentCount > 1 ? c.GetArgument(1) : LuaValue.Nil;
            if (key.Type == LuaValueType.Number)
            {
                // When several names share a number, the first one declared is returned: with A =
                // 1 and B = 1, looking up 1 gives "A".
                return c.Return(e.ByValue.TryGetValue((int)key.Read<double>(), out var text) ? text : LuaValue.Nil);
            }

            if (key.Type == LuaValueType.String)
            {
                return c.Return(e.ByName.TryGetValue(key.Read<string>(), out var number) ? number : LuaValue.Nil);
            }

            throw ScriptErrors.BadArgument(c.State, 2, "enum", "string or number", key, c.ArgumentCount < 2);
        });
        Add(pb, "defaults", c =>
        {
            var type = CheckType(c, 0, "defaults");
            // Without a second argument this only reads. Nil drops the stored table and a table
            // replaces it; the metatable is reset both times so that none made for earlier
            // defaults remains. A later successful load, or removing a single type, also discards
            // these settings, because the schema relinks every type.
            if (c.ArgumentCount > 1)
            {
                var value = c.GetArgument(1);
                if (value.Type == LuaValueType.Nil)
                {
                    type.Defaults = null;
                    type.DefaultMetatable = null;
                }
                else if (value.TryRead<LuaTable>(out var table))
                {
                    type.Defaults = table;
                    type.DefaultMetatable = null;
                }
                else
                {
                    throw ScriptErrors.BadArgument(c.State, 2, "defaults", "table", value);
                }
            }

            return c.Return(codec.Defaults(type));
        });
        Add(pb, "option", c =>
        {
            var name = CheckString(c, 0, "option");
            if (!options.Set(name))
            {
                throw ScriptErrors.Raise(c.State, $"bad argument #1 to 'option' (invalid option '{name}')");
            }

            return 0;
        });
        Add(pb, "tohex", c => c.Return(ToHex(CheckString(c, 0, "tohex"))));
        Add(pb, "fromhex", c => c.Return(FromHex(CheckString(c, 0, "fromhex"))));
        return pb;
    }

    /// <summary>
    /// A descriptor set that does not parse returns false and a message instead of raising. On
    /// success the second result is the length of the input in bytes.
    /// </summary>
    private int Load(LuaFunctionExecutionContext c)
    {
        var data = CheckString(c, 0, "load");
        // Latin-1 turns each character from 0 to 255 into the byte of the same value, which keeps
        // binary data intact; UTF-8 would expand those from 128 up to two bytes.
        var error = schema.Load(Encoding.Latin1.GetBytes(data));
        return error == null ? c.Return(true, data.Length) : c.Return(false, error);
    }

    /// <summary>
    /// Fills the seven results shared by "field" and "fields". Scripts receive them by position, so
    /// the order must hold.
    /// </summary>
    private int ReturnField(in LuaFunctionExecutionContext c, PbField field)
    {
        var defaultValue = field.Repeated || field.IsMessage ? LuaValue.Nil : codec.Zero(field);
        var buffer = c.GetReturnBuffer(7);
        buffer[0] = field.Key;
        buffer[1] = field.Number;
        buffer[2] = field.TypeText;
        buffer[3] = defaultValue;
        // A map field is also repeated, so it has to be tested before the label text is used.
        buffer[4] = field.IsMap ? "map" : field.LabelText;
        buffer[5] = field.OneofName ?? (LuaValue)LuaValue.Nil;
        buffer[6] = field.OneofName != null ? field.OneofIndex + 1 : LuaValue.Nil;
        // Seven is returned even when trailing values are nil, and the oneof index above is
        // shifted to Lua's counting from 1.
        return 7;
    }

    /// <summary>
    /// Accepts the name with or without its leading dot, since the schema adds a missing one. Enum
    /// names fail here because only message types are searched.
    /// </summary>
    private PbType CheckType(in LuaFunctionExecutionContext c, int index, string function)
    {
        var name = CheckString(c, index, function);
        return schema.Type(name) ?? throw ScriptErrors.Raise(c.State, $"type '{name}' does not exists");
    }

    /// <summary>
    /// Numbers are accepted and converted to text, as Lua does for string arguments. The index
    /// counts from 0, while the error counts arguments from 1.
    /// </summary>
    private static string CheckString(in LuaFunctionExecutionContext context, int index, string function)
    {
        var value = index < context.ArgumentCount ? context.GetArgument(index) : LuaValue.Nil;
        if (value.Type == LuaValueType.String)
        {
            return PbValues.String(value);
        }

        if (value.TryRead<double>(out var number))
        {
            return NumberFormat.ToText(number);
        }

        throw ScriptErrors.BadArgument(context.State, index + 1, function, "string", value, index >= context.ArgumentCount);
    }

    private static string ToHex(string data)
    {
        const string digits = "0123456789ABCDEF";
        if (data.Length == 0)
        {
            return string.Empty;
        }

        var output = new StringBuilder(data.Length * 3);
        foreach (var ch in data)
        {
            if (output.Length > 0)
            {
                output.Append(' ');
            }

            // High digit first: 'Z' is 90, so 90 >> 4 is 5 and 90 & 15 is 10, giving "5A".
            output.Append(digits[(ch >> 4) & 15]).Append(digits[ch & 15]);
        }

        return output.ToString();
    }

    /// <summary>Pairs of hex digits anywhere in the text; everything else (spaces, dashes) is skipped.</summary>
    private static string FromHex(string text)
    {
        var output = new StringBuilder(text.Length / 2);
        // Holds the first digit of a pair, or -1 when none is waiting. Skipped characters leave it
        // alone, so "4-1" still yields byte 65, and an unpaired last digit is dropped.
        var high = -1;
        foreach (var ch in text)
        {
            var digit = ch is >= '0' and <= '9' ? ch - '0' : ch is >= 'a' and <= 'f' ? ch - 'a' + 10 : ch is >= 'A' and <= 'F' ? ch - 'A' + 10 : -1;
            if (digit < 0)
            {
                continue;
            }

            if (high < 0)
            {
                high = digit;
            }
            else
            {
                output.Append((char)((high << 4) | digit));
                high = -1;
            }
        }

        return output.ToString();
    }

    /// <summary>
    /// The position lives in variables captured by next, so the arguments a Lua for loop passes are
    /// not needed; a nil first result ends the loop.
    /// </summary>
    private static LuaFunction Iterator(string name, Func<LuaFunctionExecutionContext, int> next) =>
        new(name, (c, _) => new ValueTask<int>(next(c)));

    /// <summary>
    /// The body runs synchronously inside the try, so its exceptions are caught here before a task
    /// exists. LuaRuntimeException passes through unchanged, which keeps script errors from gaining
    /// a second prefix.
    /// </summary>
    private static void Add(LuaTable table, string name, Func<LuaFunctionExecutionContext, int> body)
    {
        table[name] = new LuaFunction(name, (c, _) =>
        {
            try
            {
                return new ValueTask<int>(body(c));
            }
            catch (PbException e)
            {
                throw ScriptErrors.Raise(c.State, e.Message);
            }
            catch (InvalidProtocolBufferException e)
            {
                throw ScriptErrors.Raise(c.State, "invalid protocol buffer bytes: " + e.Message);
            }
            catch (Exception e) when (e is not LuaRuntimeException)
            {
                // Whatever else the library throws on odd input still reaches the script as its error.
                throw ScriptErrors.Raise(c.State, $"pb.{name}: {e.Message}");
            }
        });
    }
}
