using System.Buffers.Binary;
using System.Text;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Message codec shared by the socket link and the scripts. Integers are little-endian,
/// floating point values big-endian; strings carry a 16-bit byte count, byte blocks a 32-bit one.
/// Writes append at the end, reads advance from the read position, so a buffer can be
/// written and then read back.
/// </summary>
public sealed class ByteBuffer : IKeepsScriptBox
{
    private static readonly UTF8Encoding Utf8 = new(false, false);

    object? IKeepsScriptBox.ScriptBox { get; set; }

    private byte[] data;
    private int length;
    private int position;
    private bool closed;

    // Buffers the link fills from received frames come back here once dispatched and closed, with
    // their arrays and script-side objects, so messages allocate neither buffers nor payload copies.
    // The pool holds as many buffers as the link can have undelivered (the backlog limit plus one
    // read's frames), so even a flood held at that limit reuses them all; arrays are kept up to
    // 4 KB each and a megabyte in all, beyond that a buffer comes back without its array.
    private const int MaxPooledBuffers = 16_384;
    private const int MaxPooledArray = 4096;
    private const long MaxPooledArrayBytes = 1 << 20;
    private static readonly Stack<ByteBuffer> Pool = new();
    private static long pooledArrayBytes;
    private bool pooled;
    private bool inPool;
    private byte[]? spare;

    /// <summary>An empty buffer for writing.</summary>
    public ByteBuffer()
    {
        data = [];
    }

    /// <summary>A buffer for reading the given bytes from the start.</summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        length = data.Length;
    }

    /// <summary>Takes ownership of <paramref name="data"/> and starts reading at <paramref name="start"/>.</summary>
    internal ByteBuffer(byte[] data, int start)
    {
        this.data = data;
        length = data.Length;
        position = start;
    }

    /// <summary>Bytes held (written or given).</summary>
    public int Length => length;

    /// <summary>Read position.</summary>
    public int Position => position;

    /// <summary>Bytes left to read.</summary>
    public int Remaining => length - position;

    public bool IsClosed => closed;

    /// <summary>Empties the buffer; with data, refills it for reading from the start.</summary>
    public bool SetData(byte[]? data)
    {
        closed = false;
        position = 0;
        if (data is null)
        {
            this.data = [];
            length = 0;
        }
        else
        {
            this.data = (byte[])data.Clone();
            length = data.Length;
        }

        return true;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;

    public void WriteShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), v);

    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);

    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);

    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);

    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    public void WriteString(string? v)
    {
        v ??= string.Empty;
        var count = Utf8.GetByteCount(v);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException(
                $"ByteBuffer.WriteString: {count} UTF-8 bytes do not fit a 16-bit count (at most {ushort.MaxValue})");
        }

        WriteShort((ushort)count);
        Utf8.GetBytes(v, Reserve(count));
    }

    public void WriteBytes(byte[]? v)
    {
        v ??= [];
        WriteInt(v.Length);
        v.CopyTo(Reserve(v.Length));
    }

    /// <summary>A script-side byte block, written like <see cref="WriteBytes"/>.</summary>
    public void WriteBuffer(byte[]? v) => WriteBytes(v);

    public byte ReadByte() => Take(1)[0];

    public ushort ReadShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    public string ReadString()
    {
        int count = ReadShort();
        return Utf8.GetString(Take(count));
    }

    public byte[] ReadBytes() => ReadBlock().ToArray();

    /// <summary><see cref="ReadBytes"/> for the scripts: the block goes into the script string without an array in between.</summary>
    internal ScriptBytes ReadBytesForScript() => ReadBlock();

    private ScriptBytes ReadBlock()
    {
        var count = ReadInt();
        if (count < 0)
        {
            throw new InvalidDataException($"ByteBuffer.ReadBytes: negative count {count} at position {position - 4}");
        }

        var at = position;
        Take(count);
        return new ScriptBytes(data, at, count);
    }

    /// <summary>A script-side byte block, read like <see cref="ReadBytes"/>.</summary>
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>All bytes held, from the start.</summary>
    public byte[] ToBytes()
    {
        ThrowIfClosed();
        return data.AsSpan(0, length).ToArray();
    }

    public void Flush()
    {
    }

    /// <summary>Releases the contents; later reads and writes fail.</summary>
    public void Close()
    {
        closed = true;
        if (pooled && data.Length > 0)
        {
            spare = data;
        }

        data = [];
        length = 0;
        position = 0;
    }

    /// <summary>
    /// A buffer holding a received frame's payload (id included), reading after the id. A reader
    /// passes its own <paramref name="stash"/>: it refills from the returned buffers with one lock
    /// when empty, so frames take no lock each.
    /// </summary>
    internal static ByteBuffer ForPayload(byte[] source, int offset, int size, Stack<ByteBuffer>? stash = null)
    {
        ByteBuffer? buffer = null;
        if (stash is not null)
        {
            if (stash.Count == 0)
            {
                lock (Pool)
                {
                    while (Pool.TryPop(out var returned))
                    {
                        returned.inPool = false;
                        stash.Push(returned);
                    }

                    pooledArrayBytes = 0;
                }
            }

            stash.TryPop(out buffer);
        }
        else
        {
            lock (Pool)
            {
                if (Pool.TryPop(out buffer))
                {
                    buffer.inPool = false;
                    pooledArrayBytes -= buffer.spare?.Length ?? 0;
                }
            }
        }

        buffer ??= new ByteBuffer { pooled = true };
        var array = buffer.spare is { } kept && kept.Length >= size ? kept : new byte[Math.Max(size, 64)];
        Buffer.BlockCopy(source, offset, array, 0, size);
        buffer.spare = null;
        buffer.data = array;
        buffer.length = size;
        buffer.position = Math.Min(2, size);
        buffer.closed = false;
        return buffer;
    }

    /// <summary>After a frame's dispatch: the link's closed buffers go back with one lock (scripts must not keep them).</summary>
    internal static void RecycleAll(List<KeyValuePair<int, ByteBuffer>> dispatched)
    {
        var limit = PoolLimit;
        lock (Pool)
        {
            foreach (var (_, buffer) in dispatched)
            {
                if (Pool.Count >= limit)
                {
                    return;
                }

                if (!buffer.pooled || !buffer.closed || buffer.inPool)
                {
                    continue;
                }

                if (buffer.spare is { } kept && (kept.Length > MaxPooledArray || pooledArrayBytes + kept.Length > MaxPooledArrayBytes))
                {
                    buffer.spare = null;
                }

                pooledArrayBytes += buffer.spare?.Length ?? 0;
                buffer.inPool = true;
                Pool.Push(buffer);
            }
        }
    }

    /// <summary>Most buffers kept: every event the link may hold undelivered, within a fixed ceiling.</summary>
    internal static int PoolLimit =>
        (int)Math.Min(Math.Max(AppConst.SocketBacklogEvents, 0) + (long)SocketClient.FramesPerRead, MaxPooledBuffers);

    /// <summary>Moves the read position (benchmarks re-read one buffer).</summary>
    internal void Rewind(int start) => position = Math.Clamp(start, 0, length);

    internal ReadOnlySpan<byte> WrittenSpan
    {
        get
        {
            ThrowIfClosed();
            return data.AsSpan(0, length);
        }
    }

    private Span<byte> Reserve(int count)
    {
        ThrowIfClosed();
        var needed = length + count;
        if (needed > data.Length)
        {
            var grown = new byte[Math.Max(needed, Math.Max(16, data.Length * 2))];
            data.AsSpan(0, length).CopyTo(grown);
            data = grown;
        }

        var span = data.AsSpan(length, count);
        length = needed;
        return span;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        ThrowIfClosed();
        if (count > length - position)
        {
            throw new EndOfStreamException(
                $"ByteBuffer: reading {count} bytes at position {position} runs past the end ({length} bytes)");
        }

        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }

    private void ThrowIfClosed()
    {
        if (closed)
        {
            throw new ObjectDisposedException(nameof(ByteBuffer), "ByteBuffer was closed; buffers of socket events live only for the call that receives them");
        }
    }
}
