/*
 * Checks that a recorded session can be written, read back and compared with what the scripts send
 * on replay. Record makes a five-frame file with one key press, typed text, two socket events and
 * one sent message, and the tests take their expectations from that. Open returns a replayer, or
 * null with a reason in error. Playback is driven by calling NextFrame until it returns false,
 * with Poll supplying the input of the current frame. Damaged files are made by cutting or
 * changing bytes near the end of a good one.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Session;

public sealed class SessionFileTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly string dir = Directory.CreateTempSubdirectory("tv-session-file-").FullName;

    public void Dispose()
    {
        shell.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>A recording of a few frames with input and two socket events.</summary>
    private string Record(string name = "s.rec")
    {
        var path = Path.Combine(dir, name);
        var keys = new ScriptedInputDevice();
        // The device and the input hook are in place before recording starts, so input is already
        // being polled in the first recorded frame.
        Input.Device = keys;
        shell.Host.AddFrameHook(FramePhase.Input, Input.Update);
        // Leaving this block disposes the recorder and completes the file, so the path may be
        // opened only after it. The summary's Ended value depends on that.
        using (var recorder = SessionRecorder.Start(shell.Host, path, "res-7", out var error, seed: 42))
        {
            Assert.True(recorder is not null, error);
            shell.Host.Step(2);
            // Two frames have run, so the key and the text are first polled in frame 3, where the
            // playback test looks for them.
            keys.SetKey(KeyCode.Space, true);
            keys.Type("hé");
            SessionHooks.SocketEventDispatching!(Protocal.Connect, new ByteBuffer([]));
            SessionHooks.SocketEventDispatching!(7, new ByteBuffer([1, 2, 3]));
            // Sent after frame 2 ran: it belongs to frame 2.
            SessionHooks.SocketMessageSending!([9, 9]);
            // Frames 3 to 5, which gives the last frame number the tests expect.
            shell.Host.Step(3);
        }

        return path;
    }

    private SessionReplayer? Open(string path, out string error, bool force = false, string resources = "res-7") =>
        SessionReplayer.Open(path, resources, force, out error);

    [Fact]
    public void A_recording_plays_back_its_frames_times_input_and_events_in_order()
    {
        var path = Record();
        using var replayer = Open(path, out var error);
        Assert.True(replayer is not null, error);
        Assert.Equal((1, 5, 2L, true, 42), (replayer.Summary.FirstFrame, replayer.Summary.LastFrame, replayer.Summary.SocketEvents, replayer.Summary.Ended, replayer.Header.Seed));

        var frames = new List<(int, double)>();
        var snapshot = new InputSnapshot();
        var keysAt3 = false;
        while (replayer.NextFrame(out var t))
        {
            frames.Add((replayer.Frame, t));
            // Without the reset, keys and text of earlier frames would pile up in the snapshot and
            // the check for frame 3 would prove nothing.
            snapshot.Reset();
            replayer.Poll(snapshot);
            keysAt3 |= replayer.Frame == 3 && snapshot.KeysDown.Contains(KeyCode.Space) && snapshot.Text.ToString() == "hé";
        }

        Assert.Equal([1, 2, 3, 4, 5], frames.Select(f => f.Item1));
        // The frame time is a float widened to double before it is multiplied: five steps give
        // about 0.0833333377, not 0.0833333333. Twelve decimals are enough to tell the two apart.
        Assert.Equal(5 * (double)(1f / 60), frames[^1].Item2, 12);
        Assert.True(keysAt3);
        // Playing the frames has put both recorded socket events into the network manager's
        // backlog.
        Assert.Equal(2, NetworkManager.BacklogCount);
        Assert.False(replayer.NextFrame(out _));
    }

    /// <summary>
    /// The recording holds one message, 0909 on frame 2. The rows send the same bytes on the same
    /// frame, other bytes, and the same bytes one frame late; null stands for a match.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 9, 9 }, 2, null)]
    [InlineData(new byte[] { 9, 8 }, 2, "frame 2: the scripts sent 2 bytes (0908) where the recorded client sent 2 bytes (0909) on frame 2")]
    [InlineData(new byte[] { 9, 9 }, 3, "frame 3: the scripts sent 2 bytes (0909) where the recorded client sent 2 bytes (0909) on frame 2")]
    public void What_the_replayed_scripts_send_is_checked_against_the_recording(byte[] sent, int onFrame, string? divergence)
    {
        var path = Record();
        using var replayer = Open(path, out _)!;
        // Sets up the OfflineMessageSent hook, which the loop below calls directly, so it has to
        // come first.
        replayer.Install();
        while (replayer.NextFrame(out _))
        {
            if (replayer.Frame == onFrame)
            {
                SessionHooks.OfflineMessageSent!(sent);
            }
        }

        // One send more than was recorded. In the matching row this is the first divergence and
        // names frame 5, the last one played; in the others the earlier divergence must be kept.
        SessionHooks.OfflineMessageSent!([1]);
        Assert.Equal(divergence ?? "frame 5: the scripts sent a message of 1 bytes the recorded client never sent", replayer.Divergence);
        Assert.Equal(divergence is null ? 1 : 0, replayer.MatchedSends);
    }

    [Fact]
    public void Foreign_damaged_cut_short_and_other_version_recordings_are_refused_with_the_reason()
    {
        var good = File.ReadAllBytes(Record());
        void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(dir, name), bytes);
        Write("foreign.rec", "PNG and other things"u8.ToArray());
        Write("empty.rec", []);
        // The end record takes the last five bytes. Dropping exactly those leaves whole records
        // without an end mark, while dropping nine also cuts four bytes off the record before it.
        Write("noend.rec", good[..^5]);
        Write("cut.rec", good[..^9]);
        var damaged = (byte[])good.Clone();
        // The fifth byte from the end is the kind byte of the end record, so the reader meets a
        // record it does not know.
        damaged[^5] = (byte)'Z';
        Write("damaged.rec", damaged);

        var cases = new (string File, string Reason)[]
        {
            ("foreign.rec", "not a session recording"),
            ("empty.rec", "not a session recording"),
            ("missing.rec", "no recording at"),
            ("noend.rec", "no end mark: it was cut short after frame 5 (--force plays it up to there)"),
            ("cut.rec", "ends in the middle of a record"),
            ("damaged.rec", "unknown record 'Z'"),
        };
        foreach (var (name, reason) in cases)
        {
            Assert.Null(Open(Path.Combine(dir, name), out var error));
            Assert.Contains(reason, error);
        }

        Assert.Null(Open(Path.Combine(dir, "s.rec"), out var versions, resources: "res-8"));
        Assert.Contains("with resources res-7; this is client", versions);
        // Changed after the recording was made, so the file now carries a different client version
        // from the running one.
        Application.Version = "9.9.9";
        Assert.Null(Open(Path.Combine(dir, "s.rec"), out versions));
        Assert.Contains("recorded by client", versions);
        Assert.Contains("(--force replays it anyway)", versions);

        using (var forced = Open(Path.Combine(dir, "s.rec"), out _, force: true))
        {
            Assert.NotNull(forced);
        }

        // force has two things to override here, the changed version and the cut. Playback then
        // runs up to the last whole record.
        using var cutForced = Open(Path.Combine(dir, "cut.rec"), out _, force: true);
        Assert.NotNull(cutForced);
        var played = 0;
        while (cutForced.NextFrame(out _))
        {
            played++;
        }

        // Nine lost bytes reach into the record before the end mark. If that record belongs to
        // frame 5, four frames remain playable, otherwise all five.
        Assert.InRange(played, 4, 5);
    }
}
