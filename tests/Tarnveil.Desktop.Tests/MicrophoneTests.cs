using Tarnveil.Backend.Raylib;
using Tarnveil.Engine;

namespace Tarnveil.Desktop.Tests;

public class MicrophoneTests
{
    [Fact]
    public void The_machines_microphone_opens_or_is_absent_without_failing()
    {
        // With no sound card (CI) the device list may name a default that does not open: both are normal.
        using var devices = OpenAlCaptureDevices.Create();
        using var stream = devices.Open(null, 8000, 0);
        if (stream is not null)
        {
            Assert.True(stream.Read(new float[256], 0) >= 0);
        }

        Assert.NotNull(devices.Names);
    }

    [Theory]
    [InlineData(new[] { "--microphone", "voice.wav" }, "voice.wav", "")]
    [InlineData(new[] { "--frames", "3" }, null, "")]
    [InlineData(new[] { "--microphone" }, null, "--microphone needs a WAV file")]
    public void The_microphone_option_names_a_wav_file(string[] args, string? file, string error)
    {
        var options = DesktopOptions.Parse(args, out var message);
        Assert.Equal(error, message);
        Assert.Equal(file, options?.MicrophoneFile);
    }
}
