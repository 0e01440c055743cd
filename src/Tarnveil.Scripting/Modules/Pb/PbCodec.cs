/*
 * Turns wire bytes into Lua tables and back, guided by the type and field descriptions in PbType
 * and PbField. Decode pushes a frame and starts the parser, which calls InternalMergeFrom for the
 * root and, through ReadMessage or ReadMapEntry, for nested levels; Finish then adds the defaults
 * the options ask for. Encode has PlanMessage and its helpers append operations and add up the
 * byte count, then InternalWriteTo replays them. Both directions share the depth counter and the
 * byte buffer, and buffers are kept between calls, so an instance must run one call at a time.
 */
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
internal sealed class PbCodec(PbOptions options) : IBufferMessage
{
    /// <summary>
    /// Bounds nesting in both directions: the checks let level 128 through and reject level 129.
    /// The frame array takes its length from this and never grows, so Push has to test the depth
    /// before it writes.
    /// </summary>
    private const int MaxDepth = 128;
    /// <summary>
    /// Caps what a remembered list length may reserve: after a list of 10000 elements the next one
    /// starts with 256 slots and grows from there.
    /// </summary>
    private const int MaxListHint = 256;

    /// <summary>
    /// The codecs are built with tag 0 because they are used only for reading: AddEntriesFrom goes
    /// by the tag the parser read last and takes just the value reader from the codec.
    /// </summary>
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
    /// <summary>
    /// Landing buffers for ReadPacked. The library fills the one whose element type fits the field,
    /// and the values are then converted into the Lua list.
    /// </summary>
    private readonly RepeatedField<int> ints = [];
    private readonly RepeatedField<uint> uints = [];
    private readonly RepeatedField<long> longs = [];
    private readonly RepeatedField<ulong> ulongs = [];
    private readonly RepeatedField<double> doubles = [];
    private readonly RepeatedField<float> floats = [];
    private readonly RepeatedField<bool> bools = [];
    /// <summary>
    /// The write plan of the current Encode, in output order. The array is reused and only grows,
    /// so entries at opCount and beyond are leftovers with no meaning.
    /// </summary>
    private Op[] ops = new Op[64];
    private int opCount;
    /// <summary>
    /// Strings the plan refers to by index, because an Op holds only numbers.
    /// </summary>
    private string?[] texts = new string?[16];
    private int textCount;
    /// <summary>
    /// A stack shared by nested PlanSorted calls: each sorts its own stretch above its caller's and
    /// lowers pendingCount again when done.
    /// </summary>
    private (PbField Field, LuaValue Value)[] pending = new (PbField, LuaValue)[32];
    private int pendingCount;
    /// <summary>
    /// The highest pendingCount of this call. Encode needs it to clear the slots that were used,
    /// since pendingCount itself has gone back down by then.
    /// </summary>
    private int pendingMost;
    /// <summary>
    /// Holds the whole message, as input of a decode or output of an encode. It may be longer than
    /// the message, so it is passed on with an explicit length.
    /// </summary>
    private byte[] bytes = new byte[256];
    /// <summary>
    /// Kept apart from bytes because it is filled while the writer is putting output into that
    /// buffer.
    /// </summary>
    private byte[] scratch = new byte[256];
    private int depth;
    private int deepest;
    /// <summary>
    /// Set when the caller supplied the table to fill. Fields may then be present before the
    /// message mentions them, so stores and default checks look in the table and do not go by Seen.
    /// </summary>
    private bool merging;

    /// <summary>
    /// State of one message being decoded, held at index depth - 1. Slots are reused by later
    /// messages at the same level, so a field added here must also be reset in Push.
    /// </summary>
    private struct Frame
    {
        public PbType Type;
        /// <summary>
        /// Null for a map entry, whose two fields go to MapKey and MapValue.
        /// </summary>
        public LuaTable? Table;
        /// <summary>
        /// Nil in either of these means the entry has not supplied that part, and ReadMapEntry then
        /// substitutes a default.
        /// </summary>
        public LuaValue MapKey;
        public LuaValue MapValue;
        public ulong Seen;          // fields met so far, by index (the first 64)
        public PbField? ListField;  // the repeated field appended to last, and its list
        public LuaTable? List;
        public int ListCount;
    }

    /// <summary>
    /// Parsing and writing go through IBufferMessage and need no generated descriptor; the fields
    /// come from PbType.
    /// </summary>
    MessageDescriptor IMessage.Descriptor => throw new NotSupportedException();

    /// <summary>
    /// With into, the fields are merged into that table and the same table is returned. An
    /// exception part-way leaves it holding whatever was stored up to then, because values are
    /// written straight into it.
    /// </summary>
    public LuaTable Decode(PbType type, string data, LuaTable? into)
    {
        var table = into ?? TableFill.Sized(type.Keys);
        merging = into != null;
        var length = data.Length;
        if (bytes.Length < length)
        {
            bytes = new byte[Math.Max(length, bytes.Length * 2)];
        }

        // Latin-1 maps U+0000 to U+00FF one to one onto bytes, so the length in characters is also
        // the length in bytes.
        Encoding.Latin1.GetBytes(data, bytes);
        depth = 0;
        deepest = 0;
        // The frame has to be in place before MergeFrom, since InternalMergeFrom finds its type
        // and table at the top of the stack.
        Push(type, table);
        try
        {
            this.MergeFrom(new ReadOnlySpan<byte>(bytes, 0, length));
            // Nested messages get these two steps in ReadMessage; the root is not read through it,
            // so they are repeated here.
            RememberListLength(ref frames[0]);
            Finish(type, table, frames[0].Seen);
        }
        finally
        {
            // Only the levels this message reached hold tables.
            Array.Clear(frames, 0, deepest);
            depth = 0;
        }

        return table;
    }

    /// <summary>
    /// The plan is finished before the first byte is written, because the length of a nested
    /// message stands in front of its body. A value that does not fit its field throws during
    /// planning.
    /// </summary>
    public string Encode(PbType type, LuaTable table)
    {
        depth = 0;
        opCount = 0;
        textCount = 0;
        pendingCount = 0;
        pendingMost = 0;
        try
        {
            // The total has to equal the bytes written: the span overload of WriteTo throws when
            // space runs out and also when some is left over. A change to what InternalWriteTo
            // emits therefore needs the same change in the planned sizes.
            var total = PlanMessage(type, table);
            if (bytes.Length < total)
            {
                bytes = new byte[Math.Max(total, bytes.Length * 2)];
            }

            this.WriteTo(new Span<byte>(bytes, 0, total));
            // Script strings hold one byte a character, which is what Latin-1 maps them to.
            return Encoding.Latin1.GetString(bytes, 0, total);
        }
        finally
        {
            // Drop the planned strings so they do not outlive the call.
            Array.Clear(texts, 0, textCount);
            Array.Clear(pending, 0, pendingMost);
            depth = 0;
        }
    }

    // ---- decoding ----

    private void Push(PbType type, LuaTable? table)
    {
        // Callers lower depth themselves and go on reading the popped frame; it stays intact until
        // the next Push to the same level.
        if (depth >= MaxDepth)
        {
            throw new PbException("message nested too deeply");
        }

        // Field by field: copying a whole new frame in costs a bulk move with write barriers.
        ref var frame = ref frames[depth++];
        frame.Type = type;
        frame.Table = table;
        frame.MapKey = LuaValue.Nil;
        frame.MapValue = LuaValue.Nil;
        frame.Seen = 0;
        frame.ListField = null;
        frame.List = null;
        frame.ListCount = 0;
        if (depth > deepest)
        {
            deepest = depth;
        }
    }

    /// <summary>
    /// The parser calls this once per message body, and nested messages re-enter it on the same
    /// object. It is given no target, so it takes everything from the top frame. It returns at tag
    /// 0, the end of the body, or at an end-group tag.
    /// </summary>
    void IBufferMessage.InternalMergeFrom(ref ParseContext ctx)
    {
        var level = depth - 1;
        // The frame array never moves, and deeper messages fill only later slots.
        ref var frame = ref frames[level];
        var type = frame.Type;
        uint tag;
        while ((tag = ctx.ReadTag()) != 0)
        {
            var field = type.Field(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (field == null || wire != field.Wire)
            {
                // End of a group, an unknown field, a packed list or a wrong wire type.
                if (!OtherTag(ref ctx, field, wire, level))
                {
                    return;
                }

                continue;
            }

            // Without a lookup, a field met for the first time in a fresh table is known to be absent.
            var again = merging || (frame.Seen & field.Bit) != 0 || field.Bit == 0;
            // Set only after again is computed; the other way round, a field's first occurrence
            // would look like a repeat.
            frame.Seen |= field.Bit;

            LuaValue value;
            if (field.IsMessage)
            {
                if (field.Map)
                {
                    // Entries are stored in the map's table by the method itself, so the storing
                    // steps below are skipped.
                    ReadMapEntry(ref ctx, field, level, again);
                    continue;
                }

                value = ReadMessage(ref ctx, field, level, again, wire);
            }
            else if (field.Type == FieldType.Int32)
            {
                // A short path for a common type; ReadScalar would give the same value.
                value = ctx.ReadInt32();
            }
            else if (field.Type == FieldType.String)
            {
                value = ScriptText(ctx.ReadString());
            }
            else
            {
                value = ReadScalar(ref ctx, field);
            }

            if (field.Repeated)
            {
                // While the same repeated field keeps coming, the cached list and count spare a
                // table lookup and a length query per element. The list must be fetched before
                // ListCount is raised, because List sets the count when it switches to another
                // field.
                var list = frame.ListField == field ? frame.List! : List(level, field, again);
                list[++frame.ListCount] = value;
            }
            else if (frame.Table is { } target)
            {
                if (again)
                {
                    target[field.Key] = value;
                }
                else
                {
                    TableFill.AddAbsent(target, field.Name, field.KeyHash, value);
                }

                if (field.OneofName != null)
                {
                    // Records the key of the oneof member read last, so a script can see which one
                    // arrived without probing each.
                    target[field.OneofKey] = field.Key;
                }
            }
            else
            {
                StoreInEntry(ref frame, field, value);
            }
        }
    }

    /// <summary>A tag whose field is unknown or comes with another wire type; false at the end of a group.</summary>
    private bool OtherTag(ref ParseContext ctx, PbField? field, WireFormat.WireType wire, int level)
    {
        // Tested before the unknown-field case: an end tag carries the group's own number, which
        // the inner type need not know. False ends the loop in InternalMergeFrom, and ReadGroup
        // then checks that the number matches the start tag.
        if (wire == WireFormat.WireType.EndGroup)
        {
            return false;
        }

        if (field == null)
        {
            // Reads past the field. The returned set is dropped, so unknown fields are not carried
            // into the table and do not come back on encode.
            UnknownFieldSet.MergeFieldFrom(null, ref ctx);
            return true;
        }

        // Elements may come one by one under the field's own wire type or packed in a single
        // block. Both forms are accepted, even mixed in one message, as they append to the same
        // list.
        if (field.ReadsPacked && wire == WireFormat.WireType.LengthDelimited)
        {
            ref var frame = ref frames[level];
            var again = merging || (frame.Seen & field.Bit) != 0 || field.Bit == 0;
            frame.Seen |= field.Bit;
            ReadPacked(ref ctx, field, level, again);
            return true;
        }

        throw new PbException($"type mismatch for field '{field.Name}' of '{frames[level].Type.Name}': {WireName(field.Wire)} expected, got {WireName(wire)}");
    }

    private LuaTable ReadMessage(ref ParseContext ctx, PbField field, int level, bool again, WireFormat.WireType wire)
    {
        var child = field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");
        // A singular message field met again goes on filling the table already stored. A list
        // element or a map value gets a table of its own.
        var existing = again && !field.Repeated && frames[level].Table is { } parent ? PbValues.Table(parent[field.Key]) : null;
        var table = existing ?? TableFill.Sized(child.Keys);
        Push(child, table);
        if (wire == WireFormat.WireType.StartGroup)
        {
            ctx.ReadGroup(this);
        }
        else
        {
            ctx.ReadMessage(this);
        }

        // Not reached when the parser throws; the finally block in Decode resets depth in that
        // case.
        depth--;
        RememberListLength(ref frames[depth]);
        // For a reused table, Seen covers just this occurrence and not what was there before, so
        // Finish is told to look the keys up.
        Finish(child, table, existing == null ? frames[depth].Seen : 0, existing != null);
        return table;
    }

    private void ReadMapEntry(ref ParseContext ctx, PbField field, int level, bool again)
    {
        var child = field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");
        Push(child, null);
        ctx.ReadMessage(this);
        depth--;
        ref var entry = ref frames[depth];
        // The wire format lets an entry omit its key or its value. In a map<int32, int32> an entry
        // with no bytes stores 0 under key 0. An entry whose key came before overwrites the
        // earlier value.
        var key = entry.MapKey.Type == LuaValueType.Nil ? Zero(child.Field(1)!) : entry.MapKey;
        var mapValue = entry.MapValue.Type == LuaValueType.Nil ? EmptyValue(child.Field(2)!) : entry.MapValue;
        List(level, field, again)[key] = mapValue;
    }

    /// <summary>Fills in what the defaults option asks for on a freshly decoded table.</summary>
    private void Finish(PbType type, LuaTable table, ulong seen, bool lookUp = false)
    {
        // In a merge the caller's table may hold fields that this message did not carry, so Seen
        // alone cannot show that they are absent.
        lookUp |= merging;
        // Auto copies defaults into tables of proto3 types and adds none to others; an explicit
        // setting applies to both.
        var mode = options.Defaults == DefaultsForm.Auto ? (type.Proto3 ? DefaultsForm.Copy : DefaultsForm.None) : options.Defaults;
        if (mode == DefaultsForm.Copy)
        {
            foreach (var field in type.DefaultFields)
            {
                if (Absent(table, field, seen, lookUp))
                {
                    Store(table, field, Zero(field), lookUp);
                }
            }
        }
        else if (mode == DefaultsForm.Metatable && table.Metatable == null)
        {
            // A metatable the table already has is left alone. Absent keys then read as defaults
            // without being stored, so walking the table shows just what it really holds.
            table.Metatable = DefaultMetatable(type);
        }

        if (options.DefaultArrays)
        {
            foreach (var field in type.RepeatedFields)
            {
                if (Absent(table, field, seen, lookUp))
                {
                    // Each table gets a list of its own; a shared empty list would collect the
                    // elements that scripts append to unrelated messages.
                    Store(table, field, new LuaTable(0, 0), lookUp);
                }
            }
        }
    }

    /// <summary>
    /// Must split the cases as Absent does: AddAbsent is used where the bits of Seen showed the key
    /// to be missing, and the indexer wherever the table itself was asked.
    /// </summary>
    private static void Store(LuaTable table, PbField field, in LuaValue value, bool lookUp)
    {
        if (lookUp || field.Index >= 64)
        {
            table[field.Key] = value;
        }
        else
        {
            TableFill.AddAbsent(table, field.Name, field.KeyHash, value);
        }
    }

    /// <summary>
    /// Index 3 tests the mask 8. Index 64 has no bit, and shifting by it would wrap round to bit 0,
    /// since C# takes the count modulo 64; such fields are looked up in the table.
    /// </summary>
    private static bool Absent(LuaTable table, PbField field, ulong seen, bool lookUp) =>
        lookUp || field.Index >= 64 ? table[field.Key].Type == LuaValueType.Nil : (seen & (1UL << field.Index)) == 0;

    /// <summary>The type's table of default values, built once per load.</summary>
    public LuaTable Defaults(PbType type)
    {
        if (type.Defaults == null)
        {
            var defaults = new LuaTable();
            foreach (var field in type.DefaultFields)
            {
                defaults[field.Key] = Zero(field);
            }

            // The cached table also serves as __index of the type's metatable, so a change to it
            // alters what absent keys read as in tables carrying that metatable.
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

    /// <summary>Keeps a map entry's key or value (an entry has no table of its own).</summary>
    private static void StoreInEntry(ref Frame frame, PbField field, LuaValue value)
    {
        // Map entry types number the key 1 and the value 2; ReadMapEntry and PlanField count on
        // the same numbers.
        if (field.Number == 1)
        {
            frame.MapKey = value;
        }
        else
        {
            frame.MapValue = value;
        }
    }

    /// <summary>
    /// Keeps how long the frame's last list grew, so the next list of that field starts at that size:
    /// a list grown step by step costs several times one made at its size.
    /// </summary>
    private static void RememberListLength(ref Frame frame)
    {
        // Maps are left out because their entries do not raise ListCount.
        if (frame.ListField is { IsMap: false } field)
        {
            field.ListHint = frame.ListCount;
        }
    }

    /// <summary>The list a repeated field appends to; <c>ListCount</c> of the frame is its length.</summary>
    private LuaTable List(int level, PbField field, bool again)
    {
        ref var frame = ref frames[level];
        if (ReferenceEquals(frame.ListField, field))
        {
            return frame.List!;
        }

        var table = frame.Table ?? throw new PbException($"repeated field '{field.Name}' in a map entry");
        // Has to run before ListField and ListCount are overwritten below, or the length of the
        // list being left is lost.
        RememberListLength(ref frame);
        // For elements arriving as a, b, a, the second a no longer matches ListField. Its Seen bit
        // makes again true, so the list is fetched from the table and not created anew.
        var list = again ? PbValues.Table(table[field.Key]) : null;
        if (list == null)
        {
            // A hint of 0 gives 4 slots, 40 gives 40 and 1000 gives 256.
            list = field.IsMap ? new LuaTable(0, 4) : new LuaTable(Math.Clamp(field.ListHint, 4, MaxListHint), 0);
            if (again)
            {
                table[field.Key] = list;
            }
            else
            {
                TableFill.AddAbsent(table, field.Name, field.KeyHash, list);
            }
        }

        frame.ListField = field;
        frame.List = list;
        // Starts above zero for a list that already has elements, so new ones are appended after
        // them and overwrite nothing.
        frame.ListCount = list.ArrayLength;
        return list;
    }

    /// <summary>
    /// Reads one packed block into the buffer for its element type, then converts the values into
    /// the list from ListCount on. AddEntriesFrom appends to the buffer, so it is cleared after
    /// copying; otherwise these values would turn up again in the next block.
    /// </summary>
    private void ReadPacked(ref ParseContext ctx, PbField field, int level, bool again)
    {
        var list = List(level, field, again);
        var n = frames[level].ListCount;
        switch (field.Type)
        {
            case FieldType.Int32 or FieldType.Sint32 or FieldType.Sfixed32 or FieldType.Enum:
                // Enums travel in the int32 encoding, so the plain codec reads both. The zigzag
                // and fixed forms have the same C# type but other bytes, and need their own.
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
                    // Converted element by element, so one list may mix kinds: with the string
                    // form, 1 and 1099511627776 become the number 1 and the text "#1099511627776".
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

        // Written back so that a further element or block of this field continues after these.
        frames[level].ListCount = n;
    }

    /// <summary>
    /// Bytes fields take the last arm, where each byte becomes one character with no UTF-8 step.
    /// Message and group fields are dealt with before this is called.
    /// </summary>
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
        FieldType.String => ScriptText(ctx.ReadString()),
        _ => Encoding.Latin1.GetString(ctx.ReadBytes().Span),
    };

    // Text fields hold UTF-8 (the generated parsers read them so too); ASCII is already its own byte string.
    private static string ScriptText(string text) => System.Text.Ascii.IsValid(text) ? text : LuaByteString.EncodeUtf8(text);

    /// <summary>
    /// A number the enum does not define stays a number even when names are wanted, so its value is
    /// kept. EnumNumber accepts both forms on the way back.
    /// </summary>
    public LuaValue EnumValue(PbField field, int value)
    {
        if (options.EnumAsName && field.Enum != null && field.Enum.ByValue.TryGetValue(value, out var name))
        {
            return name;
        }

        return value;
    }

    /// <summary>
    /// Values from -2147483648 to 4294967295 become plain numbers in each form. Beyond that,
    /// 4294967296 gives "#4294967296" or "#0x100000000", and -4294967296 gives "#-4294967296" or
    /// "#-0x100000000".
    /// </summary>
    public LuaValue Int64Value(long value)
    {
        // The number form goes through a double, which is exact only up to 2^53: 9007199254740993
        // comes out as 9007199254740992. The text forms keep every digit.
        if (options.Int64 == Int64Form.Number || (value >= int.MinValue && value <= uint.MaxValue))
        {
            return (double)value;
        }

        return options.Int64 == Int64Form.String
            ? "#" + value.ToString(CultureInfo.InvariantCulture)
            : (value < 0 ? "#-0x" + ((ulong)-value).ToString("X", CultureInfo.InvariantCulture) : "#0x" + value.ToString("X", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The largest value, 2^64 - 1, gives "#18446744073709551615" or "#0xFFFFFFFFFFFFFFFF";
    /// ParseInteger turns both back into the same 64 bits.
    /// </summary>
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
        // The cached value depends on two options, so it is rebuilt when either differs from the
        // one it was made with. An option that comes to affect MakeZero must be added to this
        // test.
        if (!field.ZeroMade || field.ZeroEnumAsName != options.EnumAsName || field.ZeroInt64 != options.Int64)
        {
            field.ZeroValue = MakeZero(field);
            field.ZeroEnumAsName = options.EnumAsName;
            field.ZeroInt64 = options.Int64;
            field.ZeroMade = true;
        }

        return field.ZeroValue;
    }

    private LuaValue MakeZero(PbField field)
    {
        if (field.DefaultText is { } text)
        {
            return ParseDefault(field, text);
        }

        // An enum whose type is not resolved counts as 0. Message fields have no zero, and nil
        // stands for that.
        return field.Type switch
        {
            FieldType.Bool => false,
            FieldType.String or FieldType.Bytes => string.Empty,
            FieldType.Enum => EnumValue(field, field.Enum?.First ?? 0),
            FieldType.Message or FieldType.Group => LuaValue.Nil,
            _ => 0,
        };
    }

    /// <summary>
    /// Stands in for a value that a map entry left out. Zero would give nil for a message field,
    /// and a Lua table cannot keep a nil value, so the key would be lost.
    /// </summary>
    private LuaValue EmptyValue(PbField field) => field.IsMessage ? TableFill.Sized(field.Message?.Keys ?? 0) : Zero(field);

    private LuaValue ParseDefault(PbField field, string text)
    {
        // The schema keeps defaults as text. The results pass through the same option-dependent
        // conversions as decoded values, so a script sees one form for both. Numeric text that
        // does not parse counts as 0.
        switch (field.Type)
        {
            case FieldType.Bool:
                return text == "true";
            case FieldType.String or FieldType.Bytes:
                return LuaText.ToScript(text);
            case FieldType.Enum:
                // A name the enum does not list is handed over as it stands.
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
                // Needs its own arm: a default above 9223372036854775807 would fail the signed
                // parse below and turn into 0.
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

    // ---- encoding: one pass over the tables plans every write with its sizes, a second writes them ----

    private enum OpKind : byte
    {
        /// <summary>
        /// None writes a tag and nothing after it, which is how the start and end of a group are
        /// planned. Length writes the prefix of a nested message, map entry or packed list.
        /// </summary>
        None, Length, Int32, Int64, UInt32, UInt64, SInt32, SInt64, Fixed32, Fixed64, SFixed32, SFixed64, Float, Double, Bool, Enum, Bytes,
    }

    // Holds no references, so planning writes no barriers and leaves nothing to clear.
    private struct Op
    {
        public uint Tag;
        public OpKind Kind;
        public long Value; // the integer, the double's bits, a length, or a text's index
    }

    /// <summary>
    /// Returns an index and not a reference, because a later AddOp may replace the array. Callers
    /// that learn a length afterwards write it through ops[index].
    /// </summary>
    private int AddOp(uint tag, OpKind kind, long value = 0)
    {
        if (opCount == ops.Length)
        {
            Array.Resize(ref ops, ops.Length * 2);
        }

        ref var op = ref ops[opCount];
        op.Tag = tag;
        op.Kind = kind;
        op.Value = value;
        return opCount++;
    }

    /// <summary>Keeps a text for the write pass; returns its index.</summary>
    private int AddText(string text)
    {
        if (textCount == texts.Length)
        {
            Array.Resize(ref texts, texts.Length * 2);
        }

        texts[textCount] = text;
        return textCount++;
    }

    /// <summary>
    /// Returns the size of the body without its tag or length prefix, which the caller adds. Pairs
    /// with a nil value, a key that is no string or a name the type does not know are skipped.
    /// </summary>
    private int PlanMessage(PbType type, LuaTable table)
    {
        if (++depth > MaxDepth)
        {
            throw new PbException("message nested too deeply (a table that contains itself?)");
        }

        // Tables usually list their fields in number order (decoded ones do, but for the zeroes of
        // absent fields, which come last and are not written), so each field is
        // planned as the walk meets it. The first field out of order sends the message to the sorting
        // walk, which drops what this one planned.
        var opMark = opCount;
        var textMark = textCount;
        var seen = type.KeysSeen;
        var position = -1;
        var last = 0;
        var size = 0;
        foreach (var pair in table)
        {
            position++;
            if (pair.Value.Type == LuaValueType.Nil || pair.Key.Type != LuaValueType.String)
            {
                continue;
            }

            if (FieldOf(type, seen, position, PbValues.String(pair.Key)) is not { } field)
            {
                continue;
            }

            // With keys in the order 1, 3, 2, field 2 is not above last, which is 3. If its value
            // is a zero that would not be written, the walk simply goes on; otherwise the whole
            // message is planned again in order.
            if (field.Number <= last)
            {
                if (LeftOut(field, pair.Value))
                {
                    continue;
                }

                // Goes back to where this message began, so the plan of the enclosing messages
                // stays. The size found so far is replaced as well, since PlanSorted walks the
                // full table.
                opCount = opMark;
                Array.Clear(texts, textMark, textCount - textMark);
                textCount = textMark;
                size = PlanSorted(type, table);
                depth--;
                return size;
            }

            last = field.Number;
            size += field.Repeated || field.IsMessage ? PlanField(field, pair.Value) : PlanSingular(field, pair.Value);
        }

        depth--;
        return size;
    }

    /// <summary>
    /// Whether a singular field's value is a zero that is not written. Decoded tables get their
    /// absent fields' zeroes after the fields read, so these come out of order without changing it.
    /// </summary>
    private bool LeftOut(PbField field, in LuaValue value)
    {
        // True drops the field unplanned, so it must be given only for values that PlanSingular
        // and PlanScalar would leave out too. False is the cautious answer and costs no more than
        // the sorting walk: 0.5 in an int32 field gets it, although it is cut to 0 there.
        if (field.Repeated || field.IsMessage || field.HasPresence || options.EncodeDefaults)
        {
            return false;
        }

        return field.Type switch
        {
            FieldType.Bool => value.Type == LuaValueType.Boolean && !value.ToBoolean(),
            FieldType.String or FieldType.Bytes => value.Type == LuaValueType.String && PbValues.String(value).Length == 0,
            FieldType.Enum when value.Type == LuaValueType.String =>
                field.Enum != null && field.Enum.ByName.TryGetValue(PbValues.String(value), out var number) && number == 0,
            _ => value.Type == LuaValueType.Number && PbValues.Number(value) == 0 && !double.IsNegative(PbValues.Number(value)),
        };
    }

    /// <summary>The field a table key names; the key at the same position of the last table is tried first.</summary>
    private static PbField? FieldOf(PbType type, (string? Key, PbField? Field)[] seen, int position, string name)
    {
        // Comparing references avoids hashing the name. An entry pairs a string instance with its
        // own field, so a table with other keys, or a nested message of the same type, can cause a
        // miss but not a wrong field.
        if ((uint)position < (uint)seen.Length && ReferenceEquals(seen[position].Key, name))
        {
            return seen[position].Field!;
        }

        if (!type.ByName.TryGetValue(name, out var field))
        {
            return null;
        }

        if ((uint)position < (uint)seen.Length)
        {
            seen[position] = (name, field);
        }

        return field;
    }

    /// <summary>Plans a table's fields in number order, whatever order its keys come in.</summary>
    private int PlanSorted(PbType type, LuaTable table)
    {
        // The stretch from start on belongs to this message; below it lie the fields of enclosing
        // messages that are still being planned.
        var start = pendingCount;
        var seen = type.KeysSeen;
        var position = -1;
        foreach (var pair in table)
        {
            position++;
            if (pair.Value.Type == LuaValueType.Nil || pair.Key.Type != LuaValueType.String)
            {
                continue;
            }

            if (FieldOf(type, seen, position, PbValues.String(pair.Key)) is not { } field)
            {
                continue;
            }

            if (pendingCount == pending.Length)
            {
                Array.Resize(ref pending, pending.Length * 2);
            }

            var at = pendingCount++;
            if (pendingCount > pendingMost)
            {
                pendingMost = pendingCount;
            }

            // Insertion from the back, cheap when the keys are nearly in order. For 1, 3 and then
            // 2, the 3 moves up one slot and the 2 takes its place.
            while (at > start && pending[at - 1].Field.Number > field.Number)
            {
                pending[at] = pending[at - 1];
                at--;
            }

            pending[at] = (field, pair.Value);
        }

        // pendingCount stays at end while the fields are planned, so that nested messages stack
        // theirs above and do not overwrite these.
        var end = pendingCount;
        var size = 0;
        for (var i = start; i < end; i++)
        {
            // Copied out by index on each turn, because a nested PlanSorted may replace the array.
            var (field, value) = pending[i];
            size += PlanField(field, value);
        }

        pendingCount = start;
        return size;
    }

    /// <summary>
    /// A singular scalar field, with the common value kinds planned here and the rest (strings for
    /// numbers, out-of-range numbers, the zigzag and fixed forms) through the general conversion.
    /// </summary>
    private int PlanSingular(PbField field, in LuaValue value)
    {
        // A field with presence is written even at zero, since a reader can tell a zero from an
        // absent field there. Without presence the two read the same, and the zero is dropped
        // unless the options ask for it.
        var keepDefault = field.HasPresence || options.EncodeDefaults;
        if (value.Type == LuaValueType.Number)
        {
            var d = PbValues.Number(value);
            switch (field.Type)
            {
                // Fractions are cut toward zero, so 2.9 is written as 2. In an int32 field, NaN
                // and the infinities fail the range test and reach Integer, which rejects them.
                case FieldType.Int32 or FieldType.Enum when d is >= int.MinValue and <= int.MaxValue:
                {
                    var v = (int)d;
                    if (v == 0 && !keepDefault)
                    {
                        return 0;
                    }

                    AddOp(field.Tag, field.Type == FieldType.Enum ? OpKind.Enum : OpKind.Int32, v);
                    return field.TagSize + CodedOutputStream.ComputeInt32Size(v);
                }

                case FieldType.Uint32 when d is >= 0 and <= uint.MaxValue:
                {
                    var v = (uint)d;
                    if (v == 0 && !keepDefault)
                    {
                        return 0;
                    }

                    AddOp(field.Tag, OpKind.UInt32, v);
                    return field.TagSize + CodedOutputStream.ComputeUInt32Size(v);
                }

                // As a double the upper bound is 2^63, one above the largest long. With both ends
                // excluded the cast cannot overflow; the values outside go through Integer.
                case FieldType.Int64 when d is > -9223372036854775808.0 and < 9223372036854775807.0:
                {
                    var v = (long)d;
                    if (v == 0 && !keepDefault)
                    {
                        return 0;
                    }

                    AddOp(field.Tag, OpKind.Int64, v);
                    return field.TagSize + CodedOutputStream.ComputeInt64Size(v);
                }

                case FieldType.Double or FieldType.Float:
                    // Negative zero equals 0 but has its sign bit set; it is written so that the
                    // sign survives.
                    if (!keepDefault && d == 0 && !double.IsNegative(d))
                    {
                        return 0;
                    }

                    var isDouble = field.Type == FieldType.Double;
                    // A float is also held as a double's bits and narrowed when written, though
                    // its size is already counted as 4.
                    AddOp(field.Tag, isDouble ? OpKind.Double : OpKind.Float, BitConverter.DoubleToInt64Bits(d));
                    return field.TagSize + (isDouble ? 8 : 4);
            }
        }
        else if (value.Type == LuaValueType.String && field.Type is FieldType.String or FieldType.Bytes)
        {
            var text = PbValues.String(value);
            if (text.Length == 0 && !keepDefault)
            {
                return 0;
            }

            AddOp(field.Tag, OpKind.Bytes, AddText(text));
            // A text of 300 characters needs a prefix of 2 bytes and so adds 302 to the tag's
            // size.
            return field.TagSize + CodedOutputStream.ComputeLengthSize(text.Length) + text.Length;
        }
        else if (field.Type == FieldType.Bool)
        {
            var on = value.ToBoolean();
            if (!on && !keepDefault)
            {
                return 0;
            }

            AddOp(field.Tag, OpKind.Bool, on ? 1 : 0);
            return field.TagSize + 1;
        }

        return PlanValue(field, value, keepDefault);
    }

    private int PlanField(PbField field, LuaValue value)
    {
        // Singular fields come here from PlanSorted, which sends every field through this method;
        // PlanMessage takes its shorter path for singular scalars.
        if (!field.Repeated)
        {
            return PlanValue(field, value, field.HasPresence || options.EncodeDefaults);
        }

        var list = Table(field, value);
        var size = 0;
        if (field.IsMap)
        {
            var entryType = Entry(field);
            var key = entryType.Field(1)!;
            var mapped = entryType.Field(2)!;
            foreach (var pair in list)
            {
                // On the wire a map is a repeated message, one per pair. The length is planned as
                // 0 to hold its place before the body and is set once the key and value are sized.
                // Both are written even at zero.
                var op = AddOp(field.PackedTag, OpKind.Length);
                var entry = PlanValue(key, pair.Key, true) + PlanValue(mapped, pair.Value, true);
                ops[op].Value = entry;
                size += field.TagSize + CodedOutputStream.ComputeLengthSize(entry) + entry;
            }

            return size;
        }

        // Indexes from 1 to ArrayLength are written; other keys in the list's table are ignored.
        var count = list.ArrayLength;
        if (field.Packed)
        {
            // Without this, an empty list would still produce a tag and a length of 0.
            if (count == 0)
            {
                return 0;
            }

            var op = AddOp(field.PackedTag, OpKind.Length);
            var body = 0;
            for (var i = 1; i <= count; i++)
            {
                // Elements carry tag 0, as one tag and length serve them all. For int32 values 1
                // and 300 the body is 1 + 2 = 3 bytes, and in field 1 the whole is 0A 03 01 AC 02,
                // 5 bytes.
                body += PlanScalar(field, list[i], 0, true);
            }

            ops[op].Value = body;
            return field.TagSize + CodedOutputStream.ComputeLengthSize(body) + body;
        }

        for (var i = 1; i <= count; i++)
        {
            // Zeroes are kept in a list; dropping one would shift the elements after it.
            size += PlanValue(field, list[i], true);
        }

        return size;
    }

    /// <summary>Tag and value of one field; zero when it is left out as a default.</summary>
    private int PlanValue(PbField field, in LuaValue value, bool keepDefault)
    {
        if (!field.IsMessage)
        {
            var mark = opCount;
            var scalar = PlanScalar(field, value, field.Tag, keepDefault);
            // No new op means that PlanScalar left a default out, and then the tag must not be
            // counted either.
            return opCount == mark ? 0 : field.TagSize + scalar;
        }

        var child = field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");
        if (field.Type == FieldType.Group)
        {
            // A group ends with a tag of its own in place of having a length in front, so the tag
            // size counts twice and no length has to be set later.
            AddOp(WireFormat.MakeTag(field.Number, WireFormat.WireType.StartGroup), OpKind.None);
            var inner = PlanMessage(child, Table(field, value));
            AddOp(WireFormat.MakeTag(field.Number, WireFormat.WireType.EndGroup), OpKind.None);
            return (2 * field.TagSize) + inner;
        }

        var op = AddOp(field.Tag, OpKind.Length);
        var body = PlanMessage(child, Table(field, value));
        // An empty table still gives a tag and a length of 0, so the reader sees the message as
        // present.
        ops[op].Value = body;
        return field.TagSize + CodedOutputStream.ComputeLengthSize(body) + body;
    }

    /// <summary>Converts one value, plans its write (tag 0: none) and returns its size without the tag.</summary>
    private int PlanScalar(PbField field, in LuaValue value, uint tag, bool keepDefault)
    {
        long integer = 0;
        double number = 0;
        string? text = null;
        OpKind kind;
        int size;
        switch (field.Type)
        {
            case FieldType.Double or FieldType.Float:
                number = Number(field, value);
                kind = field.Type == FieldType.Double ? OpKind.Double : OpKind.Float;
                size = field.Type == FieldType.Double ? 8 : 4;
                if (!keepDefault && number == 0 && !double.IsNegative(number))
                {
                    return 0;
                }

                break;
            case FieldType.String or FieldType.Bytes:
                text = Text(field, value);
                kind = OpKind.Bytes;
                size = CodedOutputStream.ComputeLengthSize(text.Length) + text.Length;
                if (!keepDefault && text.Length == 0)
                {
                    return 0;
                }

                break;
            // Unsigned 64-bit values travel as the same bits in a long: 18446744073709551615 is
            // held as -1 and cast back when it is sized and when it is written.
            default:
                (integer, kind, size) = field.Type switch
                {
                    FieldType.Bool => (value.ToBoolean() ? 1 : 0, OpKind.Bool, 1),
                    FieldType.Enum => Sized(EnumNumber(field, value), OpKind.Enum),
                    FieldType.Int32 => Sized((int)Integer(field, value), OpKind.Int32),
                    FieldType.Sint32 => Sized((int)Integer(field, value), OpKind.SInt32),
                    FieldType.Sfixed32 => ((int)Integer(field, value), OpKind.SFixed32, 4),
                    FieldType.Uint32 => Sized((uint)Integer(field, value), OpKind.UInt32),
                    FieldType.Fixed32 => ((uint)Integer(field, value), OpKind.Fixed32, 4),
                    FieldType.Int64 => Sized(Integer(field, value), OpKind.Int64),
                    FieldType.Sint64 => Sized(Integer(field, value), OpKind.SInt64),
                    FieldType.Sfixed64 => (Integer(field, value), OpKind.SFixed64, 8),
                    FieldType.Fixed64 => (Integer(field, value), OpKind.Fixed64, 8),
                    _ => Sized(Integer(field, value), OpKind.UInt64),
                };
                if (!keepDefault && integer == 0)
                {
                    return 0;
                }

                break;
        }

        // Values left out as defaults have returned by now, so they leave neither an op nor a text
        // behind.
        var op = AddOp(tag, kind);
        if (text != null)
        {
            integer = AddText(text);
        }
        else if (kind is OpKind.Double or OpKind.Float)
        {
            integer = BitConverter.DoubleToInt64Bits(number);
        }

        ops[op].Value = integer;
        return size;
    }

    /// <summary>
    /// The kind decides the size as well as the bytes: -1 takes 10 bytes as Int32, because its sign
    /// is extended to 64 bits, but 1 byte as SInt32, where zigzag turns it into 1.
    /// </summary>
    private static (long, OpKind, int) Sized(long value, OpKind kind) => (value, kind, kind switch
    {
        OpKind.Int32 or OpKind.Enum => CodedOutputStream.ComputeInt32Size((int)value),
        OpKind.SInt32 => CodedOutputStream.ComputeSInt32Size((int)value),
        OpKind.UInt32 => CodedOutputStream.ComputeUInt32Size((uint)value),
        OpKind.SInt64 => CodedOutputStream.ComputeSInt64Size(value),
        OpKind.Int64 => CodedOutputStream.ComputeInt64Size(value),
        _ => CodedOutputStream.ComputeUInt64Size((ulong)value),
    });

    /// <summary>
    /// Runs once for the whole message. Nesting is already flattened into the list, so there is no
    /// recursion, and the order of the ops is the order of the bytes.
    /// </summary>
    void IBufferMessage.InternalWriteTo(ref WriteContext ctx)
    {
        for (var i = 0; i < opCount; i++)
        {
            ref var op = ref ops[i];
            // Tag 0 marks an element of a packed list, whose tag and length were written before
            // it.
            if (op.Tag != 0)
            {
                ctx.WriteTag(op.Tag);
            }

            switch (op.Kind)
            {
                case OpKind.Length: ctx.WriteLength((int)op.Value); break;
                case OpKind.Int32: ctx.WriteInt32((int)op.Value); break;
                case OpKind.Enum: ctx.WriteEnum((int)op.Value); break;
                case OpKind.SInt32: ctx.WriteSInt32((int)op.Value); break;
                case OpKind.SFixed32: ctx.WriteSFixed32((int)op.Value); break;
                case OpKind.UInt32: ctx.WriteUInt32((uint)op.Value); break;
                case OpKind.Fixed32: ctx.WriteFixed32((uint)op.Value); break;
                case OpKind.Int64: ctx.WriteInt64(op.Value); break;
                case OpKind.SInt64: ctx.WriteSInt64(op.Value); break;
                case OpKind.SFixed64: ctx.WriteSFixed64(op.Value); break;
                case OpKind.UInt64: ctx.WriteUInt64((ulong)op.Value); break;
                case OpKind.Fixed64: ctx.WriteFixed64((ulong)op.Value); break;
                case OpKind.Bool: ctx.WriteBool(op.Value != 0); break;
                case OpKind.Float: ctx.WriteFloat((float)BitConverter.Int64BitsToDouble(op.Value)); break;
                case OpKind.Double: ctx.WriteDouble(BitConverter.Int64BitsToDouble(op.Value)); break;
                case OpKind.Bytes:
                    var text = texts[op.Value]!;
                    if (System.Text.Ascii.IsValid(text))
                    {
                        // ASCII reads the same as UTF-8, so the writer can take the text without a wrapper.
                        ctx.WriteString(text);
                        break;
                    }

                    if (scratch.Length < text.Length)
                    {
                        scratch = new byte[Math.Max(text.Length, scratch.Length * 2)];
                    }

                    // One character has to give one byte, as the plan assumed. The characters
                    // U+00C3 U+00A9 go out as C3 A9; WriteString would encode each of them as
                    // UTF-8, making 4 bytes where 2 were planned.
                    var n = Encoding.Latin1.GetBytes(text, scratch);
                    // The wrapper shares scratch without copying it. That holds up because
                    // WriteBytes copies the bytes into the output before the next text overwrites
                    // the buffer.
                    ctx.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(scratch, 0, n)));
                    break;
            }
        }
    }

    // ---- Lua value checks ----

    private PbType Entry(PbField field) => field.Message ?? throw new PbException($"type '{field.TypeName}' does not exists");

    private static LuaTable Table(PbField field, in LuaValue value) =>
        PbValues.Table(value) ?? throw new PbException($"table expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");

    private static string Text(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.String)
        {
            return PbValues.String(value);
        }

        // A number is accepted in a text field and written as its text, as Lua does when it joins
        // strings.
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
            return PbValues.Number(value);
        }

        // The invariant culture keeps "1.5" the same number whatever the system's locale.
        if (value.Type == LuaValueType.String && double.TryParse(PbValues.String(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed))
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
            var d = PbValues.Number(value);
            if (!double.IsFinite(d))
            {
                throw new PbException($"integer expected at field '{field.Name}', got {NumberFormat.ToText(d)}");
            }

            // From 2^63 on, the value is converted as unsigned and its bits are kept in the long:
            // 9223372036854775808 becomes long.MinValue, and the cast back to ulong restores it.
            // Smaller values lose their fraction.
            return d >= 9223372036854775807.0 ? (long)(ulong)Math.Min(d, 18446744073709551615.0) : (long)d;
        }

        if (value.Type == LuaValueType.String && ParseInteger(PbValues.String(value), out var parsed))
        {
            return parsed;
        }

        throw new PbException($"integer expected at field '{field.Name}', got {ScriptErrors.TypeName(value)}");
    }

    /// <summary>
    /// Takes back what Int64Value and UInt64Value produce. "#-0x7b" loses the "#", then the "-",
    /// which is remembered, then the "0x"; 7b parses as 123 and the result is -123. With no digits
    /// left, the parse fails.
    /// </summary>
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

        // The casts wrap under C#'s default unchecked arithmetic, which the extremes rely on: a
        // magnitude of 2^63 negates to long.MinValue, and 2^64 - 1 is held as -1.
        value = negative ? -(long)magnitude : (long)magnitude;
        return ok;
    }

    private int EnumNumber(PbField field, in LuaValue value)
    {
        if (value.Type == LuaValueType.Number)
        {
            return (int)PbValues.Number(value);
        }

        if (value.Type == LuaValueType.String)
        {
            var name = PbValues.String(value);
            // Names are tried before digits, so an enum value whose name looks like a number would
            // win. Text such as "#5" then passes as a number, whether or not the enum defines it.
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

    /// <summary>
    /// The stream-based members are not part of either path: the library hands an IBufferMessage
    /// its parse and write contexts directly, and sizes come from the plan.
    /// </summary>
    void IMessage.MergeFrom(CodedInputStream input) => throw new NotSupportedException();

    void IMessage.WriteTo(CodedOutputStream output) => throw new NotSupportedException();

    int IMessage.CalculateSize() => throw new NotSupportedException();
}
