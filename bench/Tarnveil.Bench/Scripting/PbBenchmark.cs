/*
 * Times protobuf decoding and encoding in a script against the generated C# code on one fixed
 * message. Setup serializes the message, hands its bytes and schema to the script host, and proves
 * a round trip through the script before anything is timed. The two script functions share the Lua
 * global "decoded": BenchDecode replaces it and BenchEncode reads it, so the setup script fills it
 * once to let the encode benchmark run on its own.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Tarnveil.Bench.Scripting.Messages;
using Tarnveil.Scripting;

namespace Tarnveil.Bench.Scripting;

/// <summary>
/// A twenty-field message with a repeated nested field, decoded and encoded by scripts through
/// "pb", against Google.Protobuf's generated C# parser and writer on the same bytes (the baselines).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PbBenchmark
{
    private ScriptHost host = null!;
    private PlayerInfo message = null!;
    private byte[] bytes = null!;
    private ScriptFunction decode = null!;
    private ScriptFunction encode = null!;

    [GlobalSetup]
    public void Setup()
    {
        message = new PlayerInfo
        {
            Id = 123456, Name = "Aldaric the Bold", Level = 57, Exp = 9_876_543_210, Gold = 1_234_567, Diamond = 890,
            X = 123.5f, Y = 4.25f, Z = -98.75f, Hp = 4200, MaxHp = 5000, Mp = 800, MaxMp = 1200, Online = true,
            Guild = "Knights of the Fen", Vip = 3, Rank = -12, LastLogin = 1_766_000_000.25, Avatar = ByteString.CopyFrom(new byte[48]),
        };
        // Item counts run 0, 7, 14 up to 63 and Bound alternates from true, so the nested items
        // differ in value.
        for (var i = 0; i < 10; i++)
        {
            message.Items.Add(new Item { Id = 10_000 + i, Count = i * 7, Name = "Potion of Haste " + i, Bound = i % 2 == 0 });
        }

        bytes = message.ToByteArray();
        host = new ScriptHost();
        // The schema as the generated code carries it, so the scripts read exactly the parser's definition.
        var set = new FileDescriptorSet { File = { FileDescriptorProto.Parser.ParseFrom(BenchReflection.Descriptor.SerializedData) } };
        host.SetGlobal("descriptorSet", set.ToByteArray());
        host.SetGlobal("wire", bytes);
        host.DoString("""
            pb = require("pb")
            assert(pb.load(descriptorSet))
            decoded = pb.decode("bench.PlayerInfo", wire)
            function BenchDecode() decoded = pb.decode("bench.PlayerInfo", wire) end
            function BenchEncode() encoded = pb.encode("bench.PlayerInfo", decoded) end
            """);
        // Looking the functions up here keeps host.Function out of the timed methods.
        decode = host.Function("BenchDecode")!;
        encode = host.Function("BenchEncode")!;
        // The global "encoded" exists only after BenchEncode has run, and the check below reads
        // it.
        encode.Call();
        var hex = (string)host.DoString("return pb.tohex(encoded)")[0]!;
        // Spaces are stripped because Convert.FromHexString accepts hex digits only. The parsed
        // messages are compared, not the raw bytes, so an encoding that orders its fields
        // differently would still pass.
        if (!PlayerInfo.Parser.ParseFrom(Convert.FromHexString(hex.Replace(" ", string.Empty))).Equals(message))
        {
            throw new InvalidOperationException("pb did not reproduce the message");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("decode")]
    public PlayerInfo GeneratedParser() => PlayerInfo.Parser.ParseFrom(bytes);

    [Benchmark, BenchmarkCategory("decode")]
    public void ScriptDecode() => decode.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("encode")]
    public byte[] GeneratedWriter() => message.ToByteArray();

    [Benchmark, BenchmarkCategory("encode")]
    public void ScriptEncode() => encode.Call();
}
