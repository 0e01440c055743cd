using System.Text;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Writes a session recording while the client runs: every frame's number and real time, the input state
/// whenever it changed, every socket event the per-frame dispatch delivers, the frame the scripts started
/// on, and the seed of the shell's randomness. Written as it goes (a crash leaves all but the last moments).
/// </summary>
public sealed class SessionRecorder : IDisposable
{
    private readonly EngineHost host;
    private readonly FileStream stream;
    private readonly BinaryWriter writer;
    private readonly Action onInput;
    private readonly MemoryStream inputBytes = new();
    private readonly BinaryWriter inputWriter;
    private readonly object gate = new();
    private byte[] lastInput = [];
    private double lastFlush;
    private bool closed;

    private SessionRecorder(EngineHost host, FileStream stream, SessionHeader header)
    {
        this.host = host;
        this.stream = stream;
        Header = header;
        writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        inputWriter = new BinaryWriter(inputBytes, Encoding.UTF8, leaveOpen: true);
        SessionFile.WriteHeader(writer, header);
        onInput = RecordFrame;
        host.AddFrameHook(FramePhase.Input, onInput);
        SessionHooks.SocketEventDispatching = RecordSocket;
        SessionHooks.SocketMessageSending = payload => Write(w =>
        {
            w.Write(SessionFile.Sent);
            w.Write(payload.Length);
            w.Write(payload);
        });
        SessionHooks.ScriptsStarting = frame => Write(w =>
        {
            w.Write(SessionFile.ScriptStart);
            w.Write(frame);
        });
        ShellRandom.UseSeed(header.Seed);
    }

    public SessionHeader Header { get; }

    public string Path => stream.Name;

    /// <summary>
    /// Starts recording into <paramref name="path"/> (replaced if it exists). Add it after the input
    /// step's frame hook so it sees each frame's input. Null and a reason when the file cannot be made.
    /// </summary>
    public static SessionRecorder? Start(EngineHost host, string path, string resourceVersion, out string error, int? seed = null)
    {
        error = string.Empty;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            var header = new SessionHeader(Application.Version, resourceVersion, DateTime.UtcNow, seed ?? Random.Shared.Next());
            return new SessionRecorder(host, stream, header);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot record to {path}: {ex.Message}";
            return null;
        }
    }

    private void RecordFrame()
    {
        var clock = host.Clock;
        inputBytes.SetLength(0);
        SessionFile.WriteInput(inputWriter, Input.LastSnapshot);
        inputWriter.Flush();
        var changed = !inputBytes.GetBuffer().AsSpan(0, (int)inputBytes.Length).SequenceEqual(lastInput);
        if (changed)
        {
            lastInput = inputBytes.ToArray();
        }

        Write(w =>
        {
            w.Write(SessionFile.Frame);
            w.Write(clock.FrameCount);
            w.Write(clock.RealtimeAsDouble);
            if (changed)
            {
                w.Write(SessionFile.InputState);
                w.Write(lastInput);
            }
        });

        // Kept on disk about once a second, so a crash loses little.
        if (clock.RealtimeAsDouble - lastFlush >= 1)
        {
            lastFlush = clock.RealtimeAsDouble;
            Write(w => w.Flush());
        }
    }

    private void RecordSocket(int code, ByteBuffer buffer)
    {
        var payload = buffer.Remaining > 0 ? buffer.ToBytes().AsSpan(buffer.Position).ToArray() : [];
        Write(w =>
        {
            w.Write(SessionFile.Socket);
            w.Write(code);
            w.Write(payload.Length);
            w.Write(payload);
        });
    }

    private void Write(Action<BinaryWriter> write)
    {
        lock (gate)
        {
            if (closed)
            {
                return;
            }

            try
            {
                write(writer);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                closed = true;
                Log.Error($"session recording to {stream.Name} stopped: {ex.Message}");
            }
        }
    }

    /// <summary>Writes the end mark and closes the file.</summary>
    public void Dispose()
    {
        host.RemoveFrameHook(FramePhase.Input, onInput);
        if (ReferenceEquals(SessionHooks.SocketEventDispatching?.Target, this))
        {
            SessionHooks.SocketEventDispatching = null;
        }

        SessionHooks.ScriptsStarting = null;
        SessionHooks.SocketMessageSending = null;
        Write(w =>
        {
            w.Write(SessionFile.End);
            w.Write(host.Clock.FrameCount);
            w.Flush();
        });
        lock (gate)
        {
            closed = true;
            writer.Dispose();
            stream.Dispose();
        }

        inputWriter.Dispose();
        inputBytes.Dispose();
    }
}
