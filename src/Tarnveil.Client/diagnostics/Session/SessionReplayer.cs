using System.Text;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Plays a session recording back into a client that runs without a server under a manual clock: each
/// frame gets its recorded time, input state and socket events, the scripts start on the recorded frame,
/// the socket stays offline and the shell's randomness takes the recorded seed. The file is read as a stream.
/// </summary>
public sealed class SessionReplayer : IInputDevice, IDisposable
{
    private readonly FileStream stream;
    private readonly BinaryReader reader;
    private readonly InputSnapshot input = new();
    private readonly List<(int Code, byte[] Payload)> frameEvents = [];
    private readonly Queue<(int Frame, byte[] Payload)> expectedSends = new();
    private readonly Action<byte[]> onSent;
    private bool pendingFrame;
    private int pendingNumber;
    private double pendingTime;
    private bool finished;

    private SessionReplayer(FileStream stream, BinaryReader reader, SessionSummary summary)
    {
        this.stream = stream;
        this.reader = reader;
        Summary = summary;
        onSent = CompareSent;
    }

    /// <summary>Messages the replayed scripts sent that matched the recorded ones, in order.</summary>
    public int MatchedSends { get; private set; }

    /// <summary>The first place the replayed scripts sent something other than the recorded client did; null while they agree.</summary>
    public string? Divergence { get; private set; }

    public SessionSummary Summary { get; }

    public SessionHeader Header => Summary.Header;

    /// <summary>The recorded frame number of the frame last handed out.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Opens a recording after checking all of it. A foreign, damaged or cut-short file is refused, and so is
    /// one from another client or resource version unless <paramref name="force"/> (a cut-short one then plays
    /// up to where it ends). Null and the reason when refused.
    /// </summary>
    public static SessionReplayer? Open(string path, string resourceVersion, bool force, out string error)
    {
        if (!File.Exists(path))
        {
            error = $"no recording at {path}";
            return null;
        }

        if (SessionFile.Check(path, out error) is not { } summary)
        {
            return null;
        }

        if (!summary.Ended)
        {
            if (!force || summary.LastFrame < 0)
            {
                error += force ? string.Empty : " (--force plays it up to there)";
                return null;
            }

            Log.Warning($"replay: {error}; playing up to there");
        }

        var h = summary.Header;
        if (h.ClientVersion != Application.Version || h.ResourceVersion != resourceVersion)
        {
            var what = $"recorded by client {h.ClientVersion} with resources {h.ResourceVersion}; this is client {Application.Version} with resources {resourceVersion}";
            if (!force)
            {
                error = what + " (--force replays it anyway)";
                return null;
            }

            Log.Warning("replay: " + what + "; replaying anyway");
        }

        error = string.Empty;
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        var reader = new BinaryReader(stream, Encoding.UTF8);
        SessionFile.ReadHeader(reader, out _);
        return new SessionReplayer(stream, reader, summary);
    }

    /// <summary>Hooks the replay into the shell: offline socket, held script start, the recorded seed, its input.</summary>
    public void Install()
    {
        SessionHooks.OfflineSocket = true;
        // A session whose scripts never started keeps them from starting in the replay too.
        SessionHooks.ScriptStartFrame = Summary.ScriptStartFrame ?? int.MaxValue;
        ShellRandom.UseSeed(Header.Seed);
        Input.Device = this;
        SessionHooks.OfflineMessageSent = onSent;
    }

    // The scripts' sends, checked against the recording in order: the first difference is where the replay left it.
    private void CompareSent(byte[] payload)
    {
        if (Divergence is not null)
        {
            return;
        }

        if (!expectedSends.TryDequeue(out var expected))
        {
            Divergence = $"frame {Frame}: the scripts sent a message of {payload.Length} bytes the recorded client never sent";
        }
        else if (expected.Frame != Frame || !expected.Payload.AsSpan().SequenceEqual(payload))
        {
            Divergence = $"frame {Frame}: the scripts sent {Describe(payload)} where the recorded client sent {Describe(expected.Payload)} on frame {expected.Frame}";
        }
        else
        {
            MatchedSends++;
            return;
        }

        Log.Warning("replay: diverged at " + Divergence);
    }

    private static string Describe(byte[] payload) =>
        $"{payload.Length} bytes ({Convert.ToHexString(payload.AsSpan(0, Math.Min(16, payload.Length)))}{(payload.Length > 16 ? "…" : string.Empty)})";

    /// <summary>
    /// Reads the next recorded frame: its real time since the start, its input and its socket events, which
    /// are queued for the frame's dispatch. False at the end of the recording.
    /// </summary>
    public bool NextFrame(out double realtime)
    {
        realtime = 0;
        frameEvents.Clear();
        if (finished || (!pendingFrame && !ReadUntilFrame()))
        {
            finished = true;
            return false;
        }

        Frame = pendingNumber;
        realtime = pendingTime;
        pendingFrame = false;
        ReadUntilFrame();
        foreach (var (code, payload) in frameEvents)
        {
            NetworkManager.AddEvent(code, new ByteBuffer(payload));
        }

        return true;
    }

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.MousePosition = input.MousePosition;
        Array.Copy(input.MouseButtons, snapshot.MouseButtons, 3);
        snapshot.Wheel = input.Wheel;
        snapshot.KeysDown.UnionWith(input.KeysDown);
        snapshot.Text.Append(input.Text);
        snapshot.Touches.AddRange(input.Touches);
    }

    // Reads records up to the next frame mark (kept as pending) or the end; false when no frame follows.
    private bool ReadUntilFrame()
    {
        try
        {
            while (true)
            {
                var tag = stream.ReadByte();
                switch (tag)
                {
                    case SessionFile.Frame:
                        pendingNumber = reader.ReadInt32();
                        pendingTime = reader.ReadDouble();
                        pendingFrame = true;
                        return true;
                    case SessionFile.InputState:
                        SessionFile.ReadInput(reader, input);
                        break;
                    case SessionFile.Socket:
                        var code = reader.ReadInt32();
                        var length = reader.ReadInt32();
                        frameEvents.Add((code, reader.ReadBytes(length)));
                        break;
                    case SessionFile.Sent:
                        var sentLength = reader.ReadInt32();
                        expectedSends.Enqueue((pendingFrame ? pendingNumber : Frame, reader.ReadBytes(sentLength)));
                        break;
                    case SessionFile.ScriptStart:
                        reader.ReadInt32();
                        break;
                    default:
                        return false;
                }
            }
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or InvalidDataException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(Input.Device, this))
        {
            Input.Device = null!;
        }

        SessionHooks.OfflineSocket = false;
        SessionHooks.ScriptStartFrame = null;
        if (ReferenceEquals(SessionHooks.OfflineMessageSent, onSent))
        {
            SessionHooks.OfflineMessageSent = null;
        }
        reader.Dispose();
        stream.Dispose();
    }
}
