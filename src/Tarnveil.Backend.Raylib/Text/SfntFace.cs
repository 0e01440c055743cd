/*
 * Reads the big-endian tables of a TrueType or OpenType file into a code point map, advances and
 * line metrics. Load is the entry point: it cuts a face out of a collection with ExtractFace, then
 * Parse finds tables through Table and hands the character map to ParseCmap. Bounds are largely
 * enforced by span slicing, whose exceptions Load turns into a null result and an error text.
 * After Load returns, the face no longer changes its map or metrics.
 */
using System.Buffers.Binary;

namespace Tarnveil.Backend.Raylib;

/// <summary>
/// One face of a TrueType/OpenType file: which code points it has, their advances and the line
/// metrics. A face inside a collection (.ttc) is copied out into a standalone file, because the
/// rasteriser only reads the first face of what it is given.
/// </summary>
public sealed class SfntFace
{
    /// <summary>
    /// Code point to glyph index. An index of 0 means the missing glyph, which HasGlyph treats as
    /// absent.
    /// </summary>
    private readonly Dictionary<int, int> cmap = [];
    private ushort[] advances = [];

    private SfntFace(byte[] data) => Data = data;

    /// <summary>Standalone font file bytes of this face.</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; private set; } = 1000;

    public int Ascender { get; private set; }

    public int Descender { get; private set; }

    public int LineGap { get; private set; }

    public int GlyphCount => cmap.Count;

    /// <summary>Reads face <paramref name="index"/> of a font file or collection; null when the bytes are not a usable font.</summary>
    public static SfntFace? Load(byte[] file, int index, out string error)
    {
        try
        {
            var data = file;
            // A collection starts with "ttcf", holds its face count at byte 8 and a list of 4-byte
            // face offsets from byte 12, so face 2 is found through byte 20. For a plain font file
            // the index is not used.
            if (file.Length >= 12 && file.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            {
                var count = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(8));
                if (index < 0 || index >= count)
                {
                    error = $"collection has {count} faces, no face {index}";
                    return null;
                }

                var offset = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(12 + (4 * index)));
                data = ExtractFace(file, offset);
            }

            var face = new SfntFace(data);
            face.Parse();
            if (face.cmap.Count == 0)
            {
                error = "no usable character map";
                return null;
            }

            error = string.Empty;
            return face;
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            error = "damaged font file";
            return null;
        }
    }

    public bool HasGlyph(int codePoint) => cmap.TryGetValue(codePoint, out var g) && g != 0;

    /// <summary>Advance of a code point in font units (0 for missing ones).</summary>
    public int AdvanceUnits(int codePoint)
    {
        if (!cmap.TryGetValue(codePoint, out var g) || advances.Length == 0)
        {
            return 0;
        }

        // Glyphs past the end of the list share the last advance, as the hmtx table defines: with
        // 3 entries, glyph 10 uses entry 2.
        return advances[Math.Min(g, advances.Length - 1)];
    }

    /// <summary>Scale from font units to pixels for a pixel size (the rasteriser sizes by ascender to descender).</summary>
    public float Scale(float pixelSize) => pixelSize / Math.Max(1, Ascender - Descender);

    /// <summary>
    /// Table offsets in a collection count from the start of the whole file, so each table is
    /// copied and its record rewritten with the new offset. The face's 12-byte header, including
    /// the table count, is kept as it is.
    /// </summary>
    private static byte[] ExtractFace(byte[] file, int offset)
    {
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(offset + 4));
        var header = 12 + (16 * numTables);
        var tables = new List<(uint Tag, uint Check, int Offset, int Length)>();
        for (var i = 0; i < numTables; i++)
        {
            var rec = file.AsSpan(offset + 12 + (16 * i));
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                BinaryPrimitives.ReadInt32BigEndian(rec[8..]), BinaryPrimitives.ReadInt32BigEndian(rec[12..])));
        }

        // Tables are padded to multiples of 4 bytes: a length of 5 takes 8, and 8 stays 8. The
        // copy loop must step by the same rounding, or it would not match this size.
        var size = header + tables.Sum(t => (t.Length + 3) & ~3);
        var outBytes = new byte[size];
        file.AsSpan(offset, 12).CopyTo(outBytes);
        var pos = header;
        for (var i = 0; i < tables.Count; i++)
        {
            var t = tables[i];
            var rec = outBytes.AsSpan(12 + (16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(rec, t.Tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], t.Check);
            BinaryPrimitives.WriteInt32BigEndian(rec[8..], pos);
            BinaryPrimitives.WriteInt32BigEndian(rec[12..], t.Length);
            file.AsSpan(t.Offset, t.Length).CopyTo(outBytes.AsSpan(pos));
            pos += (t.Length + 3) & ~3;
        }

        return outBytes;
    }

    /// <summary>
    /// Returns a view into Data, or an empty span when the tag is absent, so callers check the
    /// length before reading.
    /// </summary>
    private ReadOnlySpan<byte> Table(string tag)
    {
        var d = Data.AsSpan();
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(d[4..]);
        var want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (var i = 0; i < numTables; i++)
        {
            var rec = d[(12 + (16 * i))..];
            if (BinaryPrimitives.ReadUInt32BigEndian(rec) == want)
            {
                var off = BinaryPrimitives.ReadInt32BigEndian(rec[8..]);
                var len = BinaryPrimitives.ReadInt32BigEndian(rec[12..]);
                // A table that runs past the end of the file is cut short; one that starts past
                // the end gives a negative length, which throws and makes Load report a damaged
                // file.
                return d.Slice(off, Math.Min(len, d.Length - off));
            }
        }

        return default;
    }

    private void Parse()
    {
        var head = Table("head");
        if (head.Length >= 20)
        {
            UnitsPerEm = Math.Max(1, (int)BinaryPrimitives.ReadUInt16BigEndian(head[18..]));
        }

        var hhea = Table("hhea");
        var metrics = 0;
        if (hhea.Length >= 36)
        {
            Ascender = BinaryPrimitives.ReadInt16BigEndian(hhea[4..]);
            Descender = BinaryPrimitives.ReadInt16BigEndian(hhea[6..]);
            LineGap = BinaryPrimitives.ReadInt16BigEndian(hhea[8..]);
            metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        }

        // Without a positive line height, falls back to four fifths above and one fifth below the
        // baseline: 1000 units per em give 800 and -200. Scale divides by this difference.
        if (Ascender - Descender <= 0)
        {
            Ascender = UnitsPerEm * 4 / 5;
            Descender = -UnitsPerEm / 5;
        }

        var hmtx = Table("hmtx");
        // Each full record is 4 bytes, an advance and a side bearing, so the declared count is
        // limited to what the table really holds.
        metrics = Math.Min(metrics, hmtx.Length / 4);
        advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++)
        {
            advances[i] = BinaryPrimitives.ReadUInt16BigEndian(hmtx[(i * 4)..]);
        }

        ParseCmap(Table("cmap"));
    }

    private void ParseCmap(ReadOnlySpan<byte> t)
    {
        if (t.Length < 4)
        {
            return;
        }

        var n = BinaryPrimitives.ReadUInt16BigEndian(t[2..]);
        var best = -1;
        var bestRank = -1;
        for (var i = 0; i < n; i++)
        {
            var rec = t[(4 + (8 * i))..];
            var platform = BinaryPrimitives.ReadUInt16BigEndian(rec);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(rec[2..]);
            var off = BinaryPrimitives.ReadInt32BigEndian(rec[4..]);
            var format = BinaryPrimitives.ReadUInt16BigEndian(t[off..]);
            // Format 12 reaches all of Unicode and outranks format 4, which stops at 0xFFFF. Among
            // equal ranks the first wins, since the test below is strict. With no supported
            // subtable the map stays empty and Load rejects the font.
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => -1,
            };
            if (rank > bestRank)
            {
                bestRank = rank;
                best = off;
            }
        }

        if (best < 0)
        {
            return;
        }

        var sub = t[best..];
        if (BinaryPrimitives.ReadUInt16BigEndian(sub) == 12)
        {
            var groups = BinaryPrimitives.ReadInt32BigEndian(sub[12..]);
            for (var g = 0; g < groups; g++)
            {
                var rec = sub[(16 + (12 * g))..];
                var start = BinaryPrimitives.ReadInt32BigEndian(rec);
                var end = BinaryPrimitives.ReadInt32BigEndian(rec[4..]);
                var glyph = BinaryPrimitives.ReadInt32BigEndian(rec[8..]);
                // Consecutive code points get consecutive glyphs: start 0x4E00, end 0x4E02 and
                // glyph 500 give 500, 501 and 502. The second condition bounds the work for a
                // damaged group with a huge range.
                for (var c = start; c <= end && c - start < 0x110000; c++)
                {
                    cmap[c] = glyph + (c - start);
                }
            }

            return;
        }

        // Format 4 keeps four parallel arrays of 2-byte items, with 2 bytes of padding after the
        // first. For 4 segments segX2 is 8, so ends begin at 14, starts at 24, deltas at 32 and
        // range offsets at 40.
        var segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        var segs = segX2 / 2;
        var ends = sub[14..];
        var starts = sub[(16 + segX2)..];
        var deltas = sub[(16 + (2 * segX2))..];
        var rangeOffsets = sub[(16 + (3 * segX2))..];
        for (var s = 0; s < segs; s++)
        {
            var end = BinaryPrimitives.ReadUInt16BigEndian(ends[(2 * s)..]);
            var start = BinaryPrimitives.ReadUInt16BigEndian(starts[(2 * s)..]);
            var delta = BinaryPrimitives.ReadInt16BigEndian(deltas[(2 * s)..]);
            var ro = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[(2 * s)..]);
            // An int counter can pass 0xFFFF, where a ushort would wrap and never end. 0xFFFF
            // itself is skipped, as it marks the closing segment.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (ro == 0)
                {
                    // The sum wraps at 65536, so code point 65 with delta -36 gives glyph 29.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own slot in the array: segment 1, offset 4
                    // and the fourth code point give 2 + 4 + 6 = 12 bytes from the array start.
                    var at = (2 * s) + ro + (2 * (c - start));
                    var raw = BinaryPrimitives.ReadUInt16BigEndian(rangeOffsets[at..]);
                    // A raw 0 means no glyph and must stay 0; adding the delta would turn it into
                    // some unrelated glyph.
                    glyph = raw == 0 ? 0 : (raw + delta) & 0xFFFF;
                }

                if (glyph != 0)
                {
                    cmap[c] = glyph;
                }
            }
        }
    }
}
