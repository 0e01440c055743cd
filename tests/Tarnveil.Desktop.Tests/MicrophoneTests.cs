/*
 * Checks how the microphone options are parsed and which source Program.ChooseMicrophone then
 * takes. A WAV named by --microphone wins over the machine's devices, and the fallback WAV is
 * taken when a windowed run finds no device or when the run has no window. One test opens the real
 * audio system; the choice itself is tested with FakeMicrophones, so it does not depend on the
 * hardware.
 */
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
            // Zero is a valid answer, as nothing may have been captured yet.
            Assert.True(stream.Read(new float[256], 0) >= 0);
        }

        Assert.NotNull(devices.Names);
    }

    [Theory]
    [InlineData(new[] { "--microphone", "voice.wav" }, "voice.wav", "")]
    [InlineData(new[] { "--frames", "3" }, null, "")]
    [InlineData(new[] { "--microphone" }, null, "--microphone needs a WAV file")]
    [InlineData(new[] { "--microphone-fallback" }, null, "--microphone-fallback needs a WAV file")]
    public void The_microphone_option_names_a_wav_file(string[] args, string? file, string error)
    {
        var options = DesktopOptions.Parse(args, out var message);
        Assert.Equal(error, message);
        // On an error there are no options at all, so the rows with a message expect null here as
        // well.
        Assert.Equal(file, options?.MicrophoneFile);
    }

    /// <summary>
    /// Without any WAV option a windowed run keeps the machine's list even when it is empty, while
    /// a run without a window gets null even though a device exists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--microphone-fallback", "voice.wav" }, true, 0, "fallback")]
    [InlineData(new[] { "--microphone-fallback", "voice.wav" }, true, 1, "machine")]
    [InlineData(new[] { "--microphone-fallback", "voice.wav" }, false, 1, "fallback")]
    [InlineData(new[] { "--microphone", "other.wav", "--microphone-fallback", "voice.wav" }, true, 1, "file")]
    [InlineData(new string[0], true, 0, "machine")]
    [InlineData(new string[0], false, 1, "none")]
    public void The_fallback_wav_speaks_only_when_the_machine_has_no_microphone(string[] args, bool windowed, int machineDevices, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("tv-mic-").FullName;
        try
        {
            foreach (var name in new[] { "voice.wav", "other.wav" })
            {
                // The files must be real WAVs because the chosen one is opened: 800 silent samples
                // at 8000 Hz, a tenth of a second.
                File.WriteAllBytes(Path.Combine(dir, name), WavCodec.Encode(new float[800], 1, 8000));
            }

            // Only arguments ending in .wav get the temporary folder put in front; option names
            // pass unchanged.
            var options = DesktopOptions.Parse([.. args.Select(a => a.EndsWith(".wav") ? Path.Combine(dir, a) : a)], out var error)!;
            Assert.Equal(string.Empty, error);
            var machine = new FakeMicrophones(machineDevices);

            var chosen = Program.ChooseMicrophone(options, windowed, () => machine);

            // Both WAV sources have the same type, so the file name in their single device name
            // tells them apart, and the voice.wav case has to come first.
            Assert.Equal(expected, chosen switch
            {
                null => "none",
                FakeMicrophones => "machine",
                WavCaptureDevices w when w.Names.Single().Contains("voice.wav") => "fallback",
                WavCaptureDevices => "file",
                _ => "?",
            });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Only the number of names matters to the choice; no stream can be opened from it.
    /// </summary>
    private sealed class FakeMicrophones(int count) : ICaptureDevices
    {
        public IReadOnlyList<string> Names { get; } = [.. Enumerable.Range(0, count).Select(i => "mic " + i)];

        public ICaptureStream? Open(string? deviceName, int frequency, double now) => null;

        public void Dispose()
        {
        }
    }
}
