/*
 * Tests voice recording from a simulated microphone through the stored WAV file, the upload and
 * its reply to playback of a download. The rig supplies the recorder, script host, sound manager
 * and local server, and is built anew for each test. Recording advances with stepped frames at
 * 8000 samples a second, so step counts fix the expected sample and byte counts. Uploads and
 * downloads finish later, which is why tests run the rig until a reply arrives or everything has
 * settled before they check.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Tarnveil.Engine;
using State = Tarnveil.AudioRecorder.AudioRecordResultState;

namespace Tarnveil.Client.Tests.Chat;

public sealed class AudioRecorderTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test method, so the tests can use it
    /// without a null check.
    /// </summary>
    private VoiceRig rig = null!;

    public Task InitializeAsync()
    {
        rig = new VoiceRig();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await rig.DisposeAsync();

    private AudioRecorder Recorder => rig.Recorder;

    /// <summary>
    /// A sawtooth that climbs from -10000 to 9900 in steps of 100 and repeats every 200 samples.
    /// Neighbouring samples differ, so a shifted or swapped recording shows.
    /// </summary>
    private static short[] Speech(int n) => [.. Enumerable.Range(0, n).Select(i => (short)((i % 200) * 100 - 10000))];

    [Theory]
    [InlineData("never started", State.NoMicrophone)]
    [InlineData("no device", State.NoMicrophone)]
    [InlineData("stopped after 0.3 s", State.TooShort)]
    [InlineData("device went away", State.NoMicrophone)]
    public void Stops_that_give_no_recording_leave_no_file_and_start_no_upload(string kind, State expected)
    {
        // 80000 samples are ten seconds of sound, more than any case records.
        rig.Microphone(Speech(80000));
        // "never started" has no branch on purpose of the data: StopRecord is then called with no
        // recording under way.
        switch (kind)
        {
            case "no device":
                AudioCapture.Devices = new NoCaptureDevices();
                Assert.Equal(State.NoMicrophone, Recorder.StartRecord());
                break;
            case "stopped after 0.3 s":
                Assert.Equal(State.Success, Recorder.StartRecord());
                // Three steps of 0.1 s give the 0.3 s that count as too short.
                rig.Host.Step(3, 0.1f);
                break;
            case "device went away":
                Assert.Equal(State.Success, Recorder.StartRecord());
                rig.Host.Step(10, 0.1f);
                // The device disappears after a full second, so the result comes from the missing
                // device and not from the length.
                AudioCapture.Devices = new NoCaptureDevices();
                break;
        }

        var state = Recorder.StopRecord(out var path, out var data);

        Assert.Equal(expected, state);
        Assert.Null(path);
        Assert.Null(data);
        Assert.False(Recorder.isRecording);
        Assert.False(AudioCapture.IsRecording(null));
        Assert.Equal(0, WebRequestDriver.ActiveCount);
        // Even the folder is absent, because a stop without a recording returns before anything is
        // written.
        Assert.False(Directory.Exists(rig.Recordings));
    }

    [Fact]
    public void Three_seconds_from_the_wav_microphone_are_stored_and_posted_once_with_the_six_parts_and_the_reply_reaches_the_scripts()
    {
        var spoken = Speech(80000);
        rig.Microphone(spoken);
        using var log = new LogRecorder();
        Assert.Equal(State.Success, Recorder.StartRecord());
        // 30 steps of 0.1 s are 3 s, or 24000 samples.
        rig.Host.Step(30, 0.1f);

        Assert.Equal(State.Success, Recorder.StopRecord(out var path, out var data));

        Assert.True(log.Contains(LogLevel.Info, "start record-------------"));
        Assert.True(log.Contains(LogLevel.Info, "stop record---------------"));
        // A 44-byte header and two bytes for each of the 24000 samples make 48044 bytes.
        Assert.Equal(44 + (2 * 24000), data!.Length);
        var header = data.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(data, 0, 4));
        // The RIFF size counts what follows its own field: 36 header bytes plus 48000 of data.
        // Format 1 is PCM with one channel at 8000 Hz; the byte rate is 8000 × 2 = 16000, the
        // block size 2 bytes and the depth 16 bits.
        Assert.Equal(
            (36 + 48000, "WAVE", "fmt ", 16, (ushort)1, (ushort)1, 8000, 16000, (ushort)2, (ushort)16, "data", 48000),
            (BinaryPrimitives.ReadInt32LittleEndian(header[4..]), Ascii(data, 8), Ascii(data, 12), BinaryPrimitives.ReadInt32LittleEndian(header[16..]),
             BinaryPrimitives.ReadUInt16LittleEndian(header[20..]), BinaryPrimitives.ReadUInt16LittleEndian(header[22..]),
             BinaryPrimitives.ReadInt32LittleEndian(header[24..]), BinaryPrimitives.ReadInt32LittleEndian(header[28..]),
             BinaryPrimitives.ReadUInt16LittleEndian(header[32..]), BinaryPrimitives.ReadUInt16LittleEndian(header[34..]),
             Ascii(data, 36), BinaryPrimitives.ReadInt32LittleEndian(header[40..])));

        // The spoken samples come back as they were (v / 32768 stored as round(v × 32767) is v or one step off).
        for (var i = 0; i < 24000; i += 997)
        {
            // The stride of 997 is not a multiple of the 200-sample wave, so the 25 samples
            // compared fall on different points of it.
            Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(header[(44 + (i * 2))..]) - spoken[i], -1, 1);
        }

        Assert.Equal(Path.GetFullPath(rig.Recordings), Path.GetDirectoryName(Path.GetFullPath(path!)));
        Assert.Matches(@"^\d{6}-\d{6}-\d{3}\.wav$", Path.GetFileName(path));
        Assert.Equal(data, File.ReadAllBytes(path!));
        // The kept clip is cut to what was spoken and does not span the whole capture buffer.
        Assert.Equal(24000, Recorder.recordedClip!.SampleCount);

        // The reply comes on a later frame, so frames are run until the scripts have received it.
        rig.RunUntil(() => rig.Replies == 1, "the upload reply");
        var upload = Assert.Single(rig.Server.Voice.Uploads);
        Assert.Equal(["audio", "uid", "plantform", "appversion", "logintime", "token"], upload.Parts);
        Assert.Equal(("audio.dat", "application/octet-stream", data.Length), (upload.AudioFileName, upload.AudioContentType, upload.AudioBytes));
        // Before the scripts set them, the identity fields carry their own names.
        Assert.All(upload.Fields, f => Assert.Equal(f.Key, f.Value));
        using var reply = JsonDocument.Parse(rig.Reply(1));
        // The bytes the server stored must equal the returned data, which covers the path from
        // recorder through form to disk.
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(rig.Server.Voice.Root, upload.StoredName!)));
        Assert.EndsWith(upload.StoredName, reply.RootElement.GetProperty("url").GetString());
    }

    [Fact]
    public void Scripts_set_the_identity_fields_record_and_get_three_results_and_a_refused_upload_calls_nothing()
    {
        rig.Microphone(Speech(80000));
        // Enum values reach Lua as numbers, so Success comes back as 0.0 both from the call and
        // from the enum table.
        var results = rig.Lua.Scripts!.DoString("""
            AudioRecorder.uid = "1001"
            AudioRecorder.token = "t-77"
            local r = AudioRecorder.inst
            return r:StartRecord(), AudioRecorder.AudioRecordResultState.Success
            """);
        Assert.Equal([0.0, 0.0], results);
        rig.Host.Step(15, 0.1f);

        // The two out parameters of StopRecord become the second and third results in Lua. After
        // 15 steps of 0.1 s there are 12000 samples, so the length is 44 + 24000 = 24044.
        results = rig.Lua.Scripts.DoString("local state, path, bytes = AudioRecorder.inst:StopRecord() return state, path, #bytes");
        Assert.Equal(0.0, results[0]);
        Assert.EndsWith(".wav", (string)results[1]!);
        Assert.Equal(44.0 + (2 * 12000), results[2]);
        rig.RunUntil(() => rig.Replies == 1, "the upload reply");
        var fields = rig.Server.Voice.Uploads[0].Fields;
        // Only uid and token were set by the script; logintime still carries its own name.
        Assert.Equal(("1001", "t-77", "logintime"), (fields["uid"], fields["token"], fields["logintime"]));

        // The server refuses a form without a token: the scripts hear nothing.
        AudioRecorder.token = string.Empty;
        Recorder.StartRecord();
        rig.Host.Step(15, 0.1f);
        // Stopping succeeds even though the upload is refused, since the result speaks for the
        // recording alone.
        Assert.Equal(State.Success, Recorder.StopRecord(out _, out _));
        rig.Settle();
        Assert.Equal(400, rig.Server.Voice.Uploads[1].StatusCode);
        // Still the one reply from the first upload.
        Assert.Equal(1, rig.Replies);
    }

    [Fact]
    public void The_level_meter_waits_for_129_samples_then_gives_the_peak_square_of_the_window()
    {
        // Samples are scaled by 1/32768 before squaring: 16384 becomes 0.5 and gives 0.25, and
        // short.MinValue becomes -1 and gives 1. The rest is silence.
        var samples = new short[400];
        samples[5] = 16384;
        samples[300] = short.MinValue;
        rig.Microphone(samples);
        Assert.Equal(0f, Recorder.GetLevelMax());
        Recorder.StartRecord();

        // A step of 128 / 8000 s brings exactly 128 samples, one short of what the meter needs, so
        // it still reads 0 although sample 5 has been captured.
        rig.Host.Step(1, 128 / 8000f);
        Assert.Equal(128, AudioCapture.GetPosition(null));
        Assert.Equal(0f, Recorder.GetLevelMax());

        rig.Host.Step(1, 1 / 8000f);
        Assert.Equal(0.25f, Recorder.GetLevelMax());

        // The position is now 329. Sample 300 lies within the latest 129 samples, and its negative
        // peak counts as fully as a positive one.
        rig.Host.Step(1, 200 / 8000f);
        Assert.Equal(1f, Recorder.GetLevelMax());
    }

    [Fact]
    public void A_failing_permission_call_is_ignored_and_the_activity_is_fetched_once()
    {
        rig.Microphone(Speech(8000));
        var side = new RecordingPlatformSide();
        // Makes the platform call throw, which StartRecord has to swallow.
        side.Failing.Add("checkRecordPermission");
        PlatformBridge.Side = side;
        try
        {
            Assert.Equal(State.Success, Recorder.StartRecord());
            // A second start while recording also reports success. It asks for the permission
            // again but reuses the activity fetched the first time.
            Assert.Equal(State.Success, Recorder.StartRecord());
            Assert.Equal(1, side.ActivityFetches);
            Assert.Equal(2, side.CallsOf("checkRecordPermission").Count());
        }
        finally
        {
            // The platform side is static, so it is put back even when an assertion fails.
            PlatformBridge.Reset();
        }
    }

    [Theory]
    [InlineData("1023 bytes", false)]
    [InlineData("error page", false)]
    [InlineData("cut short", false)]
    [InlineData("missing", false)]
    [InlineData("voice", true)]
    public void Downloads_play_only_whole_wav_files_on_the_voice_chat_source(string kind, bool plays)
    {
        var wav = VoiceRig.Pcm16(Speech(4000));
        // Each refused case breaks one thing. The error page is over 2000 bytes, so its content
        // and not its size must rule it out. The cut file keeps a header that promises 8000 bytes
        // of samples but holds 3000 bytes in all. The missing one changes the name in a served
        // URL.
        var url = kind switch
        {
            "1023 bytes" => rig.Serve("short.wav", wav[..1023]),
            "error page" => rig.Serve("page.wav", System.Text.Encoding.UTF8.GetBytes("<html><body>" + new string('x', 2000) + "</body></html>")),
            "cut short" => rig.Serve("cut.wav", wav[..3000]),
            "missing" => rig.Serve("x.wav", wav).Replace("x.wav", "gone.wav"),
            _ => rig.Serve("voice.wav", wav),
        };
        var earlier = AudioClip.Create("earlier", 8000, 1, 8000);
        // A clip is put on the chat source first, so that a refused download can be recognised by
        // that clip still being there.
        rig.Sound.PlayChatAudio(earlier, 1f);
        rig.Host.Step();

        Recorder.DownloadAndPlay(url);
        rig.Settle();
        rig.Host.Step();

        var chat = rig.Sound.chatAudio!;
        // The clip may change exactly in the cases that play.
        Assert.Equal(plays, !ReferenceEquals(chat.Clip, earlier));
        if (plays)
        {
            // Replacing a clip must also release the old one and leave a single voice sounding.
            Assert.True(earlier.IsDestroyed);
            Assert.Equal((4000, 8000), (chat.Clip!.SampleCount, chat.Clip.Frequency));
            var voice = Assert.Single(rig.Audio.Playing);
            Assert.Same(chat.Clip, voice.Clip);
        }
    }

    [Fact]
    public void The_scripts_voice_shortcuts_record_upload_and_play_and_do_nothing_without_a_recorder()
    {
        rig.Microphone(Speech(80000));
        rig.Lua.Scripts!.DoString("GameUtils.AudioStartRecord()");
        Assert.True(Recorder.isRecording);
        // 20 steps of 0.1 s record 2 s, the 16000 samples expected after the download below.
        rig.Host.Step(20, 0.1f);
        Assert.True(Convert.ToDouble(rig.Lua.Scripts.DoString("return GameUtils.AudioGetLevelMax()")[0]) > 0);

        rig.Lua.Scripts.DoString("GameUtils.AudioStopRecord()");
        rig.RunUntil(() => rig.Replies == 1, "the upload reply");
        var url = JsonDocument.Parse(rig.Reply(1)).RootElement.GetProperty("url").GetString()!;
        rig.Lua.Scripts.DoString($"GameUtils.AudioDownloadAndPlay('{url}')");
        rig.Settle();
        rig.Host.Step();
        Assert.Equal(16000, rig.Sound.chatAudio!.Clip!.SampleCount);

        // With the recorder gone the shortcuts are quiet no-ops.
        EngineObject.DestroyImmediate(Recorder);
        using var log = new LogRecorder();
        var level = rig.Lua.Scripts.DoString("""
            GameUtils.AudioStartRecord()
            GameUtils.AudioStopRecord()
            GameUtils.AudioDownloadAndPlay(nil)
            return GameUtils.AudioGetLevelMax()
            """)[0];
        Assert.Equal(0.0, level);
        Assert.Empty(log.Errors);
        // The shortcuts must not have started an upload or a download either.
        Assert.Equal(0, WebRequestDriver.ActiveCount);
    }

    /// <summary>
    /// Reads the four-character chunk names of a WAV header.
    /// </summary>
    private static string Ascii(byte[] b, int at) => System.Text.Encoding.ASCII.GetString(b, at, 4);
}
