/*
 * Checks the binary layout and the failure rules of ByteBuffer. The Encodings table pins exact
 * bytes for one write at a time, while the round trip writes a sequence of values and reads it
 * back in the same order, because the bytes carry no type tags. The other tests cover truncated
 * input, oversized strings, refilling, closing and ownership of the array passed in. Each test
 * builds its own buffer, so they share no state.
 */
using Tarnveil;

namespace Tarnveil.Client.Tests.Network;

public class ByteBufferTests
{
    /// <summary>
    /// Integers and counts are little-endian, but float and double are big-endian: 1f is 0x3F800000
    /// and is written 3F 80 00 00. A string has a 16-bit count of UTF-8 bytes, not characters, so
    /// "hé" counts 3. Byte blocks and buffers have a 32-bit count.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, byte[]> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xFE), [0xFE] },
        { "short", b => b.WriteShort(0xBEEF), [0xEF, 0xBE] },
        { "int", b => b.WriteInt(-2), [0xFE, 0xFF, 0xFF, 0xFF] },
        { "long", b => b.WriteLong(0x0102030405060708), [8, 7, 6, 5, 4, 3, 2, 1] },
        { "float", b => b.WriteFloat(1f), [0x3F, 0x80, 0, 0] },
        { "double", b => b.WriteDouble(-2d), [0xC0, 0, 0, 0, 0, 0, 0, 0] },
        { "string", b => b.WriteString("hé"), [3, 0, (byte)'h', 0xC3, 0xA9] },
        { "empty string", b => b.WriteString(""), [0, 0] },
        { "bytes", b => b.WriteBytes([9, 8]), [2, 0, 0, 0, 9, 8] },
        { "buffer", b => b.WriteBuffer([7]), [1, 0, 0, 0, 7] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Writes_each_encoding_with_its_byte_order(string name, Action<ByteBuffer> write, byte[] expected)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        // SequenceEqual yields only true or false, so the case name is passed as the message to
        // show which encoding broke.
        Assert.True(expected.SequenceEqual(buffer.ToBytes()), name);
    }

    [Fact]
    public void Reads_back_what_was_written_in_order()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(200);
        buffer.WriteShort(65535);
        buffer.WriteInt(int.MinValue);
        buffer.WriteLong(long.MaxValue);
        buffer.WriteFloat(-0.5f);
        buffer.WriteDouble(Math.PI);
        buffer.WriteString("chào thế giới 你好");
        buffer.WriteBytes([1, 2, 3]);
        buffer.WriteBuffer([]);

        var read = new ByteBuffer(buffer.ToBytes());
        Assert.Equal(200, read.ReadByte());
        Assert.Equal(65535, read.ReadShort());
        Assert.Equal(int.MinValue, read.ReadInt());
        Assert.Equal(long.MaxValue, read.ReadLong());
        Assert.Equal(-0.5f, read.ReadFloat());
        Assert.Equal(Math.PI, read.ReadDouble());
        Assert.Equal("chào thế giới 你好", read.ReadString());
        Assert.Equal([1, 2, 3], read.ReadBytes());
        Assert.Empty(read.ReadBuffer());
        // Zero left over proves that the reads together consumed exactly the bytes that the writes
        // produced.
        Assert.Equal(0, read.Remaining);
    }

    /// <summary>
    /// The cases are one byte where a short needs two, a string count of 5 with one byte behind it,
    /// a block count of 9 with one byte, and a count with all 32 bits set, which is -1 when read as
    /// signed.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1 }, "short")]
    [InlineData(new byte[] { 5, 0, (byte)'a' }, "string")]
    [InlineData(new byte[] { 9, 0, 0, 0, 1 }, "bytes")]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, "bytes")]
    public void Reading_past_the_end_or_a_bad_count_fails_clearly(byte[] data, string read)
    {
        var buffer = new ByteBuffer(data);
        Exception error = read switch
        {
            "short" => Assert.ThrowsAny<Exception>(() => buffer.ReadShort()),
            "string" => Assert.ThrowsAny<Exception>(() => buffer.ReadString()),
            _ => Assert.ThrowsAny<Exception>(() => buffer.ReadBytes()),
        };
        Assert.Contains("ByteBuffer", error.Message);
    }

    [Fact]
    public void A_string_longer_than_a_16_bit_count_is_refused_and_the_buffer_is_unchanged()
    {
        var buffer = new ByteBuffer();
        buffer.WriteByte(1);
        // 65536 ASCII characters take 65536 UTF-8 bytes, one more than the 65535 a 16-bit count
        // can hold.
        Assert.Throws<ArgumentException>(() => buffer.WriteString(new string('x', 65536)));
        // The length has to be checked before anything is written, or a stray count would follow
        // the first byte.
        Assert.Equal([1], buffer.ToBytes());
    }

    [Fact]
    public void SetData_refills_for_reading_and_without_data_empties_for_writing()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(5);
        Assert.True(buffer.SetData([7, 0]));
        Assert.Equal(7, buffer.ReadShort());

        // Null drops the old content and leaves the buffer writable, so the 3 written next stands
        // alone.
        Assert.True(buffer.SetData(null));
        Assert.Empty(buffer.ToBytes());
        buffer.WriteByte(3);
        Assert.Equal([3], buffer.ToBytes());
    }

    [Fact]
    public void A_closed_buffer_refuses_use_instead_of_reading_stale_data()
    {
        // Four bytes are enough for an int, so the read below can fail only because the buffer is
        // closed.
        var buffer = new ByteBuffer([1, 0, 0, 0]);
        buffer.Close();
        var error = Assert.Throws<ObjectDisposedException>(() => buffer.ReadInt());
        Assert.Contains("closed", error.Message);
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteByte(1));
    }

    [Fact]
    public void Writing_onto_given_bytes_does_not_touch_the_caller_array()
    {
        byte[] given = [1, 2];
        var buffer = new ByteBuffer(given);
        // The write appends after the given bytes instead of overwriting them from the start.
        buffer.WriteByte(3);
        Assert.Equal([1, 2], given);
        Assert.Equal([1, 2, 3], buffer.ToBytes());
    }
}
