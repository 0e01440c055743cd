using Google.Protobuf;
using Google.Protobuf.Reflection;
using Lua;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Tarnveil.Scripting.Pb;

internal sealed class PbEnum(string name)
{
    public readonly string Name = name;
    public readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal);
    public readonly Dictionary<int, LuaValue> ByValue = [];
    public readonly List<(string Name, int Value)> Values = [];

    public int First => Values.Count > 0 ? Values[0].Value : 0;
}

internal sealed class PbField
{
    public required string Name;
    public required LuaValue Key;
    public required int Number;
    public required FieldType Type;
    public required FieldLabel Label;
    public required string TypeName;
    public required bool Packed;
    public required int Index;
    public required uint KeyHash;

    /// <summary>The field's bit in a frame's set of fields met; zero past the first 64.</summary>
    public ulong Bit;
    public string? DefaultText;
    public int OneofIndex = -1;
    public string? OneofName;
    public LuaValue OneofKey;
    public bool HasPresence;
    public PbType? Message;
    public PbEnum? Enum;

    public bool Repeated => Label == FieldLabel.Repeated;

    public bool IsMessage => Type is FieldType.Message or FieldType.Group;

    public bool IsMap => Repeated && Message is { IsMap: true };

    /// <summary>The wire type the field's values are written with; set at load.</summary>
    public WireFormat.WireType Wire;

    // Cached value of an absent field, valid while the enum and 64-bit forms it was made for hold.
    public LuaValue ZeroValue;
    public bool ZeroMade;
    public bool ZeroEnumAsName;
    public Int64Form ZeroInt64;

    // Set when the types are linked: what decoding asks of every field it meets.
    public bool Map;
    public bool ReadsPacked;

    // Length of the field's last decoded list: the next one is made at that size.
    public int ListHint;

    public static WireFormat.WireType WireOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public uint Tag;
    public uint PackedTag;
    public int TagSize;

    public bool CanPack => !IsMessage && Type is not (FieldType.String or FieldType.Bytes);

    public string TypeText => Type switch
    {
        FieldType.Message or FieldType.Group or FieldType.Enum => TypeName,
        _ => Type.ToString().ToLowerInvariant(),
    };

    public string LabelText => Label switch
    {
        FieldLabel.Repeated => Packed ? "packed" : "repeated",
        FieldLabel.Required => "required",
        _ => "optional",
    };
}

internal sealed class PbType(string name, bool proto3)
{
    public readonly string Name = name;
    public readonly bool Proto3 = proto3;
    public readonly List<PbField> Fields = [];
    public PbField[] DefaultFields = [];
    public PbField[] RepeatedFields = [];

    // The field each key position of the last encoded tables held, with that key: a table of the same
    // shape finds its fields by comparing references instead of hashing names.
    public (string? Key, PbField? Field)[] KeysSeen = [];
    public readonly Dictionary<string, PbField> ByName = new(FieldNameComparer.Instance);
    public readonly List<string> Oneofs = [];

    /// <summary>How many keys a decoded table of the type can hold: its fields and its oneof names.</summary>
    public int Keys => Fields.Count + Oneofs.Count;
    public bool IsMap;
    public PbField[] ByNumber = [];
    public Dictionary<int, PbField>? ByLargeNumber;
    public LuaTable? Defaults;
    public LuaTable? DefaultMetatable;
    public bool Resolved;

    public string BaseName => Name[(Name.LastIndexOf('.') + 1)..];

    public PbField? Field(int number)
    {
        if ((uint)number < (uint)ByNumber.Length)
        {
            return ByNumber[number];
        }

        return ByLargeNumber != null && ByLargeNumber.TryGetValue(number, out var field) ? field : null;
    }
}

/// <summary>
/// Field names compared ordinally but hashed from length and three characters: encoding looks up every
/// key of every table, and a full string hash per key would cost more than the lookup itself.
/// </summary>
internal sealed class FieldNameComparer : IEqualityComparer<string>
{
    public static readonly FieldNameComparer Instance = new();

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    public int GetHashCode(string s) => s.Length == 0 ? 0 : (s.Length * 31) ^ (s[0] << 8) ^ (s[s.Length >> 1] << 16) ^ (s[^1] << 24);
}

/// <summary>Every message and enum type loaded so far, by full name with a leading dot.</summary>
internal sealed class PbSchema
{
    private const int DirectNumbers = 512;

    public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PbEnum> Enums = new(StringComparer.Ordinal);
    private string? lastName;
    private PbType? lastType;

    /// <summary>Adds the types of a binary descriptor set; returns an error text when it does not parse.</summary>
    public string? Load(ReadOnlySpan<byte> bytes)
    {
        FileDescriptorSet set;
        try
        {
            set = FileDescriptorSet.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException e)
        {
            return "descriptor set does not parse: " + e.Message;
        }

        foreach (var file in set.File)
        {
            var prefix = file.HasPackage && file.Package.Length > 0 ? "." + file.Package : string.Empty;
            var proto3 = file.Syntax == "proto3";
            foreach (var e in file.EnumType)
            {
                AddEnum(prefix, e);
            }

            foreach (var message in file.MessageType)
            {
                AddMessage(prefix, message, proto3);
            }
        }

        ResolveAll();
        return null;
    }

    public void Clear()
    {
        Types.Clear();
        Enums.Clear();
        lastType = null;
    }

    public void Remove(string name)
    {
        var full = FullName(name);
        Types.Remove(full);
        Enums.Remove(full);
        ResolveAll();
    }

    private void ResolveAll()
    {
        lastType = null;
        foreach (var type in Types.Values)
        {
            type.Resolved = false;
            Resolve(type);
        }
    }

    public static string FullName(string name) => name.StartsWith('.') ? name : "." + name;

    public PbType? Type(string name)
    {
        // Scripts name the same few types over and over, usually through the same string.
        if (lastType != null && (ReferenceEquals(name, lastName) || string.Equals(name, lastName, StringComparison.Ordinal)))
        {
            return lastType;
        }

        var type = Types.GetValueOrDefault(FullName(name));
        if (type != null)
        {
            lastName = name;
            lastType = type;
        }

        return type;
    }

    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(FullName(name));

    /// <summary>Links fields to the types they name; types loaded later are linked on that load.</summary>
    private void Resolve(PbType type)
    {
        if (type.Resolved)
        {
            return;
        }

        foreach (var field in type.Fields)
        {
            field.Message = field.IsMessage ? Types.GetValueOrDefault(field.TypeName) : null;
            field.Enum = field.Type == FieldType.Enum ? Enums.GetValueOrDefault(field.TypeName) : null;
            field.Map = field.IsMap;
            field.ReadsPacked = field.Repeated && !field.Map && field.CanPack;
            field.ZeroMade = false;
            field.ZeroValue = LuaValue.Nil;
        }

        type.Defaults = null;
        type.DefaultMetatable = null;
        type.Resolved = true;
    }

    /// <summary>Whether an absent field reads as its default value (rather than staying nil).</summary>
    public static bool HasDefault(PbType type, PbField field) =>
        !field.Repeated && !field.IsMessage && field.OneofName == null && !(type.Proto3 && field.HasPresence);

    private void AddEnum(string prefix, EnumDescriptorProto proto)
    {
        var e = new PbEnum(prefix + "." + proto.Name);
        foreach (var value in proto.Value)
        {
            e.Values.Add((value.Name, value.Number));
            e.ByName[value.Name] = value.Number;
            e.ByValue.TryAdd(value.Number, value.Name);
        }

        Enums[e.Name] = e;
    }

    private void AddMessage(string prefix, DescriptorProto proto, bool proto3)
    {
        var type = new PbType(prefix + "." + proto.Name, proto3) { IsMap = proto.Options?.MapEntry == true };
        foreach (var oneof in proto.OneofDecl)
        {
            type.Oneofs.Add(oneof.Name);
        }

        var max = 0;
        foreach (var f in proto.Field)
        {
            var repeated = f.Label == FieldLabel.Repeated;
            var packable = f.Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
            var packed = repeated && packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3);
            var synthetic = f.HasProto3Optional && f.Proto3Optional;
            var field = new PbField
            {
                Name = f.Name,
                Key = f.Name,
                Number = f.Number,
                Type = f.Type,
                Label = f.Label,
                TypeName = f.TypeName,
                Packed = packed,
                Index = type.Fields.Count,
                KeyHash = TableFill.HashOf(f.Name),
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                HasPresence = !repeated && (!proto3 || synthetic || f.HasOneofIndex || f.Type is FieldType.Message or FieldType.Group),
            };
            if (f.HasOneofIndex && !synthetic && f.OneofIndex < type.Oneofs.Count)
            {
                field.OneofIndex = f.OneofIndex;
                field.OneofName = type.Oneofs[f.OneofIndex];
                field.OneofKey = field.OneofName;
            }

            field.Bit = field.Index < 64 ? 1UL << field.Index : 0;
            field.Wire = PbField.WireOf(field.Type);
            field.Tag = WireFormat.MakeTag(field.Number, field.Wire);
            field.PackedTag = WireFormat.MakeTag(field.Number, WireFormat.WireType.LengthDelimited);
            field.TagSize = CodedOutputStream.ComputeTagSize(field.Number);
            type.Fields.Add(field);
            type.ByName[field.Name] = field;
            max = Math.Max(max, field.Number);
        }

        type.DefaultFields = type.Fields.Where(field => HasDefault(type, field)).ToArray();
        type.RepeatedFields = type.Fields.Where(field => field.Repeated).ToArray();
        type.KeysSeen = new (string?, PbField?)[Math.Min(type.Fields.Count, 64)];
        type.ByNumber = new PbField[Math.Min(max, DirectNumbers) + 1];
        foreach (var field in type.Fields)
        {
            if (field.Number < type.ByNumber.Length)
            {
                type.ByNumber[field.Number] = field;
            }
            else
            {
                (type.ByLargeNumber ??= [])[field.Number] = field;
            }
        }

        Types[type.Name] = type;
        foreach (var e in proto.EnumType)
        {
            AddEnum(type.Name, e);
        }

        foreach (var nested in proto.NestedType)
        {
            AddMessage(type.Name, nested, proto3);
        }
    }
}
