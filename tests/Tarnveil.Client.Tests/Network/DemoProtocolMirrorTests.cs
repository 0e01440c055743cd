/*
 * Compares the Lua module Logic.Proto with DemoProtocol so that the two definitions of the
 * protocol cannot drift apart. One test renders ids and fields on both sides as a single string
 * and compares them. Another sends a filled message of each type through the script's Read and
 * Write and expects identical bytes. The constructor loads the module into the global Proto, which
 * the script snippets in the tests rely on.
 */
using Google.Protobuf.Reflection;
using Tarnveil;
using Tarnveil.DevServer.Game;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Network;

/// <summary>The script module of the demo protocol against the server's C# definition of it, on the real script host.</summary>
public sealed class DemoProtocolMirrorTests : IDisposable
{
    private readonly ScriptHost host = new();

    public DemoProtocolMirrorTests()
    {
        // Bindings and search paths must be in place before require runs, since the module is
        // looked up through those paths when it loads.
        new NetworkBindings().Install(host);
        host.AddSearchPath(RepoPaths.LuaContent);
        host.AddSearchPath(RepoPaths.GeneratedLua);
        host.DoString("Proto = require('Logic.Proto')");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Ids_match_the_server_definition_and_name_messages_of_the_shared_schema()
    {
        // Builds entries such as Name=id(field=number:kind,...) joined by semicolons. The names
        // are sorted first because pairs promises no order.
        var lua = (string)host.DoString("""
            local pb = require("pb")
            local names = {}
            for name in pairs(Proto.ids) do names[#names + 1] = name end
            table.sort(names)
            local out = {}
            for _, name in ipairs(names) do
                local fields = {}
                for field, number, kind in pb.fields("demo." .. name) do fields[#fields + 1] = field .. "=" .. number .. ":" .. kind end
                out[#out + 1] = string.format("%s=%d(%s)", name, Proto.ids[name], table.concat(fields, ","))
            end
            return table.concat(out, ";")
            """)[0]!;

        // Ordinal sorting keeps the order independent of the machine's culture, so it can line up
        // with the script's sort.
        var csharp = string.Join(";", DemoProtocol.Messages
            .OrderBy(m => m.Name, StringComparer.Ordinal)
            .Select(m => $"{m.Name}={m.Id}({string.Join(",", m.Descriptor.Fields.InDeclarationOrder().Select(Describe))})"));
        Assert.Equal(csharp, lua);
    }

    /// <summary>
    /// Taken from the protocol itself, so a message added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Names => [.. DemoProtocol.Messages.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_message_read_by_the_script_and_written_back_is_byte_for_byte_the_same(string name)
    {
        var layout = DemoProtocol.Get(name);
        var message = new DemoMessage(layout);
        // Seeding with the id gives different messages different values.
        Fill(message.Values, layout.Descriptor, seed: layout.Id);
        // Drops the two length bytes and keeps the id and body.
        var payload = message.ToFrame()[2..];

        // As the socket link hands it over: positioned after the id.
        var incoming = new ByteBuffer(payload);
        host.SetGlobal("incoming", incoming);
        // Reading the id moves the position to the body, where Proto.Read starts.
        host.SetGlobal("code", (int)incoming.ReadShort());
        var result = host.DoString("""
            local name, msg = Proto.Read(code, incoming)
            local outgoing = ByteBuffer.New()
            Proto.Write(outgoing, name, msg)
            return name, outgoing
            """);

        Assert.Equal(name, result[0]);
        Assert.Equal(0, incoming.Remaining);
        // The payload still begins with the id, so Proto.Write must write the id as well as the
        // fields.
        Assert.Equal(payload, ((ByteBuffer)result[1]!).ToBytes());
    }

    [Fact]
    public void Reading_an_unknown_id_gives_nil_and_writing_an_unknown_name_fails_clearly()
    {
        Assert.Null(host.DoString("return Proto.Read(101, ByteBuffer.New())")[0]);
        var error = Assert.ThrowsAny<Exception>(() => host.DoString("Proto.Write(ByteBuffer.New(), 'Nope', {})"));
        Assert.Contains("unknown message Nope", error.Message);
    }

    /// <summary>
    /// The full name has no leading dot in C#, so one is added to match the kind the script reports
    /// for a message field. Scalar kinds are the lower-cased enum names, such as uint32.
    /// </summary>
    private static string Describe(FieldDescriptor f) =>
        $"{f.Name}={f.FieldNumber}:" + (f.FieldType == FieldType.Message ? "." + f.MessageType.FullName : f.FieldType.ToString().ToLowerInvariant());

    /// <summary>Values that exercise each encoding: signs, high bits, non-ASCII text, fractions.</summary>
    private static void Fill(Dictionary<string, object> values, MessageDescriptor descriptor, int seed)
    {
        // The seed grows with each field, so two swapped fields of the same type would not pass
        // unnoticed. A message field becomes a list of three items seeded from seed * 10, so seed
        // 12 gives 120, 121 and 122. The recursion ends only because the schema does not nest a
        // message in itself.
        foreach (var field in descriptor.Fields.InDeclarationOrder())
        {
            seed++;
            values[field.Name] = field.FieldType switch
            {
                FieldType.UInt32 => 200 + (seed % 50),
                FieldType.Fixed32 => 60000 + seed % 5000,
                FieldType.Int32 => -1_000_000 - seed,
                FieldType.Int64 => -5_000_000_000L * seed,
                FieldType.Float => -12.375f + seed,
                FieldType.Double => Math.PI * seed,
                FieldType.String => $"Tiến {seed} 你好",
                FieldType.Bytes => new byte[] { 0, 255, (byte)seed, 0x80 },
                FieldType.Message => Enumerable.Range(0, 3).Select(i =>
                {
                    var item = new Dictionary<string, object>();
                    Fill(item, field.MessageType, seed * 10 + i);
                    return item;
                }).ToList(),
                _ => throw new InvalidOperationException($"no test value for {field.FieldType}"),
            };
        }
    }
}
