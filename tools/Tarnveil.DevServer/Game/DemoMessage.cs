/*
 * Holds a message as a dictionary of field values, so callers can build and read messages by field
 * name without touching the generated classes. Writing goes from the dictionary through ToProto to
 * a generated message, then to bytes behind the id; Read goes the other way through FromProto. The
 * layout found in DemoProtocol supplies the id and the descriptor that drive both directions.
 * Conversion is by reflection over the descriptor's fields, and repeated fields recurse into one
 * dictionary per item.
 */
using System.Collections;
using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Tarnveil.DevServer.Game;

/// <summary>
/// One demo message as field values by name, encoded and decoded through the message's generated
/// protocol-buffer type. Missing fields encode as zero, empty text or no bytes.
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

    /// <summary>
    /// Reading a field that was never set throws KeyNotFoundException, unlike the typed getters
    /// below, which give a default.
    /// </summary>
    public object this[string field]
    {
        get => Values[field];
        set => Values[field] = value;
    }

    /// <summary>
    /// The numeric getters convert whatever boxed number is stored, so a long can be read as an
    /// int, but a value outside the target's range throws OverflowException.
    /// </summary>
    public int Int(string field) => Convert.ToInt32(Values.GetValueOrDefault(field, 0), CultureInfo.InvariantCulture);

    public long Long(string field) => Convert.ToInt64(Values.GetValueOrDefault(field, 0L), CultureInfo.InvariantCulture);

    public float Float(string field) => Convert.ToSingle(Values.GetValueOrDefault(field, 0f), CultureInfo.InvariantCulture);

    public double Double(string field) => Convert.ToDouble(Values.GetValueOrDefault(field, 0d), CultureInfo.InvariantCulture);

    /// <summary>
    /// The cast yields null for a missing field and for one of another type, so both read as empty
    /// text; a stored number is not turned into text. Bytes and List work the same way.
    /// </summary>
    public string String(string field) => Values.GetValueOrDefault(field) as string ?? string.Empty;

    public byte[] Bytes(string field) => Values.GetValueOrDefault(field) as byte[] ?? [];

    public IReadOnlyList<Dictionary<string, object>> List(string field) =>
        Values.GetValueOrDefault(field) as IReadOnlyList<Dictionary<string, object>> ?? [];

    /// <summary>The payload: the 16-bit id, then the encoded message as a counted block.</summary>
    public void WriteTo(WireWriter writer)
    {
        writer.Short(Id);
        writer.Bytes(ToProto(Layout.Descriptor, Values).ToByteArray());
    }

    /// <summary>The whole frame, length included.</summary>
    public byte[] ToFrame()
    {
        var writer = new WireWriter();
        WriteTo(writer);
        return writer.ToFrame();
    }

    /// <summary>Decodes a payload (id first). Unknown ids, short or bad bodies throw <see cref="InvalidDataException"/>.</summary>
    public static DemoMessage Read(byte[] payload)
    {
        var reader = new WireReader(payload);
        var id = reader.Short();
        var layout = DemoProtocol.Find(id) ?? throw new InvalidDataException($"unknown message id {id}");
        IMessage body;
        // The parser's exception is rethrown as InvalidDataException because that is the one type
        // GameSession.Handle catches to ignore a bad frame.
        try
        {
            body = layout.Descriptor.Parser.ParseFrom(reader.Bytes());
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw new InvalidDataException($"{layout.Name}: {ex.Message}");
        }

        var message = new DemoMessage(layout);
        FromProto(body, message.Values);
        return message;
    }

    /// <summary>The generated message with the given values; absent ones stay at zero, empty text or no items.</summary>
    private static IMessage ToProto(MessageDescriptor descriptor, Dictionary<string, object> values)
    {
        var message = (IMessage)Activator.CreateInstance(descriptor.ClrType)!;
        // The descriptor's fields drive the loop, not the dictionary's keys, so a key that matches
        // no field name is left out without an error.
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            if (!values.TryGetValue(field.Name, out var value))
            {
                continue;
            }

            if (field.IsRepeated)
            {
                // The generated message owns its repeated collection, so items are added to that
                // list rather than a new one being assigned. The items must be messages, since
                // each is built from its own dictionary.
                var list = (IList)field.Accessor.GetValue(message);
                foreach (var item in value as IEnumerable<Dictionary<string, object>> ?? [])
                {
                    list.Add(ToProto(field.MessageType, item));
                }

                continue;
            }

            var c = CultureInfo.InvariantCulture;
            // The accessor needs the field's exact CLR type, while callers store whatever number
            // is handy, such as an int for a uint field. Each arm boxes its own type. A value that
            // does not fit, such as -1 for a uint field, throws OverflowException.
            field.Accessor.SetValue(message, field.FieldType switch
            {
                FieldType.Int32 or FieldType.SInt32 or FieldType.SFixed32 => Convert.ToInt32(value, c),
                FieldType.UInt32 or FieldType.Fixed32 => Convert.ToUInt32(value, c),
                FieldType.Int64 or FieldType.SInt64 or FieldType.SFixed64 => Convert.ToInt64(value, c),
                FieldType.UInt64 or FieldType.Fixed64 => Convert.ToUInt64(value, c),
                FieldType.Float => Convert.ToSingle(value, c),
                FieldType.Double => Convert.ToDouble(value, c),
                FieldType.Bool => Convert.ToBoolean(value, c),
                FieldType.String => value as string ?? string.Empty,
                FieldType.Bytes => ByteString.CopyFrom(value as byte[] ?? []),
                _ => throw new ArgumentException($"field '{field.Name}' of {descriptor.Name} has no plain value"),
            });
        }

        return message;
    }

    /// <summary>Every field as a plain value: numbers, text, byte arrays, lists of item dictionaries.</summary>
    private static void FromProto(IMessage message, Dictionary<string, object> values)
    {
        // Fields absent from the wire are stored too, with their defaults, so after Read the
        // indexer finds every name in the descriptor.
        foreach (var field in message.Descriptor.Fields.InFieldNumberOrder())
        {
            var value = field.Accessor.GetValue(message);
            if (field.IsRepeated)
            {
                // This concrete list type is what List casts to; another element type here would
                // make List return nothing.
                var items = new List<Dictionary<string, object>>();
                foreach (IMessage item in (IList)value)
                {
                    var entry = new Dictionary<string, object>();
                    FromProto(item, entry);
                    items.Add(entry);
                }

                values[field.Name] = items;
                continue;
            }

            // Unsigned 32-bit values are kept as int so that callers deal with one integer type;
            // above int.MaxValue they wrap, so 4294967295 becomes -1.
            values[field.Name] = value switch
            {
                uint u => (int)u,
                ByteString bytes => bytes.ToByteArray(),
                _ => value,
            };
        }
    }
}
