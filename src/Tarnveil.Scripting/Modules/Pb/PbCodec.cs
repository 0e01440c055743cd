using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;
using Lua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Tarnveil.Scripting.Pb;

/// <summary>A script-facing failure of encode or decode; becomes a Lua error.</summary>
internal sealed class PbException(string message) : Exception(message);

/// <summary>
/// Converts between Lua tables and wire bytes. The library's parser and writer walk the bytes; this
/// object stands in for the message at every level and keeps a stack of the tables being filled, so a
/// decode allocates only the resulting tables and strings.
/// </summary>
internal sealed class PbCodec(PbSchema schema, PbOptions options) : IBufferMessage
{
    private const int MaxDepth = 128;

    private static readonly FieldCodec<int> Int32Codec = FieldCodec.ForInt32(0);
    private static readonly FieldCodec<int> SInt32Codec = FieldCodec.ForSInt32(0);
    private static readonly FieldCodec<int> SFixed32Codec = FieldCodec.ForSFixed32(0);
    private static readonly FieldCodec<uint> UInt32Codec = FieldCodec.ForUInt32(0);
    private static readonly FieldCodec<uint> Fixed32Codec = FieldCodec.ForFixed32(0);
    private static readonly FieldCodec<long> Int64Codec = FieldCodec.ForInt64(0);
    private static readonly FieldCodec<long> SInt64Codec = FieldCodec.ForSInt64(0);
    private static readonly FieldCodec<long> SFixed64Codec = FieldCodec.ForSFixed64(0);
    private static readonly FieldCodec<ulong> UInt64Codec = FieldCodec.ForUInt64(0);
    private static readonly FieldCodec<ulong> Fixed64Codec = FieldCodec.ForFixed64(0);
    private static readonly FieldCodec<double> DoubleCodec = FieldCodec.ForDouble(0);
    private static readonly FieldCodec<float> FloatCodec = FieldCodec.ForFloat(0);
    private static readonly FieldCodec<bool> BoolCodec = FieldCodec.ForBool(0);

    private readonly Frame[] frames = new Frame[MaxDepth + 2];
    private readonly RepeatedField<int> ints = [];
    private readonly RepeatedField<uint> uints = [];
    private readonly RepeatedField<long> longs = [];
    private readonly RepeatedField<ulong> ulongs = [];
    private readonly RepeatedField<double> doubles = [];
    private readonly RepeatedField<float> floats = [];
    private readonly RepeatedField<bool> bools = [];
    private readonly List<int> sizes = [];
    private byte[] bytes = new byte[256];
    private byte[] scratch = new byte[256];
    private int depth;
    private int sizeCursor;
    private PbType? writeType;
    private LuaTable? writeTable;

    private struct Frame
    {
        public PbType Type;
        public LuaTable? Table;
        public LuaValue MapKey;
        public LuaValue MapValue;
    }

    MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();

    public LuaTable Decode(PbType type, string data, LuaTable? into)
    {
        var table = into ?? new LuaTable();
        var length = data.Length;
        if (bytes.Length < length)
        {
            bytes = new byte[Math.Max(length, bytes.Length * 2)];
        }

        Encoding.Latin1.GetBytes(data, bytes);
        depth = 0;
        Push(type, table);
        try
        {
            this.MergeFrom(new ReadOnlySpan<byte>(bytes, 0, length));
            Finish(type, table);
        }
        finally
        {
            depth = 0;
        }

        return table;
    }

    public string Encode(PbType type, LuaTable table)
    {
        sizes.Clear();
        depth = 0;
        var total = MessageSize(type, table);
        if (bytes.Length < total)
        {
            bytes = new byte[Math.Max(total, bytes.Length * 2)];
        }

        writeType = type;
        writeTable = table;
        sizeCursor = 0;
        try
        {
            this.WriteTo(new Span<byte>(bytes, 0, total));
        }
        finally
        {
            writeType = null;
            writeTable = null;
            depth = 0;
        }

        return LuaByteString.FromBytes(new ReadOnlySpan<byte>(bytes, 0, total));
    }

    // ---- decoding ----

    private void Push(PbType type, LuaTable? table)
    {
        if (depth >= MaxDepth)
        {
            throw new PbException("message nested too deeply");
        }

        frames[depth++] = new Frame { Type = type, Table = table };
    }

    void IBufferMessage.InternalMergeFrom(ref ParseContext ctx)
    {
        var level = depth - 1;
        var type = frames[level].Type;
        uint tag;
        while ((tag = ctx.ReadTag()) != 0)
        {
            var wire = WireFormat.GetTagWireType(tag);
            if (wire == WireFormat.WireType.EndGroup)
            {
                return;
            }

            var field = type.Field(WireFormat.GetTagFieldNumber(tag));
            if (field == null)
            {
                UnknownFieldSet.MergeFieldFrom(null, ref ctx);
                continue;
            }

            if (field.Repeated && !field.IsMap && field.CanPack && wire == WireFormat.WireType.LengthDelimited)
            {
                ReadPacked(ref ctx, field, List(level, field));
                continue;
            }

            if (wire != field.Wire)
            {
                throw new PbException($"type mismatch for field '{field.Name}' of '{type.Name}': {WireName(field.Wire)} expected, got {WireName(wire)}");
            }

            LuaValue value;
            if (field.IsMessage)
            {
                var child = field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");
                if (field.IsMap)
                {
                    Push(child, null);
                    ctx.ReadMessage(this);
                    depth--;
                    var entry = frames[depth];
                    var key = entry.MapKey.Type == LuaValueType.Nil ? Zero(child.Field(1)!) : entry.MapKey;
                    var mapValue = entry.MapValue.Type == LuaValueType.Nil ? EmptyValue(child.Field(2)!) : entry.MapValue;
                    List(level, field)[key] = mapValue;
                    continue;
                }

                var existing = !field.Repeated && frames[level].Table is { } parent && parent[field.Key].TryRead<LuaTable>(out var old) ? old : null;
                var table = existing ?? new LuaTable();
                Push(child, table);
                if (wire == WireFormat.WireType.StartGroup)
                {
                    ctx.ReadGroup(this);
                }
                else
                {
                    ctx.ReadMessage(this);
                }

                depth--;
                Finish(child, table);
                value = table;
            }
            else
            {
                value = ReadScalar(ref ctx, field);
            }

            if (field.Repeated)
            {
                var list = List(level, field);
                list[list.ArrayLength + 1] = value;
            }
            else
            {
                Store(level, field, value);
            }
        }
    }

    /// <summary>Fills in what the defaults option asks for on a freshly decoded table.</summary>
    private void Finish(PbType type, LuaTable table)
    {
        var mode = options.Defaults == DefaultsForm.Auto ? (type.Proto3 ? DefaultsForm.Copy : DefaultsForm.None) : options.Defaults;
        if (mode == DefaultsForm.Copy)
        {
            foreach (var field in type.Fields)
            {
                if (HasDefault(type, field) && table[field.Key].Type == LuaValueType.Nil)
                {
                    table[field.Key] = Zero(field);
                }
            }
        }
        else if (mode == DefaultsForm.Metatable && table.Metatable == null)
        {
            table.Metatable = DefaultMetatable(type);
        }

        if (options.DefaultArrays)
        {
            foreach (var field in type.Fields)
            {
                if (field.Repeated && table[field.Key].Type == LuaValueType.Nil)
                {
                    table[field.Key] = new LuaTable();
                }
            }
        }
    }

    private static bool HasDefault(PbType type, PbField field) =>
        !field.Repeated && !field.IsMessage && field.OneofName == null && !(type.Proto3 && field.HasPresence);

    /// <summary>The type's table of default values, built once per load.</summary>
    public LuaTable Defaults(PbType type)
    {
        if (type.Defaults == null)
        {
            var defaults = new LuaTable();
            foreach (var field in type.Fields)
            {
                if (HasDefault(type, field))
                {
                    defaults[field.Key] = Zero(field);
                }
            }

            type.Defaults = defaults;
        }

        return type.Defaults;
    }

    private LuaTable DefaultMetatable(PbType type)
    {
        if (type.DefaultMetatable == null)
        {
            var meta = new LuaTable();
            meta["__index"] = Defaults(type);
            type.DefaultMetatable = meta;
        }

        return type.DefaultMetatable;
    }

    private void Store(int level, PbField field, LuaValue value)
    {
        ref var frame = ref frames[level];
        if (frame.Type.IsMap)
        {
            if (field.Number == 1)
            {
                frame.MapKey = value;
            }
            else
            {
                frame.MapValue = value;
            }

            return;
        }

        frame.Table![field.Key] = value;
        if (field.OneofName != null)
        {
            frame.Table[field.OneofKey] = field.Key;
        }
    }

    private LuaTable List(int level, PbField field)
    {
        var table = frames[level].Table;
        if (table == null)
        {
            throw new PbException($"repeated field '{field.Name}' in a map entry");
        }

        if (table[field.Key].TryRead<LuaTable>(out var list))
        {
            return list;
        }

        list = new LuaTable();
        table[field.Key] = list;
        return list;
    }

    private void ReadPacked(ref ParseContext ctx, PbField field, LuaTable list)
    {
        var n = list.ArrayLength;
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum:
                ints.AddEntriesFrom(ref ctx, field.Type switch { FieldType.Sint32 => SInt32Codec, FieldType.Sfixed32 => SFixed32Codec, _ => Int32Codec });
                foreach (var v in ints)
                {
                    list[++n] = field.Type == FieldType.Enum ? EnumValue(field, v) : v;
                }

                ints.Clear();
                break;
            case FieldType.Uint32 or FieldType.Fixed32:
                uints.AddEntriesFrom(ref ctx, field.Type == FieldType.Fixed32 ? Fixed32Codec : UInt32Codec);
                foreach (var v in uints)
                {
                    list[++n] = v;
                }

                uints.Clear();
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                longs.AddEntriesFrom(ref ctx, field.Type switch { FieldType.Sint64 => SInt64Codec, FieldType.Sfixed64 => SFixed64Codec, _ => Int64Codec });
                foreach (var v in longs)
                {
                    list[++n] = Int64Value(v);
                }

                longs.Clear();
                break;
            case FieldType.Uint64 or FieldType.Fixed64:
                ulongs.AddEntriesFrom(ref ctx, field.Type == FieldType.Fixed64 ? Fixed64Codec : UInt64Codec);
                foreach (var v in ulongs)
                {
                    list[++n] = UInt64Value(v);
                }

                ulongs.Clear();
                break;
            case FieldType.Double:
                doubles.AddEntriesFrom(ref ctx, DoubleCodec);
                foreach (var v in doubles)
                {
                    list[++n] = v;
                }

                doubles.Clear();
                break;
            case FieldType.Float:
                floats.AddEntriesFrom(ref ctx, FloatCodec);
                foreach (var v in floats)
                {
                    list[++n] = v;
                }

                floats.Clear();
                break;
            case FieldType.Bool:
                bools.AddEntriesFrom(ref ctx, BoolCodec);
                foreach (var v in bools)
                {
                    list[++n] = v;
                }

                bools.Clear();
                break;
        }
    }

    private LuaValue ReadScalar(ref ParseContext ctx, PbField field) => field.Type switch
    {
        FieldType.Double => ctx.ReadDouble(),
        FieldType.Float => ctx.ReadFloat(),
        FieldType.Int32 => ctx.ReadInt32(),
        FieldType.Sint32 => ctx.ReadSInt32(),
        FieldType.Sfixed32 => ctx.ReadSFixed32(),
        FieldType.Uint32 => ctx.ReadUInt32(),
        FieldType.Fixed32 => ctx.ReadFixed32(),
        FieldType.Int64 => Int64Value(ctx.ReadInt64()),
        FieldType.Sint64 => Int64Value(ctx.ReadSInt64()),
        FieldType.Sfixed64 => Int64Value(ctx.ReadSFixed64()),
        FieldType.Uint64 => UInt64Value(ctx.ReadUInt64()),
        FieldType.Fixed64 => UInt64Value(ctx.ReadFixed64()),
        FieldType.Bool => ctx.ReadBool(),
        FieldType.Enum => EnumValue(field, ctx.ReadEnum()),
        _ => LuaByteString.FromBytes(ctx.ReadBytes().Span),
    };

    public LuaValue EnumValue(PbField field, int value)
    {
        if (options.EnumAsName && field.Enum != null && field.Enum.ByValue.TryGetValue(value, out var name))
        {
            return name;
        }

        return value;
    }

    public LuaValue Int64Value(long value)
    {
        if (options.Int64 == Int64Form.Number || (value >= int.MinValue && value <= uint.MaxValue))
        {
            return (double)value;
        }

        return options.Int64 == Int64Form.String
            ? "#" + value.ToString(CultureInfo.InvariantCulture)
            : (value < 0 ? "#-0x" + ((ulong)-value).ToString("X", CultureInfo.InvariantCulture) : "#0x" + value.ToString("X", CultureInfo.InvariantCulture));
    }

    public LuaValue UInt64Value(ulong value)
    {
        if (options.Int64 == Int64Form.Number || value <= uint.MaxValue)
        {
            return (double)value;
        }

        return options.Int64 == Int64Form.String
            ? "#" + value.ToString(CultureInfo.InvariantCulture)
            : "#0x" + value.ToString("X", CultureInfo.InvariantCulture);
    }

    /// <summary>The value a field reads as when it is absent (enum as its first value).</summary>
    public LuaValue Zero(PbField field)
    {
        if (field.DefaultText is { } text)
        {
            return ParseDefault(field, text);
        }

        return field.Type switch
        {
            FieldType.Bool => false,
            FieldType.String or FieldType.Bytes => string.Empty,
            FieldType.Enum => EnumValue(field, field.Enum?.First ?? 0),
            FieldType.Message or FieldType.Group => LuaValue.Nil,
            _ => 0,
        };
    }

    private LuaValue EmptyValue(PbField field) => field.IsMessage ? new LuaTable() : Zero(field);

    private LuaValue ParseDefault(PbField field, string text)
    {
        switch (field.Type)
        {
            case FieldType.Bool:
                return text == "true";
            case FieldType.String or FieldType.Bytes:
                return LuaText.ToScript(text);
            case FieldType.Enum:
                return field.Enum != null && field.Enum.ByName.TryGetValue(text, out var number) ? EnumValue(field, number) : text;
            case FieldType.Double or FieldType.Float:
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0,
                };
            case FieldType.Uint64 or FieldType.Fixed64:
                return ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? UInt64Value(u) : 0;
            default:
                return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? Int64Value(l) : 0;
        }
    }

    private static string WireName(WireFormat.WireType wire) => wire switch
    {
        WireFormat.WireType.Varint => "varint",
        WireFormat.WireType.Fixed64 => "64bit",
        WireFormat.WireType.LengthDelimited => "bytes",
        WireFormat.WireType.StartGroup => "gstart",
        WireFormat.WireType.EndGroup => "gend",
        WireFormat.WireType.Fixed32 => "32bit",
        _ => "unknown",
    };

    // ---- encoding: sizes first (one slot per nested length, in visiting order), then bytes ----

    private int MessageSize(PbType type, LuaTable table)
    {
        if (++depth > MaxDepth)
        {
            throw new PbException("message nested too deeply (a table that contains itself?)");
        }

        var size = 0;
        foreach (var field in type.Fields)
        {
            var value = table[field.Key];
            if (value.Type == LuaValueType.Nil)
            {
                continue;
            }

            if (field.Repeated)
            {
                var list = Table(field, value);
                if (field.IsMap)
                {
                    var entryType = Entry(field);
                    foreach (var pair in list)
                    {
                        var slot = sizes.Count;
                        sizes.Add(0);
                        var entry = ValueSize(entryType.Field(1)!, pair.Key, true) + ValueSize(entryType.Field(2)!, pair.Value, true);
                        sizes[slot] = entry;
                        size += CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeLengthSize(entry) + entry;
                    }
                }
                else if (field.Packed)
                {
                    var count = list.ArrayLength;
                    if (count == 0)
                    {
                        continue;
                    }

                    var body = 0;
                    for (var i = 1; i <= count; i++)
                    {
                        body += ScalarSize(field, list[i]);
                    }

                    sizes.Add(body);
                    size += CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeLengthSize(body) + body;
                }
                else
                {
                    var count = list.ArrayLength;
                    for (var i = 1; i <= count; i++)
                    {
                        size += ValueSize(field, list[i], true);
                    }
                }
            }
            else
            {
                size += ValueSize(field, value, field.HasPresence || options.EncodeDefaults);
            }
        }

        depth--;
        return size;
    }

    /// <summary>Tag and value of one field; zero when it is left out as a default.</summary>
    private int ValueSize(PbField field, in LuaValue value, bool keepDefault)
    {
        if (field.IsMessage)
        {
            var child = field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");
            var slot = sizes.Count;
            sizes.Add(0);
            var body = MessageSize(child, Table(field, value));
            sizes[slot] = body;
            return field.Type == FieldType.Group
                ? 2 * CodedOutputStream.ComputeTagSize(field.Number) + body
                : CodedOutputStream.ComputeTagSize(field.Number) + CodedOutputStream.ComputeLengthSize(body) + body;
        }

        if (!keepDefault && IsDefault(field, value))
        {
            return 0;
        }

        return CodedOutputStream.ComputeTagSize(field.Number) + ScalarSize(field, value);
    }

    private int ScalarSize(PbField field, in LuaValue value) => field.Type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => Check64(field, value),
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => Check32(field, value),
        FieldType.Bool => 1,
        FieldType.String or FieldType.Bytes => StringSize(field, value),
        FieldType.Enum => CodedOutputStream.ComputeEnumSize(EnumNumber(field, value)),
        FieldType.Int32 => CodedOutputStream.ComputeInt32Size((int)Integer(field, value)),
        FieldType.Sint32 => CodedOutputStream.ComputeSInt32Size((int)Integer(field, value)),
        FieldType.Uint32 => CodedOutputStream.ComputeUInt32Size((uint)Integer(field, value)),
        FieldType.Int64 => CodedOutputStream.ComputeInt64Size(Integer(field, value)),
        FieldType.Sint64 => CodedOutputStream.ComputeSInt64Size(Integer(field, value)),
        _ => CodedOutputStream.ComputeUInt64Size((ulong)Integer(field, value)),
    };

    private int Check64(PbField field, in LuaValue value)
    {
        _ = field.Type == FieldType.Double ? Number(field, value) : Integer(field, value);
        return 8;
    }

    private int Check32(PbField field, in LuaValue value)
    {
        _ = field.Type == FieldType.Float ? Number(field, value) : Integer(field, value);
        return 4;
    }

    private static int StringSize(PbField field, in LuaValue value)
    {
        var length = Text(field, value).Length;
        return CodedOutputStream.ComputeLengthSize(length) + length;
    }

    private bool IsDefault(PbField field, in LuaValue value) => field.Type switch
    {
        FieldType.Bool => !value.ToBoolean(),
        FieldType.String or FieldType.Bytes => value.Type == LuaValueType.String && value.Read<string>().Length == 0,
        FieldType.Enum => EnumNumber(field, value) == 0,
        FieldType.Double or FieldType.Float => value.TryRead<double>(out var d) && d == 0 && !double.IsNegative(d),
        _ => Integer(field, value) == 0,
    };

    void IBufferMessage.InternalWriteTo(ref WriteContext ctx) => WriteMessage(ref ctx, writeType!, writeTable!);

    private void WriteMessage(ref WriteContext ctx, PbType type, LuaTable table)
    {
        foreach (var field in type.Fields)
        {
            var value = table[field.Key];
            if (value.Type == LuaValueType.Nil)
            {
                continue;
            }

            if (field.Repeated)
            {
                var list = value.Read<LuaTable>();
                if (field.IsMap)
                {
                    var entryType = field.Message!;
                    foreach (var pair in list)
                    {
                        ctx.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
                        ctx.WriteLength(sizes[sizeCursor++]);
                        WriteValue(ref ctx, entryType.Field(1)!, pair.Key, true);
                        WriteValue(ref ctx, entryType.Field(2)!, pair.Value, true);
                    }
                }
                else if (field.Packed)
                {
                    var count = list.ArrayLength;
                    if (count == 0)
                    {
                        continue;
                    }

                    ctx.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
                    ctx.WriteLength(sizes[sizeCursor++]);
                    for (var i = 1; i <= count; i++)
                    {
                        WriteScalar(ref ctx, field, list[i]);
                    }
                }
                else
                {
                    var count = list.ArrayLength;
                    for (var i = 1; i <= count; i++)
                    {
                        WriteValue(ref ctx, field, list[i], true);
                    }
                }
            }
            else
            {
                WriteValue(ref ctx, field, value, field.HasPresence || options.EncodeDefaults);
            }
        }
    }

    private void WriteValue(ref WriteContext ctx, PbField field, in LuaValue value, bool keepDefault)
    {
        if (field.IsMessage)
        {
            var body = sizes[sizeCursor++];
            if (field.Type == FieldType.Group)
            {
                ctx.WriteTag(field.Number, WireFormat.WireType.StartGroup);
                WriteMessage(ref ctx, field.Message!, value.Read<LuaTable>());
                ctx.WriteTag(field.Number, WireFormat.WireType.EndGroup);
                return;
            }

            ctx.WriteTag(field.Number, WireFormat.WireType.LengthDelimited);
            ctx.WriteLength(body);
            WriteMessage(ref ctx, field.Message!, value.Read<LuaTable>());
            return;
        }

        if (!keepDefault && IsDefault(field, value))
        {
            return;
        }

        ctx.WriteTag(field.Tag);
        WriteScalar(ref ctx, field, value);
    }

    private void WriteScalar(ref WriteContext ctx, PbField field, in LuaValue value)
    {
        switch (field.Type)
        {
            case FieldType.Double: ctx.WriteDouble(Number(field, value)); break;
            case FieldType.Float: ctx.WriteFloat((float)Number(field, value)); break;
            case FieldType.Int32: ctx.WriteInt32((int)Integer(field, value)); break;
            case FieldType.Sint32: ctx.WriteSInt32((int)Integer(field, value)); break;
            case FieldType.Sfixed32: ctx.WriteSFixed32((int)Integer(field, value)); break;
            case FieldType.Uint32: ctx.WriteUInt32((uint)Integer(field, value)); break;
            case FieldType.Fixed32: ctx.WriteFixed32((uint)Integer(field, value)); break;
            case FieldType.Int64: ctx.WriteInt64(Integer(field, value)); break;
            case FieldType.Sint64: ctx.WriteSInt64(Integer(field, value)); break;
            case FieldType.Sfixed64: ctx.WriteSFixed64(Integer(field, value)); break;
            case FieldType.Uint64: ctx.WriteUInt64((ulong)Integer(field, value)); break;
            case FieldType.Fixed64: ctx.WriteFixed64((ulong)Integer(field, value)); break;
            case FieldType.Bool: ctx.WriteBool(value.ToBoolean()); break;
            case FieldType.Enum: ctx.WriteEnum(EnumNumber(field, value)); break;
            default:
                var text = Text(field, value);
                if (scratch.Length < text.Length)
                {
                    scratch = new byte[Math.Max(text.Length, scratch.Length * 2)];
                }

                var n = Encoding.Latin1.GetBytes(text, scratch);
                ctx.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(scratch, 0, n)));
                break;
        }
    }

    // ---- Lua value checks ----

    private PbType Entry(PbField field) => field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");

    private static LuaTable Table(PbField field, in LuaValue value) =>
        value.TryRead<LuaTable>(out var table) ? table : throw new PbException($"table expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");

    private static string Text(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.String)
        {
            return value.Read<string>();
        }

        if (value.TryRead<double>(out var number))
        {
            return NumberFormat.ToText(number);
        }

        throw new PbException($"string expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");
    }

    private static double Number(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.Number)
        {
            return value.Read<double>();
        }

        if (value.Type == LuaValueType.String && double.TryParse(value.Read<string>(), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
        {
            return parsed;
        }

        throw new PbException($"number expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");
    }

    /// <summary>Integers come as numbers or as strings ("123", "#123", "#0x7b", "-0x7b").</summary>
    private static long Integer(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.Number)
        {
            var d = value.Read<double>();
            if (!double.IsFinite(d))
            {
                throw new PbException($"integer expected at field '{field.Name}', got {NumberFormat.ToText(d)}");
            }

            return d >= 9223372036854775807.0 ? (long)(ulong)Math.Min(d, 18446744073709551615.0) : (long)d;
        }

        if (value.Type == LuaValueType.String && ParseInteger(value.Read<string>(), out var parsed))
        {
            return parsed;
        }

        throw new PbException($"integer expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");
    }

    private static bool ParseInteger(string text, out long value)
    {
        var span = text.AsSpan().Trim();
        if (span.StartsWith("#"))
        {
            span = span[1..];
        }

        var negative = span.StartsWith("-");
        if (negative)
        {
            span = span[1..];
        }

        bool ok;
        ulong magnitude;
        if (span.StartsWith("0x") || span.StartsWith("0X"))
        {
            ok = ulong.TryParse(span[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude);
        }
        else
        {
            ok = ulong.TryParse(span, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude);
        }

        value = negative ? -(long)magnitude : (long)magnitude;
        return ok;
    }

    private int EnumNumber(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.Number)
        {
            return (int)value.Read<double>();
        }

        if (value.Type == LuaValueType.String)
        {
            var name = value.Read<string>();
            if (field.Enum != null && field.Enum.ByName.TryGetValue(name, out var number))
            {
                return number;
            }

            if (ParseInteger(name, out var parsed))
            {
                return (int)parsed;
            }

            throw new PbException($"can not encode unknown enum '{name}' at field '{field.Name}'");
        }

        throw new PbException($"number or string expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");
    }

    void IMessage.MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    int IMessage.CalculateSize() => throw new NotSupportedException();
}
