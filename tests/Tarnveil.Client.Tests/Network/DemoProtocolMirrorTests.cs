using System.Text;
using Lua;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil;
using Tarnveil.DevServer.Game;

namespace Tarnveil.Client.Tests.Network;

/// <summary>The script module of the demo protocol against the server's C# definition of it.</summary>
public sealed class DemoProtocolMirrorTests
{
    private readonly LuaState state = LuaState.Create(LuaPlatform.DefaultByteStrings);
    private readonly LuaTable proto;

    public DemoProtocolMirrorTests()
    {
        state.OpenStandardLibraries();
        var source = File.ReadAllText(Path.Combine(RepoPaths.LuaContent, "Logic", "Proto.lua"));
        proto = state.DoStringAsync(source, "Logic/Proto.lua").AsTask().GetAwaiter().GetResult()[0].Read<LuaTable>();
    }

    [Fact]
    public void Ids_and_fields_match_the_server_definition()
    {
        var ids = proto["ids"].Read<LuaTable>();
        var fields = proto["fields"].Read<LuaTable>();
        var luaNames = new List<string>();
        foreach (var pair in ids)
        {
            luaNames.Add(pair.Key.Read<string>());
        }

        Assert.Equal(DemoProtocol.Messages.Select(m => m.Name).Order(), luaNames.Order());
        foreach (var spec in DemoProtocol.Messages)
        {
            Assert.Equal(spec.Id, ids[spec.Name].Read<double>());
            Assert.Equal(Describe(spec.Fields), Describe(fields[spec.Name].Read<LuaTable>()));
        }
    }

    public static TheoryData<string> Names => [.. DemoProtocol.Messages.Select(m => m.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_message_read_by_the_script_and_written_back_is_byte_for_byte_the_same(string name)
    {
        var spec = DemoProtocol.Get(name);
        var message = new DemoMessage(spec);
        Fill(message.Values, spec.Fields, seed: spec.Id);
        var frame = message.ToFrame();

        // As the socket link hands it over: positioned after the id.
        var incoming = new ByteBuffer(frame[2..]);
        var code = incoming.ReadShort();
        var outgoing = new ByteBuffer();
        state.Environment["incoming"] = LuaBufferAdapter.Wrap(state, incoming);
        state.Environment["outgoing"] = LuaBufferAdapter.Wrap(state, outgoing);
        state.Environment["Proto"] = proto;
        state.Environment["code"] = code;
        var result = state.DoStringAsync("""
            local name, msg = Proto.Read(code, incoming)
            Proto.Write(outgoing, name, msg)
            return name
            """).AsTask().GetAwaiter().GetResult();

        Assert.Equal(name, result[0].Read<string>());
        Assert.Equal(0, incoming.Remaining);
        Assert.Equal(frame[2..], outgoing.ToBytes());
    }

    [Fact]
    public void Reading_an_unknown_id_gives_nil_and_writing_an_unknown_name_fails_clearly()
    {
        state.Environment["Proto"] = proto;
        state.Environment["buffer"] = LuaBufferAdapter.Wrap(state, new ByteBuffer());
        Assert.Equal(LuaValueType.Nil, state.DoStringAsync("return Proto.Read(101, buffer)").AsTask().Result[0].Type);
        var error = Assert.ThrowsAny<Exception>(() => state.DoStringAsync("Proto.Write(buffer, 'Nope', {})").AsTask().GetAwaiter().GetResult());
        Assert.Contains("unknown message Nope", error.Message);
    }

    private static string Describe(IReadOnlyList<DemoProtocol.Field> fields) =>
        string.Join(",", fields.Select(f => $"{f.Name}:{f.Type.ToString().ToLowerInvariant()}" + (f.Items is null ? "" : $"[{Describe(f.Items)}]")));

    private static string Describe(LuaTable fields)
    {
        var parts = new List<string>();
        for (var i = 1; i <= fields.ArrayLength; i++)
        {
            var field = fields[i].Read<LuaTable>();
            var text = $"{field[1].Read<string>()}:{field[2].Read<string>()}";
            if (field[3].Type == LuaValueType.Table)
            {
                text += $"[{Describe(field[3].Read<LuaTable>())}]";
            }

            parts.Add(text);
        }

        return string.Join(",", parts);
    }

    /// <summary>Values that exercise each encoding: signs, high bytes, non-ASCII text, fractions.</summary>
    private static void Fill(Dictionary<string, object> values, IReadOnlyList<DemoProtocol.Field> fields, int seed)
    {
        foreach (var field in fields)
        {
            seed++;
            values[field.Name] = field.Type switch
            {
                DemoProtocol.FieldType.Byte => 200 + (seed % 50),
                DemoProtocol.FieldType.Short => 60000 + seed % 5000,
                DemoProtocol.FieldType.Int => -1_000_000 - seed,
                DemoProtocol.FieldType.Long => -5_000_000_000L * seed,
                DemoProtocol.FieldType.Float => -12.375f + seed,
                DemoProtocol.FieldType.Double => Math.PI * seed,
                DemoProtocol.FieldType.String => $"Tiến {seed} 你好",
                DemoProtocol.FieldType.Bytes => new byte[] { 0, 255, (byte)seed, 0x80 },
                _ => Enumerable.Range(0, 3).Select(i =>
                {
                    var item = new Dictionary<string, object>();
                    Fill(item, field.Items!, seed * 10 + i);
                    return item;
                }).ToList(),
            };
        }
    }
}
