/*
 * Keeps a sound as one float array that is filled by decoding a file, by the caller, or piece by
 * piece through SetData, as AudioCapture does while recording. Load looks at the content and hands
 * it to FromOgg or WavCodec. Offsets in the public methods count frames, while the array counts
 * single values, so each offset is multiplied by Channels. SetData and Destroy raise Version,
 * which is how a holder of older samples can tell they are out of date.
 */
using NVorbis;

namespace Tarnveil.Engine;

/// <summary>Decoded sound: interleaved float samples with channel count and rate.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// The constructor keeps the caller's array without copying it, so SetData writes into that
    /// same array. Destroy swaps it for an empty one.
    /// </summary>
    private float[] samples;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        // At least 1 here and for the rate, because SampleCount and Length divide by them.
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
        this.samples = samples;
    }

    public string Name { get; set; }

    public int Channels { get; }

    public int Frequency { get; }

    /// <summary>Interleaved samples in [-1, 1].</summary>
    public ReadOnlySpan<float> Data => samples;

    /// <summary>Sample frames (one value per channel each).</summary>
    public int SampleCount => samples.Length / Channels;

    /// <summary>
    /// In seconds: 88200 values in 2 channels are 44100 frames, which at 44100 Hz last 1 second.
    /// </summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>Bumped by <see cref="SetData"/> so devices upload again.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Gives a silent clip. Channels are clamped as in the constructor, so array size and channel
    /// count agree; a negative frame count gives an empty clip.
    /// </summary>
    public static AudioClip Create(string name, int sampleFrames, int channels, int frequency) =>
        new(name, new float[Math.Max(0, sampleFrames) * Math.Max(1, channels)], channels, frequency);

    /// <summary>WAV or Ogg Vorbis by content; null with a log line when neither decodes.</summary>
    public static AudioClip? Load(byte[]? bytes, string name)
    {
        // The signature test below needs four bytes.
        if (bytes is null || bytes.Length < 4)
        {
            Log.Warning($"Sound '{name}': no data");
            return null;
        }

        if (bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            return FromOgg(bytes, name);
        }

        var wav = WavCodec.Decode(bytes, name);
        return wav is { } w ? new AudioClip(name, w.Samples, w.Channels, w.Frequency) : null;
    }

    public static AudioClip? FromOgg(byte[] bytes, string name)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            var all = new List<float>();
            // Sized to a whole number of frames. ReadSamples returns the count of single values,
            // and zero ends the loop.
            var buffer = new float[4096 * Math.Max(1, reader.Channels)];
            int n;
            while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                all.AddRange(buffer.AsSpan(0, n));
            }

            return new AudioClip(name, [.. all], reader.Channels, reader.SampleRate);
        }
        catch (Exception ex)
        {
            Log.Warning($"Sound '{name}': not a readable Ogg Vorbis file ({ex.Message})");
            return null;
        }
    }

    /// <summary>Copies samples starting at a frame offset into the buffer; false when out of range.</summary>
    public bool GetData(float[] buffer, int offsetFrames)
    {
        // With 10 stereo frames, offset 8 starts at value 16 and copies at most 4 values. Offset
        // 10 copies nothing yet returns true; 11 returns false. The rest of a longer buffer is
        // left untouched.
        var start = offsetFrames * Channels;
        if (offsetFrames < 0 || start > samples.Length)
        {
            return false;
        }

        var n = Math.Min(buffer.Length, samples.Length - start);
        Array.Copy(samples, start, buffer, 0, n);
        return true;
    }

    public bool SetData(float[] data, int offsetFrames) => SetData(data.AsSpan(), offsetFrames);

    public bool SetData(ReadOnlySpan<float> data, int offsetFrames)
    {
        var start = offsetFrames * Channels;
        if (offsetFrames < 0 || start > samples.Length)
        {
            return false;
        }

        // Data running past the end is cut off, not wrapped, so AudioCapture splits its writes at
        // the end of a looping clip.
        var n = Math.Min(data.Length, samples.Length - start);
        data[..n].CopyTo(samples.AsSpan(start));
        Version++;
        return true;
    }

    public byte[] EncodeToWav() => WavCodec.Encode(samples, Channels, Frequency);

    /// <summary>Frees the samples; voices playing it stop.</summary>
    public void Destroy()
    {
        // AudioCapture tests this flag to end a recording into a destroyed clip.
        IsDestroyed = true;
        samples = [];
        Version++;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###}s)";
}
