/*
 * Defines the byte layout of a session recording, with the write side, the matching read side and
 * a checking pass in one place. SessionRecorder calls WriteHeader once, then writes the tags
 * itself and takes input bodies from WriteInput. SessionReplayer runs Check over the path first,
 * then opens the file again, skips the header with ReadHeader and walks the records with its own
 * loop and ReadInput. No state is kept between calls: each works at the stream's current position,
 * so reads must mirror writes in field order and width.
 */
using System.Numerics;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The header of a session recording.</summary>
public sealed record SessionHeader(string ClientVersion, string ResourceVersion, DateTime RecordedUtc, int Seed);

/// <summary>What a whole pass over a recording found.</summary>
public sealed record SessionSummary(SessionHeader Header, int FirstFrame, int LastFrame, int? ScriptStartFrame, long SocketEvents, bool Ended);

/// <summary>
/// The recording format: "TVSESSION" and a format byte, the header (client version, resource version,
/// date, seed), then records, each a tag byte: 'F' frame number and real time since start (every frame),
/// 'I' the input state when it changed, 'S' a socket event (code, payload), 'O' a message the scripts
/// sent (payload), 'A' the frame the scripts started on, 'E' the end. Little-endian throughout; read as a stream, never whole.
/// </summary>
public static class SessionFile
{
    /// <summary>
    /// ReadHeader accepts this exact value only, so raising it refuses recordings made before.
    /// </summary>
    public const byte FormatVersion = 1;
    /// <summary>
    /// Tags are stored in files, so changing one breaks existing recordings. A new tag needs a case
    /// in Check, which rejects unknown ones, and in the replayer's loop, which stops at them.
    /// </summary>
    public const byte Frame = (byte)'F';
    public const byte InputState = (byte)'I';
    public const byte Socket = (byte)'S';
    public const byte ScriptStart = (byte)'A';
    public const byte Sent = (byte)'O';
    public const byte End = (byte)'E';

    /// <summary>A socket payload above this is not one the link would deliver: the file is damaged.</summary>
    public const int MaxPayload = 64 * 1024 * 1024;

    /// <summary>
    /// WriteInput cuts to these limits and ReadInput throws above them. The counts are stored as a
    /// ushort for keys and a byte for touches, so the limits must fit those types.
    /// </summary>
    private const int MaxKeys = 512;
    private const int MaxTouches = 64;
    private static readonly byte[] Magic = "TVSESSION"u8.ToArray();

    public static void WriteHeader(BinaryWriter w, SessionHeader h)
    {
        w.Write(Magic);
        w.Write(FormatVersion);
        w.Write(h.ClientVersion);
        w.Write(h.ResourceVersion);
        // ToBinary stores the kind along with the ticks, so FromBinary gives back a UTC date.
        w.Write(h.RecordedUtc.ToBinary());
        w.Write(h.Seed);
    }

    /// <summary>Reads the header; null and a reason when the file is not a recording of ours.</summary>
    public static SessionHeader? ReadHeader(BinaryReader r, out string error)
    {
        error = string.Empty;
        try
        {
            // ReadBytes returns a shorter array at the end of the file instead of throwing, so an
            // empty file fails the comparison below.
            var magic = r.ReadBytes(Magic.Length);
            if (!magic.AsSpan().SequenceEqual(Magic))
            {
                error = "not a session recording (it does not start with TVSESSION)";
                return null;
            }

            var format = r.ReadByte();
            if (format != FormatVersion)
            {
                error = $"recording format {format}; this client reads format {FormatVersion}";
                return null;
            }

            // Arguments are evaluated left to right, which keeps these reads in the order
            // WriteHeader wrote them.
            return new SessionHeader(r.ReadString(), r.ReadString(), DateTime.FromBinary(r.ReadInt64()), r.ReadInt32());
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            error = "the recording's header is cut short or damaged";
            return null;
        }
    }

    /// <summary>
    /// Writes the body without its tag. The recorder compares these bytes with the last ones to
    /// detect a change, so equal input must give equal bytes.
    /// </summary>
    public static void WriteInput(BinaryWriter w, InputSnapshot s)
    {
        w.Write(s.MousePosition.X);
        w.Write(s.MousePosition.Y);
        // One bit per button: buttons 0 and 2 held give 1 + 4 = 5.
        byte buttons = 0;
        for (var i = 0; i < 3; i++)
        {
            buttons |= (byte)(s.MouseButtons[i] ? 1 << i : 0);
        }

        w.Write(buttons);
        w.Write(s.Wheel.X);
        w.Write(s.Wheel.Y);
        // Sorted so that the same held keys give the same bytes whatever order they are enumerated
        // in.
        var keys = s.KeysDown.Order().Take(MaxKeys).ToArray();
        w.Write((ushort)keys.Length);
        foreach (var k in keys)
        {
            w.Write((int)k);
        }

        w.Write(s.Text.ToString());
        var touches = s.Touches.Take(MaxTouches).ToArray();
        w.Write((byte)touches.Length);
        foreach (var t in touches)
        {
            w.Write(t.Id);
            w.Write(t.Position.X);
            w.Write(t.Position.Y);
        }
    }

    public static void ReadInput(BinaryReader r, InputSnapshot s)
    {
        // Callers reuse one snapshot, and keys, text and touches are added below, so it is reset
        // first.
        s.Reset();
        s.MousePosition = new Vector2(r.ReadSingle(), r.ReadSingle());
        var buttons = r.ReadByte();
        for (var i = 0; i < 3; i++)
        {
            s.MouseButtons[i] = (buttons & (1 << i)) != 0;
        }

        s.Wheel = new Vector2(r.ReadSingle(), r.ReadSingle());
        var keys = r.ReadUInt16();
        // WriteInput never stores more than the limit, so a higher count means damage.
        if (keys > MaxKeys)
        {
            throw new InvalidDataException($"{keys} keys held in one input record");
        }

        for (var i = 0; i < keys; i++)
        {
            s.KeysDown.Add((KeyCode)r.ReadInt32());
        }

        s.Text.Append(r.ReadString());
        var touches = r.ReadByte();
        if (touches > MaxTouches)
        {
            throw new InvalidDataException($"{touches} touches in one input record");
        }

        for (var i = 0; i < touches; i++)
        {
            s.Touches.Add(new RawPointer(r.ReadInt32(), new Vector2(r.ReadSingle(), r.ReadSingle())));
        }
    }

    /// <summary>Reads the whole file once, record by record, to check it before a replay.</summary>
    public static SessionSummary? Check(string path, out string error)
    {
        // Null refuses the file; a summary with Ended false still sets the error, but a forced
        // replay can play it up to LastFrame.
        error = string.Empty;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(stream, Encoding.UTF8);
            if (ReadHeader(r, out error) is not { } header)
            {
                return null;
            }

            // -1 means no frame yet, which lets a recording start at frame 0.
            int first = -1, last = -1;
            int? start = null;
            long events = 0;
            var scratch = new InputSnapshot();
            while (true)
            {
                // Taken before the tag, so messages point at the record's start.
                var at = stream.Position;
                // The stream gives -1 at the end, which tells a file ending between records from
                // one cut inside a record.
                var tag = stream.ReadByte();
                if (tag < 0)
                {
                    error = last < 0
                        ? "the recording holds no frame"
                        : $"the recording has no end mark: it was cut short after frame {last}";
                    return new SessionSummary(header, first, last, start, events, Ended: false);
                }

                try
                {
                    switch ((byte)tag)
                    {
                        case Frame:
                            var frame = r.ReadInt32();
                            var time = r.ReadDouble();
                            // Numbers must rise but may skip: after frame 5, 8 passes and 5 fails.
                            if (frame <= last || double.IsNaN(time) || time < 0)
                            {
                                error = $"frame {frame} at byte {at} does not follow frame {last}: the file is damaged";
                                return null;
                            }

                            first = first < 0 ? frame : first;
                            last = frame;
                            break;
                        case InputState:
                            ReadInput(r, scratch);
                            break;
                        case Socket:
                        case Sent:
                            // Only socket events carry a code before the length.
                            if (tag == Socket)
                            {
                                r.ReadInt32();
                            }

                            var length = r.ReadInt32();
                            // Checked before seeking, since a negative length would move the
                            // stream backwards.
                            if (length < 0 || length > MaxPayload)
                            {
                                error = $"a socket event of {length} bytes at byte {at}: the file is damaged";
                                return null;
                            }

                            // Seeking past the end does not fail by itself. In a 100-byte file, 20
                            // bytes from position 90 give 110, so the payload is cut short.
                            if (stream.Seek(length, SeekOrigin.Current) > stream.Length)
                            {
                                throw new EndOfStreamException();
                            }

                            events += tag == Socket ? 1 : 0;
                            break;
                        case ScriptStart:
                            start = r.ReadInt32();
                            break;
                        case End:
                            // The frame number is read only to prove the end mark is complete.
                            r.ReadInt32();
                            return new SessionSummary(header, first, last, start, events, Ended: true);
                        default:
                            error = $"unknown record '{(char)tag}' at byte {at}: the file is damaged or not a recording";
                            return null;
                    }
                }
                catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException or FormatException)
                {
                    // Caught here, inside the loop, because EndOfStreamException is also an
                    // IOException and the outer catch would discard the frames already found.
                    error = $"the recording ends in the middle of a record at byte {at}, after frame {last}: it was cut short";
                    return new SessionSummary(header, first, last, start, events, Ended: false);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the recording: {ex.Message}";
            return null;
        }
    }
}
