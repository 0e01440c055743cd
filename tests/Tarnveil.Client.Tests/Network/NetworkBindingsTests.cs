/*
 * Exercises ByteBuffer, NetworkManager and Protocal from Lua through the installed bindings. Each
 * test runs a script on a fresh host and checks the returned values, with Lua numbers arriving as
 * doubles. The manager's counters are static, so they are reset both before and after each test.
 */
using Tarnveil;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Network;

/// <summary>Scripts using the byte buffer and the network manager's statics through the real bindings.</summary>
public sealed class NetworkBindingsTests : IDisposable
{
    private readonly ScriptHost host = new();

    public NetworkBindingsTests()
    {
        new NetworkBindings().Install(host);
        NetworkManager.ResetStatistics();
    }

    public void Dispose()
    {
        host.Dispose();
        NetworkManager.ResetStatistics();
    }

    [Fact]
    public void A_script_writes_every_encoding_and_reads_it_back_with_byte_strings_intact()
    {
        // The script writes with b and reads from r, a second buffer built from the bytes of b, so
        // the reads start at the beginning. It also returns b so that the raw bytes can be checked
        // in C#.
        var results = host.DoString("""
            local b = ByteBuffer.New()
            b:WriteByte(255)
            b:WriteShort(65535)
            b:WriteInt(-7)
            b:WriteLong(-5000000000)
            b:WriteFloat(0.5)
            b:WriteDouble(-1.25)
            b:WriteString("Tiến Lên")
            b:WriteBytes("\0\255\1")
            b:WriteBuffer("")
            local r = ByteBuffer.New(b:ToBytes())
            local text = { r:ReadByte(), r:ReadShort(), r:ReadInt(), r:ReadLong(), r:ReadFloat(), r:ReadDouble() }
            local s = r:ReadString()
            local bytes = r:ReadBytes()
            return table.concat(text, " "), s, #s, #bytes, bytes:byte(2), #r:ReadBuffer(), r.Remaining, b
            """);

        Assert.Equal("255 65535 -7 -5000000000 0.5 -1.25", results[0]);
        Assert.Equal("Tiến Lên", results[1]);
        // Lua's length operator counts bytes: the eight characters take 11 in UTF-8, because ế
        // needs three and ê two.
        Assert.Equal(11.0, results[2]);
        Assert.Equal(3.0, results[3]);
        // The second byte is 255 and follows a zero byte, so neither zeros nor high bytes are
        // altered on the way through.
        Assert.Equal(255.0, results[4]);
        Assert.Equal(0.0, results[5]);
        Assert.Equal(0.0, results[6]);
        var written = ((ByteBuffer)results[7]!).ToBytes();
        // One byte for 255, two for 65535, then -7 as 0xFFFFFFF9 with its low byte F9 first.
        Assert.Equal([0xFF, 0xFF, 0xFF, 0xF9, 0xFF, 0xFF, 0xFF], written[..7]);
    }

    [Fact]
    public void Reading_past_the_end_or_a_closed_buffer_is_a_script_error_naming_the_buffer()
    {
        var past = Assert.ThrowsAny<Exception>(() => host.DoString("ByteBuffer.New():ReadInt()"));
        Assert.Contains("ByteBuffer", past.Message);

        var closed = Assert.ThrowsAny<Exception>(() => host.DoString("local b = ByteBuffer.New() b:Close() b:WriteByte(1)"));
        Assert.Contains("closed", closed.Message);
    }

    [Fact]
    public void Scripts_read_and_reset_the_counters_and_see_the_event_codes()
    {
        // The event is counted when it is queued, so no manager component or frame is needed.
        NetworkManager.AddEvent(1, new ByteBuffer());
        var results = host.DoString("""
            local seen = NetworkManager.totalCount
            NetworkManager.totalCount = 0
            return seen, Protocal.Connect, Protocal.Exception, Protocal.Disconnect
            """);

        // The first value was read before the script cleared the counter.
        Assert.Equal(new object?[] { 1.0, 101.0, 102.0, 103.0 }, results);
        // Shows that the script's assignment reached the C# static and not a copy held in Lua.
        Assert.Equal(0, NetworkManager.totalCount);
    }
}
