/*
 * Tests microphone capture without hardware, using either a WAV file played as a device or a fake
 * that can vanish. AudioCapture is static: each test starts from a Reset, attaches its own host,
 * and then advances recording by stepping that host. Positions are in samples, so they follow from
 * the simulated time and the requested frequency.
 */
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Audio;

public sealed class AudioCaptureTests : IDisposable
{
    private readonly EngineHost host = new();

    public AudioCaptureTests()
    {
        AudioCapture.Reset();
        AudioCapture.Attach(host);
    }

    public void Dispose()
    {
        // Detaches the static capture state before the host that drives it is disposed.
        AudioCapture.Reset();
        host.Dispose();
    }

    /// <summary>A stereo 16 kHz file whose left channel ramps up and right channel is silent.</summary>
    private static byte[] StereoRamp(int frames)
    {
        var s = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // Samples are interleaved, left at even indexes. The right channel keeps its zeros, so
            // a mono mix is half the left value. The ramp starts over every 1,000 frames.
            s[i * 2] = (i % 1000) / 1000f;
        }

        return WavCodec.Encode(s, 2, 16000);
    }

    [Theory]
    [InlineData(1f / 30f, 90)]
    [InlineData(0.1f, 30)]
    [InlineData(1f / 60f, 180)]
    public void A_wav_file_is_spoken_in_real_time_mixed_to_mono_and_resampled(float dt, int frames)
    {
        // Four seconds of sound outlast the three that are recorded, so the end of the file plays
        // no part.
        AudioCapture.Devices = new WavCaptureDevices(StereoRamp(16000 * 4), "ramp.wav");
        var clip = AudioCapture.Start(null, false, 10, 8000)!;

        host.Step(frames, dt);

        // Three seconds whatever the frame steps: 24,000 samples, each the mono mix of every second source frame.
        Assert.Equal(24000, AudioCapture.GetPosition(null));
        Assert.Equal((1, 8000, 80000), (clip.Channels, clip.Frequency, clip.SampleCount));
        var data = clip.Data;
        // Going from 16 kHz to 8 kHz makes sample n come from source frame 2n: sample 100 is frame
        // 200, 0.200 on the left and 0 on the right.
        Assert.Equal(0.5f * 0.200f, data[100], 3);
        Assert.Equal(0.5f * 0.998f, data[499], 3);
        Assert.Equal(0f, data[24000]);
    }

    [Fact]
    public void A_full_buffer_ends_a_capture_without_loop_and_wraps_one_with_loop()
    {
        AudioCapture.Devices = new WavCaptureDevices(StereoRamp(16000), "ramp.wav");
        AudioCapture.Start(null, false, 1, 8000);
        // The buffer holds 1 s and 1.2 s pass, so recording stops by itself and the position goes
        // back to 0.
        host.Step(12, 0.1f);
        Assert.False(AudioCapture.IsRecording(null));
        Assert.Equal(0, AudioCapture.GetPosition(null));

        AudioCapture.Start(null, true, 1, 8000);
        host.Step(15, 0.1f);
        Assert.True(AudioCapture.IsRecording(null));
        // 1.5 s are 12,000 samples; less one full buffer of 8,000 that leaves 4,000. The file
        // lasts only 1 s, so the position keeps moving past its end.
        Assert.Equal(4000, AudioCapture.GetPosition(null));
    }

    [Fact]
    public void No_device_and_an_unreadable_file_mean_no_microphone()
    {
        Assert.Empty(AudioCapture.DeviceNames);
        Assert.Null(AudioCapture.Start(null, false, 10, 8000));

        using var log = new LogRecorder();
        // Data that cannot be decoded behaves like having no device at all, with a warning that
        // names the file.
        AudioCapture.Devices = new WavCaptureDevices("<html>not a sound</html>"u8.ToArray(), "page.wav");
        Assert.Empty(AudioCapture.DeviceNames);
        Assert.Null(AudioCapture.Start(null, false, 10, 8000));
        Assert.True(log.Contains(LogLevel.Warning, "page.wav"));

        AudioCapture.Devices = new WavCaptureDevices(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "gone.wav"));
        Assert.Empty(AudioCapture.DeviceNames);
    }

    [Fact]
    public void A_device_that_goes_away_ends_the_capture_with_a_log_line_and_keeps_what_came()
    {
        var device = new Unplugging();
        AudioCapture.Devices = device;
        var clip = AudioCapture.Start(null, false, 10, 8000)!;
        host.Step(3);
        Assert.Equal(300, AudioCapture.GetPosition(null));

        using var log = new LogRecorder();
        device.Gone = true;
        host.Step();

        Assert.False(AudioCapture.IsRecording(null));
        Assert.True(log.Contains(LogLevel.Warning, "went away"));
        // The last sample before the loss is still in the clip, so a break does not discard what
        // was recorded.
        Assert.Equal(0.25f, clip.Data[299]);
    }

    /// <summary>
    /// Acts as both the device list and its only stream, so Open returns the object itself. Read
    /// answers -1 once the device is gone, 0 when nothing new is there, and otherwise the number of
    /// samples written.
    /// </summary>
    private sealed class Unplugging : ICaptureDevices, ICaptureStream
    {
        public bool Gone { get; set; }

        public IReadOnlyList<string> Names => ["test mic"];

        public ICaptureStream? Open(string? deviceName, int frequency, double now) => this;

        public int Read(Span<float> destination, double now)
        {
            if (Gone)
            {
                return -1;
            }

            // 100 samples a frame, then nothing until the next frame.
            if (now == lastRead)
            {
                return 0;
            }

            lastRead = now;
            destination[..100].Fill(0.25f);
            return 100;
        }

        /// <summary>
        /// Starts below any real time so that a first read at time 0 still counts as new.
        /// </summary>
        private double lastRead = -1;

        public void Dispose()
        {
        }
    }
}
