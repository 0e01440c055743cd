/*
 * Decodes one byte array front to back. Each typed read asks Take for its width, and Take moves
 * the shared position, so fields must be read in the order they were written. Integers are
 * little-endian, floats and doubles big-endian.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tarnveil.DevServer.Game;

/// <summary>Reads payloads written in the client's buffer encodings; running past the end throws.</summary>
public sealed class WireReader(byte[] data, int start = 0)
{
    private int position = start;

    public int Remaining => data.Length - position;

    public byte Byte() => Take(1)[0];

    public ushort Short() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>
    /// The count is in UTF-8 bytes, not characters: 02 00 C3 A9 reads as the single letter é.
    /// </summary>
    public string String() => Encoding.UTF8.GetString(Take(Short()));

    public byte[] Bytes()
    {
        var count = Int();
        if (count < 0)
        {
            throw new InvalidDataException($"negative byte count {count}");
        }

        return Take(count).ToArray();
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Checked before position moves, so a refused Take consumes nothing itself.
        if (count > Remaining)
        {
            throw new InvalidDataException($"message ends early: {count} bytes wanted at {position}, {Remaining} left");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }
}
