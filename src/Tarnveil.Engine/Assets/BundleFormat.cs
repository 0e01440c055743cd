/*
 * Packs assets into one checksummed byte array and reads such an array back. Write builds the
 * index first, giving each asset the next free payload offset, then lays out header, index and
 * payloads in one buffer. Read goes through the same layout from the front and tests each length
 * or range before using it, so a later step can rely on what an earlier one proved. A failed test
 * throws a BundleFormatException that carries the place. CheckName holds the naming rules that
 * must be met before Write is called, since Write itself tests only the total size.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace Tarnveil.Engine;

/// <summary>
/// The bundle container. Little-endian throughout.
/// <code>
/// header (32 bytes): magic "TVBUNDLE", u16 version, u16 flags, u32 asset count,
///                    u64 file length, u32 index length, u32 CRC-32 of the index
/// index:             u16 length + UTF-8 bundle name, then per asset:
///                    u16 length + UTF-8 name, u8 kind, u64 offset, u64 length, u32 CRC-32 of the payload
/// payload area:      asset bytes; offsets count from its start
/// </code>
/// </summary>
internal static class BundleFormat
{
    /// <summary>
    /// Read accepts only an exact match, so raising this number makes existing bundles unreadable
    /// until they are built again.
    /// </summary>
    public const int Version = 1;
    public const int HeaderSize = 32;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. CheckName and ReadName share the limit, so a name
    /// that passes the first is not too long for the second.
    /// </summary>
    public const int MaxNameBytes = 1024;

    /// <summary>Smallest possible index entry: empty name is not allowed, so at least one name byte.</summary>
    private const int MinEntrySize = 2 + 1 + 1 + 8 + 8 + 4;

    /// <summary>
    /// The second argument makes bad bytes throw instead of turning into replacement characters;
    /// ReadName's catch depends on that.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    public static ReadOnlySpan<byte> Magic => "TVBUNDLE"u8;

    /// <summary>Validates everything (header, index, every payload checksum) and returns the contents.</summary>
    /// <exception cref="BundleFormatException">The data is not a complete, intact bundle.</exception>
    public static BundleContents Read(ReadOnlyMemory<byte> data)
    {
        var span = data.Span;
        if (span.Length < HeaderSize)
        {
            throw new BundleFormatException("header", $"the data is {span.Length} bytes, shorter than the {HeaderSize}-byte header");
        }

        // The length test above must come first, because this slice and the fixed header reads
        // below need all 32 bytes to be there.
        if (!span[..8].SequenceEqual(Magic))
        {
            throw new BundleFormatException("header (byte 0)", "not an asset bundle (wrong magic)");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[8..]);
        if (version != Version)
        {
            throw new BundleFormatException("header (byte 8)", $"unsupported format version {version} (this build reads {Version})");
        }

        var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[10..]);
        if (flags != 0)
        {
            throw new BundleFormatException("header (byte 10)", $"unknown flags 0x{flags:x4}");
        }

        var count = BinaryPrimitives.ReadUInt32LittleEndian(span[12..]);
        var fileLength = BinaryPrimitives.ReadUInt64LittleEndian(span[16..]);
        var indexLength = BinaryPrimitives.ReadUInt32LittleEndian(span[24..]);
        var indexCrc = BinaryPrimitives.ReadUInt32LittleEndian(span[28..]);
        // The length must match exactly, so surplus bytes are refused as well as missing ones;
        // only the message differs.
        if (fileLength != (ulong)span.Length)
        {
            throw new BundleFormatException("header (byte 16)",
                fileLength > (ulong)span.Length
                    ? $"truncated: the header says {fileLength} bytes but only {span.Length} are present"
                    : $"the header says {fileLength} bytes but {span.Length} are present");
        }

        // The span holds at least HeaderSize bytes here, so the unsigned subtraction cannot wrap.
        // Passing this test also means indexLength fits the int casts below.
        if (indexLength > (ulong)span.Length - HeaderSize)
        {
            throw new BundleFormatException("header (byte 24)", $"index length {indexLength} runs past the end of the data");
        }

        var index = span.Slice(HeaderSize, (int)indexLength);
        // The checksum is compared before any index field is parsed, so a damaged index is
        // reported as such and not as some odd name or offset.
        if (Crc32.HashToUInt32(index) != indexCrc)
        {
            throw new BundleFormatException($"index (bytes {HeaderSize}..{HeaderSize + indexLength})", "checksum mismatch");
        }

        // The count sits in the header, outside the index checksum, and sizes an array below, so
        // it is bounded first. Two bytes go to the bundle name's length, the rest is divided by
        // 24: a 50-byte index allows at most (50 - 2) / 24 = 2 assets. Max keeps an index shorter
        // than two bytes at zero; ReadName then rejects it.
        if (count > Math.Max(0L, (long)indexLength - 2) / MinEntrySize)
        {
            throw new BundleFormatException("header (byte 12)", $"asset count {count} does not fit an index of {indexLength} bytes");
        }

        var payloadStart = HeaderSize + (int)indexLength;
        var payloadLength = span.Length - payloadStart;
        var pos = 0;
        var bundleName = ReadName(index, ref pos, "bundle name");
        var entries = new BundleEntry[count];
        // Ordinal comparison means names differing only in case count as different assets.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // Until the name is known, errors point to the entry's byte position in the file;
            // afterwards they give the name instead.
            var place = $"index entry {i} (byte {HeaderSize + pos})";
            var name = ReadName(index, ref pos, place);
            if (name.Length == 0)
            {
                throw new BundleFormatException(place, "empty asset name");
            }

            place = $"index entry {i} '{name}'";
            if (!names.Add(name))
            {
                throw new BundleFormatException(place, "duplicate asset name");
            }

            // One test covers the whole 21-byte fixed part, so the four reads and the step forward
            // below stay inside the index.
            Need(index, pos, 1 + 8 + 8 + 4, place);
            var kind = index[pos];
            if (!AssetKinds.IsDefined(kind))
            {
                throw new BundleFormatException(place, $"unknown asset kind {kind}");
            }

            var offset = BinaryPrimitives.ReadUInt64LittleEndian(index[(pos + 1)..]);
            var length = BinaryPrimitives.ReadUInt64LittleEndian(index[(pos + 9)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(index[(pos + 17)..]);
            pos += 21;
            // Comparing length with what remains after offset avoids adding two 64-bit values that
            // could overflow. In a 100-byte area, offset 90 with length 20 fails because 20 > 10,
            // while offset 100 with length 0 passes. The int casts below rely on this.
            if (offset > (ulong)payloadLength || length > (ulong)payloadLength - offset)
            {
                throw new BundleFormatException(place, $"payload range {offset}+{length} lies outside the {payloadLength}-byte payload area");
            }

            var payload = span.Slice(payloadStart + (int)offset, (int)length);
            if (Crc32.HashToUInt32(payload) != crc)
            {
                throw new BundleFormatException($"{place} (payload bytes {payloadStart + (long)offset}..{payloadStart + (long)offset + (long)length})", "checksum mismatch");
            }

            entries[i] = new BundleEntry(name, (AssetKind)kind, (long)offset, (long)length, crc);
        }

        // The entries must use up the index exactly; leftover bytes mean the count and the index
        // disagree.
        if (pos != index.Length)
        {
            throw new BundleFormatException($"index (byte {HeaderSize + pos})", $"{index.Length - pos} unexpected bytes after the last entry");
        }

        // The payload is a slice over the caller's memory, not a copy, so that memory must stay
        // unchanged while the contents are in use.
        return new BundleContents(bundleName, entries, data[payloadStart..]);
    }

    /// <summary>Serialises a bundle; names must already be validated and unique.</summary>
    public static byte[] Write(string bundleName, IReadOnlyList<(string Name, AssetKind Kind, ReadOnlyMemory<byte> Bytes)> assets)
    {
        var index = new MemoryStream();
        WriteName(index, bundleName);
        long offset = 0;
        // Allocated once outside the loop, since stack memory is released only when the method
        // returns. Each pass overwrites all 21 bytes.
        Span<byte> fixedPart = stackalloc byte[21];
        foreach (var (name, kind, bytes) in assets)
        {
            WriteName(index, name);
            fixedPart[0] = (byte)kind;
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[1..], (ulong)offset);
            BinaryPrimitives.WriteUInt64LittleEndian(fixedPart[9..], (ulong)bytes.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(fixedPart[17..], Crc32.HashToUInt32(bytes.Span));
            index.Write(fixedPart);
            // Payloads are packed without gaps: assets of 10 and 5 bytes get offsets 0 and 10. The
            // copy loop below must visit the assets in this same order or the offsets would point
            // at the wrong bytes.
            offset += bytes.Length;
        }

        var indexBytes = index.ToArray();
        // The running offset is a long, so the sum is done in 64 bits and can be compared with the
        // array limit before anything is allocated.
        var total = HeaderSize + indexBytes.Length + offset;
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException($"bundle '{bundleName}' would be {total} bytes, larger than a bundle can be");
        }

        var result = new byte[total];
        var span = result.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], (uint)assets.Count);
        BinaryPrimitives.WriteUInt64LittleEndian(span[16..], (ulong)total);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)indexBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], Crc32.HashToUInt32(indexBytes));
        indexBytes.CopyTo(span[HeaderSize..]);
        var pos = HeaderSize + indexBytes.Length;
        foreach (var (_, _, bytes) in assets)
        {
            bytes.Span.CopyTo(span[pos..]);
            pos += bytes.Length;
        }

        return result;
    }

    /// <summary>Checks an asset or bundle name; returns an error text or null.</summary>
    public static string? CheckName(string? name, bool allowEmpty)
    {
        // Null is refused even when allowEmpty is true; only a real empty string benefits from
        // that flag.
        if (name is null || (name.Length == 0 && !allowEmpty))
        {
            return "the name is empty";
        }

        // Bytes are what the index stores: 600 letters that take two bytes each make 1200 and are
        // refused.
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes)
        {
            return $"the name is longer than {MaxNameBytes} bytes";
        }

        return name.Any(char.IsControl) ? "the name contains control characters" : null;
    }

    /// <summary>
    /// Reads a two-byte length and then the name, leaving pos just behind it. A zero length gives
    /// an empty string, which Read allows for the bundle but rejects for an asset.
    /// </summary>
    private static string ReadName(ReadOnlySpan<byte> index, ref int pos, string place)
    {
        Need(index, pos, 2, place);
        int length = BinaryPrimitives.ReadUInt16LittleEndian(index[pos..]);
        pos += 2;
        if (length > MaxNameBytes)
        {
            throw new BundleFormatException(place, $"name length {length} exceeds {MaxNameBytes}");
        }

        Need(index, pos, length, place);
        string name;
        try
        {
            name = StrictUtf8.GetString(index.Slice(pos, length));
        }
        catch (DecoderFallbackException)
        {
            throw new BundleFormatException(place, "the name is not valid UTF-8");
        }

        pos += length;
        return name;
    }

    /// <summary>
    /// Throws unless the given number of bytes remains from pos. With a 30-byte index and pos at
    /// 28, a request for 2 passes and one for 21 throws.
    /// </summary>
    private static void Need(ReadOnlySpan<byte> index, int pos, int bytes, string place)
    {
        if (index.Length - pos < bytes)
        {
            throw new BundleFormatException(place, "the index ends inside this entry");
        }
    }

    /// <summary>
    /// Mirrors ReadName. The length is narrowed to 16 bits, which holds for names within
    /// MaxNameBytes.
    /// </summary>
    private static void WriteName(MemoryStream stream, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name);
        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }
}
