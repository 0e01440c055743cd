using System.Globalization;

namespace Tarnveil.DevServer.Game;

/// <summary>
/// One demo message as field values by name, encoded and decoded by the field lists of
/// <see cref="DemoProtocol"/>. Missing fields encode as zero, empty text or no bytes.
/// </summary>
public sealed class DemoMessage
{
    public DemoMessage(string name)
        : this(DemoProtocol.Get(name))
    {
    }

    public DemoMessage(DemoProtocol.MessageLayout layout)
    {
        Layout = layout;
    }

    public DemoProtocol.MessageLayout Layout { get; }

    public ushort Id => Layout.Id;

    public string Name => Layout.Name;

    public Dictionary<string, object> Values { get; } = [];

    public object this[string field]
    {
        get => Values[field];
        set => Values[field] = value;
    }

    public int Int(string field) => Convert.ToInt32(Values.GetValueOrDefault(field, 0), CultureInfo.InvariantCulture);

    public long Long(string field) => Convert.ToInt64(Values.GetValueOrDefault(field, 0L), CultureInfo.InvariantCulture);

    public float Float(string field) => Convert.ToSingle(Values.GetValueOrDefault(field, 0f), CultureInfo.InvariantCulture);

    public double Double(string field) => Convert.ToDouble(Values.GetValueOrDefault(field, 0d), CultureInfo.InvariantCulture);

    public string String(string field) => Values.GetValueOrDefault(field) as string ?? string.Empty;

    public byte[] Bytes(string field) => Values.GetValueOrDefault(field) as byte[] ?? [];

    public IReadOnlyList<Dictionary<string, object>> List(string field) =>
        Values.GetValueOrDefault(field) as IReadOnlyList<Dictionary<string, object>> ?? [];

    /// <summary>The payload: the 16-bit id, then the fields.</summary>
    public void WriteTo(WireWriter writer)
    {
        writer.Short(Id);
        WriteFields(writer, Layout.Fields, Values);
    }

    /// <summary>The whole frame, length included.</summary>
    public byte[] ToFrame()
    {
        var writer = new WireWriter();
        WriteTo(writer);
        return writer.ToFrame();
    }

    /// <summary>Decodes a payload (id first). Unknown ids and short bodies throw <see cref="InvalidDataException"/>.</summary>
    public static DemoMessage Read(byte[] payload)
    {
        var reader = new WireReader(payload);
        var id = reader.Short();
        var layout = DemoProtocol.Find(id) ?? throw new InvalidDataException($"unknown message id {id}");
        var message = new DemoMessage(layout);
        ReadFields(reader, layout.Fields, message.Values);
        return message;
    }

    private static void WriteFields(WireWriter writer, IReadOnlyList<DemoProtocol.Field> fields, Dictionary<string, object> values)
    {
        foreach (var field in fields)
        {
            var value = values.GetValueOrDefault(field.Name);
            var c = CultureInfo.InvariantCulture;
            switch (field.Type)
            {
                case DemoProtocol.FieldType.Byte: writer.Byte(Convert.ToByte(value ?? 0, c)); break;
                case DemoProtocol.FieldType.Short: writer.Short(Convert.ToUInt16(value ?? 0, c)); break;
                case DemoProtocol.FieldType.Int: writer.Int(Convert.ToInt32(value ?? 0, c)); break;
                case DemoProtocol.FieldType.Long: writer.Long(Convert.ToInt64(value ?? 0, c)); break;
                case DemoProtocol.FieldType.Float: writer.Float(Convert.ToSingle(value ?? 0, c)); break;
                case DemoProtocol.FieldType.Double: writer.Double(Convert.ToDouble(value ?? 0, c)); break;
                case DemoProtocol.FieldType.String: writer.String(value as string ?? string.Empty); break;
                case DemoProtocol.FieldType.Bytes: writer.Bytes(value as byte[] ?? []); break;
                case DemoProtocol.FieldType.List:
                    var items = value as IReadOnlyList<Dictionary<string, object>> ?? [];
                    if (items.Count > ushort.MaxValue)
                    {
                        throw new ArgumentException($"list '{field.Name}' has {items.Count} items, more than a 16-bit count");
                    }

                    writer.Short((ushort)items.Count);
                    foreach (var item in items)
                    {
                        WriteFields(writer, field.Items!, item);
                    }

                    break;
            }
        }
    }

    private static void ReadFields(WireReader reader, IReadOnlyList<DemoProtocol.Field> fields, Dictionary<string, object> values)
    {
        foreach (var field in fields)
        {
            values[field.Name] = field.Type switch
            {
                DemoProtocol.FieldType.Byte => (int)reader.Byte(),
                DemoProtocol.FieldType.Short => (int)reader.Short(),
                DemoProtocol.FieldType.Int => reader.Int(),
                DemoProtocol.FieldType.Long => reader.Long(),
                DemoProtocol.FieldType.Float => reader.Float(),
                DemoProtocol.FieldType.Double => reader.Double(),
                DemoProtocol.FieldType.String => reader.String(),
                DemoProtocol.FieldType.Bytes => reader.Bytes(),
                _ => ReadList(reader, field.Items!),
            };
        }
    }

    private static List<Dictionary<string, object>> ReadList(WireReader reader, IReadOnlyList<DemoProtocol.Field> items)
    {
        int count = reader.Short();
        var list = new List<Dictionary<string, object>>(count);
        for (var i = 0; i < count; i++)
        {
            var item = new Dictionary<string, object>();
            ReadFields(reader, items, item);
            list.Add(item);
        }

        return list;
    }
}
