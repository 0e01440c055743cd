/*
 * Presents a decoded WAV file as a single capture device. The constructor mixes the file down to
 * one mono array, and each Open returns a new Stream that reads that shared array from its
 * beginning. Read works out from the elapsed time how many samples are due, and Sample converts
 * between the two rates. When the file cannot be read or decoded, the array stays null, Names is
 * empty and Open returns null.
 */
namespace Tarnveil.Engine;

/// <summary>
/// A microphone that speaks a WAV file: from the moment capture starts, the file's samples arrive in
/// real time (mixed to mono, resampled to the capture rate), then silence. For tests and headless runs.
/// </summary>
public sealed class WavCaptureDevices : ICaptureDevices
{
    private readonly float[]? mono;
    private readonly int fileRate;

    public WavCaptureDevices(string path)
        : this(ReadFile(path), Path.GetFileName(path))
    {
    }

    public WavCaptureDevices(byte[]? wav, string name)
    {
        DeviceName = "WAV file " + name;
        var decoded = wav is null ? null : WavCodec.Decode(wav, name);
        if (decoded is not { } d)
        {
            Log.Warning($"microphone: '{name}' is not a usable WAV file; no capture device");
            return;
        }

        fileRate = d.Frequency;
        // Counts whole frames, so a trailing partial frame is dropped: 5 stereo samples make 2
        // mono ones. Decode only returns channel counts above zero, so the division holds.
        mono = new float[d.Samples.Length / d.Channels];
        for (var i = 0; i < mono.Length; i++)
        {
            float sum = 0;
            for (var c = 0; c < d.Channels; c++)
            {
                sum += d.Samples[(i * d.Channels) + c];
            }

            mono[i] = sum / d.Channels;
        }
    }

    public string DeviceName { get; }

    public IReadOnlyList<string> Names => mono is null ? [] : [DeviceName];

    /// <summary>
    /// A null or empty name selects the device; any other name must match DeviceName exactly.
    /// </summary>
    public ICaptureStream? Open(string? deviceName, int frequency, double now) =>
        mono is null || (deviceName is not null && deviceName.Length > 0 && deviceName != DeviceName)
            ? null
            : new Stream(mono, fileRate, frequency, now);

    public void Dispose()
    {
    }

    /// <summary>
    /// The listed file errors become a warning and null, which the other constructor treats as
    /// having no device. Other exceptions pass through.
    /// </summary>
    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"microphone: cannot read '{path}': {ex.Message}");
            return null;
        }
    }

    private sealed class Stream(float[] source, int sourceRate, int rate, double started) : ICaptureStream
    {
        /// <summary>
        /// Counted at the capture rate and including the silence after the file's end, so it also
        /// marks the position for the next Read.
        /// </summary>
        private long delivered;

        public int Read(Span<float> destination, double now)
        {
            // Rounded, so that n seconds of capture are exactly n × rate samples whatever the frame steps were.
            var due = (long)Math.Round((now - started) * rate) - delivered;
            // At 16000 Hz, 0.5 s after the start with 3000 delivered, 5000 are due. What does not
            // fit in the destination stays due for the next call, and a negative amount counts as
            // 0.
            var n = (int)Math.Clamp(due, 0, destination.Length);
            // File samples per captured sample: an 8000 Hz file captured at 16000 Hz steps by 0.5.
            var step = sourceRate / (double)rate;
            for (var i = 0; i < n; i++)
            {
                destination[i] = Sample((delivered + i) * step);
            }

            delivered += n;
            return n;
        }

        public void Dispose()
        {
        }

        private float Sample(double at)
        {
            var i = (long)at;
            if (i >= source.Length)
            {
                return 0f;
            }

            // Interpolates linearly: position 2.25 takes three quarters of sample 2 and one
            // quarter of sample 3. The last sample fades towards 0, leading into the silence.
            var next = i + 1 < source.Length ? source[i + 1] : 0f;
            var f = (float)(at - i);
            return source[i] + ((next - source[i]) * f);
        }
    }
}
