/*
 * Converts between WAV bytes and interleaved float samples. Decode walks the chunks in file order,
 * remembers the values of the format chunk, and returns as soon as it meets the data chunk,
 * leaving the sample conversion to ToFloats. Encode writes a fixed 44-byte header followed by
 * samples passed through ToPcm16. Both directions use little-endian order on any machine.
 */
using System.Buffers.Binary;

namespace Tarnveil.Engine;

/// <summary>Reads RIFF/WAVE (PCM 8/16/24/32-bit, float 32-bit) and writes 16-bit PCM.</summary>
public static class WavCodec
{
    /// <summary>
    /// Decoded interleaved samples in [-1, 1]; null with a log line naming the fault. A data chunk cut short
    /// plays what is there unless <paramref name="wholeOnly"/> asks for complete files only.
    /// </summary>
    public static (float[] Samples, int Channels, int Frequency)? Decode(ReadOnlySpan<byte> data, string source, bool wholeOnly = false)
    {
        // The length test must come first, since the slices after it need 12 bytes.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            Log.Warning($"Sound '{source}': not a WAV file");
            return null;
        }

        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            // The size is read as signed, so a stored value of 2^31 or more shows up as negative.
            // The walk then ends with the missing data chunk warning.
            if (size < 0)
            {
                break;
            }

            // Limits the chunk to the bytes really present, so the slices below stay inside the
            // input when a file is cut short.
            var avail = Math.Min(size, data.Length - body);
            if (id.SequenceEqual("fmt "u8) && avail >= 16)
            {
                var fmt = data.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // 0xFFFE marks the extensible header, where the real format code is the first two
                // bytes of the sub-format at offset 24, hence the need for 26 bytes.
                if (format == 0xFFFE && avail >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Format 1 is integer PCM and 3 is IEEE float. The format chunk has to come before
                // the data: if it has not been seen, channels is still 0 and decoding ends here.
                if (channels <= 0 || rate <= 0 || (format != 1 && format != 3))
                {
                    Log.Warning($"Sound '{source}': unsupported WAV format {format} ({channels} channels, {rate} Hz)");
                    return null;
                }

                if (avail < size && wholeOnly)
                {
                    Log.Warning($"Sound '{source}': WAV data is cut short ({avail} of {size} bytes); not played");
                    return null;
                }

                var samples = ToFloats(data.Slice(body, avail), format, bits);
                if (samples is null)
                {
                    Log.Warning($"Sound '{source}': unsupported WAV sample size {bits} bits");
                    return null;
                }

                if (avail < size)
                {
                    Log.Warning($"Sound '{source}': WAV data is cut short ({avail} of {size} bytes); playing what is there");
                }

                return (samples, channels, rate);
            }

            // Chunks start on even offsets, so an odd size is followed by one padding byte: size 5
            // moves on by 6 after the chunk header.
            pos = body + size + (size & 1);
        }

        Log.Warning($"Sound '{source}': WAV file has no data chunk");
        return null;
    }

    /// <summary>16-bit PCM WAV of the given interleaved samples.</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // This field counts everything after the first 8 bytes: 100 samples make 200 data bytes, a
        // 244-byte file and the value 236.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        // Bytes per second: 48000 Hz stereo gives 48000 × 2 × 2 = 192000. The next field is the
        // size of one frame, here 4 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], ToPcm16(samples[i]));
        }

        return bytes;
    }

    /// <summary>
    /// Scales by 32767, so 1 becomes 32767 and -1 becomes -32767. Louder input is clamped instead
    /// of wrapping round: 2 gives 32767 and -2 gives -32768.
    /// </summary>
    public static short ToPcm16(float v) => (short)Math.Clamp((int)FloatMath.Round(v * 32767f), short.MinValue, short.MaxValue);

    /// <summary>
    /// Returns null for a format and bit depth it does not know, which Decode reports. The integer
    /// divisions below drop trailing bytes that do not fill a sample.
    /// </summary>
    private static float[]? ToFloats(ReadOnlySpan<byte> d, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var r = new float[d.Length];
                for (var i = 0; i < r.Length; i++)
                {
                    // 8-bit WAV samples are unsigned with silence at 128: 0 becomes -1 and 255
                    // about 0.992.
                    r[i] = (d[i] - 128) / 128f;
                }

                return r;
            }

            case (1, 16):
            {
                var r = new float[d.Length / 2];
                for (var i = 0; i < r.Length; i++)
                {
                    r[i] = BinaryPrimitives.ReadInt16LittleEndian(d[(i * 2)..]) / 32768f;
                }

                return r;
            }

            case (1, 24):
            {
                var r = new float[d.Length / 3];
                for (var i = 0; i < r.Length; i++)
                {
                    // Only the top byte is cast to signed, so its sign fills the upper bits of the
                    // int: bytes FF FF FF give -1. The divisor below is 2^23, the magnitude of the
                    // lowest 24-bit value.
                    var v = d[i * 3] | (d[(i * 3) + 1] << 8) | ((sbyte)d[(i * 3) + 2] << 16);
                    r[i] = v / 8388608f;
                }

                return r;
            }

            case (1, 32):
            {
                var r = new float[d.Length / 4];
                for (var i = 0; i < r.Length; i++)
                {
                    r[i] = BinaryPrimitives.ReadInt32LittleEndian(d[(i * 4)..]) / 2147483648f;
                }

                return r;
            }

            case (3, 32):
            {
                var r = new float[d.Length / 4];
                for (var i = 0; i < r.Length; i++)
                {
                    // Already floating point, so the value is taken as stored, without scaling.
                    r[i] = BinaryPrimitives.ReadSingleLittleEndian(d[(i * 4)..]);
                }

                return r;
            }

            default:
                return null;
        }
    }
}
