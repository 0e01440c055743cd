/*
 * Builds a payload field by field in a growing buffer, where each typed write reserves its bytes
 * through Take. ToFrame then copies what has been written so far behind a length prefix and leaves
 * the buffer as it was.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Tarnveil.DevServer.Game;

/// <summary>Writes payloads in the client's buffer encodings (integers little-endian, floating point big-endian).</summary>
public sealed class WireWriter
{
    private readonly ArrayBufferWriter<byte> output = new(64);

    public int Length => output.WrittenCount;

    public ReadOnlySpan<byte> Written => output.WrittenSpan;

    public void Byte(byte v) => Take(1)[0] = v;

    public void Short(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleBigEndian(Take(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleBigEndian(Take(8), v);

    public void String(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        // The limit counts encoded bytes and is tested before the count is written, so a refused
        // string leaves the payload unchanged.
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes does not fit a 16-bit count");
        }

        Short((ushort)bytes.Length);
        bytes.CopyTo(Take(bytes.Length));
    }

    public void Bytes(ReadOnlySpan<byte> v)
    {
        Int(v.Length);
        v.CopyTo(Take(v.Length));
    }

    /// <summary>The written payload behind a 16-bit little-endian length, ready for the wire.</summary>
    public byte[] ToFrame()
    {
        var payload = output.WrittenSpan;
        if (payload.Length > ushort.MaxValue)
        {
            throw new InvalidOperationException($"payload of {payload.Length} bytes does not fit a frame");
        }

        // The prefix does not count itself: a 3-byte payload gives a 5-byte frame starting 03 00.
        var frame = new byte[payload.Length + 2];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)payload.Length);
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }

    private Span<byte> Take(int count)
    {
        // GetSpan may return more than asked for, hence the slice. The bytes count as written
        // before the caller fills them, so fill the span before the next Take, which may move the
        // buffer.
        var span = output.GetSpan(count)[..count];
        output.Advance(count);
        return span;
    }
}
