/*
 * Checks that sound bytes load into an AudioClip with the right samples, channels, rate and
 * length, and that unusable bytes give null and a log line. Most inputs are built in memory by
 * Wav, with Le16 and LeFloat packing the sample data. The Ogg test instead reads a sound file from
 * the test output folder, which must be present there.
 */
using System.Buffers.Binary;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Audio;

public class WavCodecTests
{
    /// <summary>
    /// Each row holds lowest, middle and highest sample. Format 1 is integer PCM and 3 is IEEE
    /// float. Eight-bit samples are unsigned, so 128 is silence, while the 24-bit bytes 00 00 80
    /// are little-endian for -8388608.
    /// </summary>
    public static TheoryData<int, int, byte[]> Formats => new()
    {
        { 1, 8, [0, 128, 255] },
        { 1, 16, Le16(-32768, 0, 32767) },
        { 1, 24, [0x00, 0x00, 0x80, 0, 0, 0, 0xFF, 0xFF, 0x7F] },
        { 3, 32, LeFloat(-1f, 0f, 0.9999f) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesEachSampleFormatToTheSameScale(int format, int bits, byte[] data)
    {
        var clip = AudioClip.Load(Wav(format, 1, 8000, bits, data), "t.wav")!;
        Assert.Equal(3, clip.SampleCount);
        Assert.Equal(8000, clip.Frequency);
        var s = clip.Data.ToArray();
        // The tolerance covers the uneven integer range: the highest 8-bit sample is 127 / 128,
        // about 0.992, not 1.
        Assert.Equal(-1f, s[0], 0.01f);
        Assert.Equal(0f, s[1], 0.01f);
        Assert.Equal(1f, s[2], 0.01f);
    }

    [Fact]
    public void EncodedWavDecodesBackWithChannelsAndLength()
    {
        var samples = Enumerable.Range(0, 800).Select(i => FloatMath.Sin(i * 0.1f) * 0.5f).ToArray();
        var clip = new AudioClip("voice", samples, 2, 16000);
        var back = AudioClip.Load(clip.EncodeToWav(), "voice.wav")!;
        // Samples are interleaved and SampleCount is per channel: 800 values in 2 channels make
        // 400, and 400 / 16000 is 0.025 s.
        Assert.Equal((2, 16000, 400), (back.Channels, back.Frequency, back.SampleCount));
        Assert.Equal(0.025f, back.Length, 4);
        // The allowed error of 1e-4 leaves room for 16-bit rounding, whose step is about 3e-5.
        Assert.All(samples.Zip(back.Data.ToArray()), p => Assert.Equal(p.First, p.Second, 1e-4f));
    }

    /// <summary>
    /// Each row pairs bytes with text the log must contain. Cutting at 36 ends the file just before
    /// the "data" tag. The OggS row is loaded under a .wav name yet must report an Ogg fault, so
    /// the leading bytes choose the decoder, not the extension.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { "RIFX0000WAVE"u8.ToArray(), "not a WAV file" },
        { Wav(1, 1, 8000, 16, [])[..36], "no data chunk" },
        { Wav(2, 1, 8000, 4, [1, 2]), "unsupported WAV format 2" },
        { Wav(1, 1, 8000, 12, [1, 2]), "sample size 12" },
        { "OggS and then nonsense"u8.ToArray(), "not a readable Ogg Vorbis file" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadSoundFilesGiveNullAndALineNamingTheFile(byte[] bytes, string fault)
    {
        using var log = new LogRecorder();
        Assert.Null(AudioClip.Load(bytes, "sounds/broken.wav"));
        Assert.Contains(log.Entries, e => e.Message.Contains("sounds/broken.wav") && e.Message.Contains(fault));
    }

    [Fact]
    public void OggVorbisDecodesWithItsChannelsRateAndLength()
    {
        var clip = AudioClip.Load(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Data", "tone.ogg")), "tone.ogg")!;
        Assert.Equal((2, 22050), (clip.Channels, clip.Frequency));
        Assert.Equal(0.25f, clip.Length, 0.01f);
        var samples = clip.Data.ToArray();
        // Even indexes are the left channel and odd ones the right. Ranges are used because Vorbis
        // is lossy; the left peak should be about twice the right.
        var peakLeft = samples.Where((_, i) => i % 2 == 0).Max(Math.Abs);
        var peakRight = samples.Where((_, i) => i % 2 == 1).Max(Math.Abs);
        Assert.InRange(peakLeft, 0.3f, 0.45f);
        Assert.InRange(peakLeft / peakRight, 1.7f, 2.3f);
    }

    [Fact]
    public void TruncatedDataPlaysWhatIsThere()
    {
        var wav = Wav(1, 1, 8000, 16, Le16(100, 200, 300, 400));
        using var log = new LogRecorder();
        // The header still promises 8 data bytes but only 4 remain, which is two 16-bit samples.
        var clip = AudioClip.Load(wav[..^4], "cut.wav")!;
        Assert.Equal(2, clip.SampleCount);
        Assert.True(log.Contains(LogLevel.Warning, "cut short"));
    }

    /// <summary>
    /// Builds a 44-byte header followed by the data. Values are written unchecked, so tests can ask
    /// for formats and sample sizes the loader must refuse.
    /// </summary>
    internal static byte[] Wav(int format, int channels, int rate, int bits, byte[] data)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own tag and size field, so it is the total length minus 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data.Length);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second, then bytes per frame: 8000 Hz mono at 16 bits gives 16000 and 2.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), (short)bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data.Length);
        data.CopyTo(b, 44);
        return b;
    }

    private static byte[] Le16(params short[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();

    private static byte[] LeFloat(params float[] v) => v.SelectMany(x => BitConverter.GetBytes(x)).ToArray();
}
