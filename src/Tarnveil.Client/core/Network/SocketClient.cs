using System.Net;
using System.Net.Sockets;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Owns the game-server socket: connects, frames outgoing payloads with a 16-bit
/// little-endian length, reassembles incoming frames and hands each one on as an event.
/// Completions run on socket threads; events leave through the sink (the network manager's queue).
/// Events are queued under the client's lock in the order they happen and handed to the sink outside
/// it, by one thread at a time, so a sink may call back into the client from any thread. Events a
/// connection raised before a <see cref="Close"/> may still reach the sink after it returns, but
/// always before any event of a later connection.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;

    /// <summary>Most frames one read can complete (the shortest frame is a length and an id).</summary>
    internal const int FramesPerRead = MAX_READ / 4;

    /// <summary>Largest payload a 16-bit length can state.</summary>
    public const int MaxPayload = ushort.MaxValue;

    /// <summary>Cleared whenever the connection closes; scripts set it after logging in.</summary>
    public static bool loggedIn;

    private readonly object sync = new();
    private readonly Action<List<KeyValuePair<int, ByteBuffer>>> deliver;
    private readonly Func<Task> waitForRoom;

    // Events not yet handed to the sink, in the order they happened (under sync), and the batch
    // being handed on (owned by the one delivering thread). Frames of one read go on together,
    // so the network manager's queue takes its lock once per read.
    private List<KeyValuePair<int, ByteBuffer>> pending = [];
    private List<KeyValuePair<int, ByteBuffer>> delivering = [];
    private bool draining;

    // Recycled message buffers this reader takes from; read only by the (one at a time) read loop.
    private readonly Stack<ByteBuffer> spareBuffers = new();

    private Socket? client;
    private Connection? current;

    // Receive accumulation: bytes of frames not yet complete.
    private byte[] memStream = new byte[MAX_READ];
    private int memLength;

    public SocketClient()
        : this(null)
    {
    }

    /// <summary>Events go to <paramref name="sink"/> instead of the network manager's queue.</summary>
    public SocketClient(Action<int, ByteBuffer>? sink)
    {
        if (sink is null)
        {
            deliver = NetworkManager.AddEvents;
            waitForRoom = NetworkManager.WaitForRoom;
        }
        else
        {
            deliver = events =>
            {
                foreach (var e in events)
                {
                    try
                    {
                        sink(e.Key, e.Value);
                    }
                    catch (System.Exception ex)
                    {
                        Log.Exception(ex, $"SocketClient: the event sink failed on event {e.Key}");
                    }
                }
            };
            waitForRoom = static () => Task.CompletedTask;
        }
    }

    /// <summary>A socket exists and is connected.</summary>
    public bool isConnected
    {
        get
        {
            lock (sync)
            {
                return client is { Connected: true };
            }
        }
    }

    /// <summary>Bytes received but not yet part of a complete frame.</summary>
    internal int BufferedBytes
    {
        get
        {
            lock (sync)
            {
                return memLength;
            }
        }
    }

    /// <summary>Size of the receive accumulation stream.</summary>
    internal int StreamCapacity
    {
        get
        {
            lock (sync)
            {
                return memStream.Length;
            }
        }
    }

    /// <summary>Prepares the receive streams.</summary>
    public void OnRegister()
    {
        lock (sync)
        {
            memLength = 0;
        }
    }

    /// <summary>Closes the connection and releases the receive streams.</summary>
    public void OnRemove()
    {
        Close();
        lock (sync)
        {
            memStream = new byte[MAX_READ];
        }
    }

    /// <summary>Connects to the address and port the scripts configured, unless the command line named another.</summary>
    public void SendConnect()
    {
        LaunchOverrides.ApplyGameServer();
        ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>Closes any connection, then connects to <paramref name="host"/> (name or address) in the background.</summary>
    public void ConnectServer(string host, int port)
    {
        Connection connection;
        try
        {
            Close();
            lock (sync)
            {
                connection = new Connection();
                current = connection;
            }
        }
        catch (System.Exception ex)
        {
            Close();
            Log.Error(ex.Message);
            return;
        }

        _ = ConnectAsync(connection, host, port);
    }

    /// <summary>Frames and sends the buffer's bytes, then closes the buffer. False when nothing was sent.</summary>
    public bool SendMessage(ByteBuffer? buffer)
    {
        if (buffer is null)
        {
            Log.Error("SocketClient: SendMessage was given no buffer; nothing was sent");
            return false;
        }

        try
        {
            return WriteMessage(buffer.WrittenSpan);
        }
        finally
        {
            buffer.Close();
        }
    }

    /// <summary>Frames and sends one payload. Returns false when it was refused or could not be sent.</summary>
    public bool WriteMessage(ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload)
        {
            Log.Error($"SocketClient: message of {payload.Length} bytes refused, a frame holds at most {MaxPayload} bytes; nothing was sent");
            return false;
        }

        var frame = new byte[payload.Length + 2];
        frame[0] = (byte)payload.Length;
        frame[1] = (byte)(payload.Length >> 8);
        payload.CopyTo(frame.AsSpan(2));

        Socket? socket;
        Connection? connection;
        lock (sync)
        {
            socket = client;
            connection = current;
        }

        if (socket is not { Connected: true } || connection is null)
        {
            Raise(Protocal.Exception, new ByteBuffer());
            return false;
        }

        connection.Enqueue(frame, out var startSender);
        if (startSender)
        {
            _ = SendLoopAsync(connection, socket);
        }

        return true;
    }

    /// <summary>Closes the socket and drops unread bytes. A close asked for here raises no event.</summary>
    public void Close()
    {
        lock (sync)
        {
            CloseLocked();
        }
    }

    /// <summary>Reassembles frames from a chunk of the byte stream and queues each complete one.</summary>
    public void OnReceive(byte[] bytes, int length)
    {
        lock (sync)
        {
            ReceiveLocked(bytes, length);
        }

        Deliver();
    }

    // Queues one event from outside the lock and hands it on.
    private void Raise(int code, ByteBuffer buffer)
    {
        lock (sync)
        {
            pending.Add(new KeyValuePair<int, ByteBuffer>(code, buffer));
        }

        Deliver();
    }

    /// <summary>
    /// Hands the queued events to the sink, never under <see cref="sync"/>. Called without the lock after
    /// queueing; when another thread is already delivering, that thread takes these events too, after
    /// the ones before them, so events keep their order and no thread waits on a sink it does not run.
    /// </summary>
    private void Deliver()
    {
        lock (sync)
        {
            if (draining || pending.Count == 0)
            {
                return;
            }

            draining = true;
        }

        var idle = false;
        try
        {
            while (true)
            {
                lock (sync)
                {
                    if (pending.Count == 0)
                    {
                        draining = false;
                        idle = true;
                        return;
                    }

                    (pending, delivering) = (delivering, pending);
                }

                try
                {
                    deliver(delivering);
                }
                catch (System.Exception ex)
                {
                    Log.Exception(ex, "SocketClient: handing socket events on failed");
                }
                finally
                {
                    delivering.Clear();
                }
            }
        }
        finally
        {
            // Whatever went wrong, the next event's thread must be able to deliver again.
            if (!idle)
            {
                lock (sync)
                {
                    draining = false;
                }
            }
        }
    }

    private void CloseLocked()
    {
        // Forget the connection first: cancelling may run its completions inline on this thread.
        var socket = client;
        var connection = current;
        client = null;
        current = null;
        memLength = 0;
        loggedIn = false;

        if (socket is not null)
        {
            try
            {
                if (socket.Connected)
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
            }
            catch (SocketException)
            {
                // Already reset by the peer; closing below is all that is left to do.
            }

            socket.Close();
        }

        connection?.Cancel();
    }

    private async Task ConnectAsync(Connection connection, string host, int port)
    {
        try
        {
            await ConnectCoreAsync(connection, host, port).ConfigureAwait(false);
        }
        catch (System.Exception ex)
        {
            Log.Error($"SocketClient: connect to {host}:{port} failed: {ex.Message}");
            OnDisconnected(connection, DisType.Disconnect, "connect fail");
        }
    }

    private async Task ConnectCoreAsync(Connection connection, string host, int port)
    {
        IPAddress[] addresses;
        try
        {
            addresses = await ResolveAsync(host).ConfigureAwait(false);
        }
        catch (System.Exception ex)
        {
            Log.Error($"host invalid: {host} ({ex.Message})");
            OnDisconnected(connection, DisType.Disconnect, "host invalid");
            return;
        }

        if (addresses.Length == 0)
        {
            Log.Error($"host invalid: {host}");
            OnDisconnected(connection, DisType.Disconnect, "host invalid");
            return;
        }

        if (port is < IPEndPoint.MinPort + 1 or > IPEndPoint.MaxPort)
        {
            Log.Error($"SocketClient: port {port} is out of range");
            OnDisconnected(connection, DisType.Disconnect, "connect fail");
            return;
        }

        // Try each address in the resolver's order, so a name that lists IPv6 first
        // still reaches a server that listens on IPv4 only (and the reverse).
        string lastError = "connect fail";
        foreach (var address in addresses)
        {
            if (connection.IsCancelled)
            {
                return;
            }

            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(address, port, connection.Token).ConfigureAwait(false);
            }
            catch (System.Exception ex)
            {
                socket.Dispose();
                lastError = ex.Message;
                continue;
            }

            OnConnected(connection, socket);
            return;
        }

        if (connection.IsCancelled)
        {
            return;
        }

        Log.Error($"SocketClient: connect to {host}:{port} failed: {lastError}");
        OnDisconnected(connection, DisType.Disconnect, "connect fail");
    }

    private static async Task<IPAddress[]> ResolveAsync(string host)
    {
        if (string.IsNullOrWhiteSpace(host))
        {
            return [];
        }

        if (IPAddress.TryParse(host, out var literal))
        {
            return [literal];
        }

        return await Dns.GetHostAddressesAsync(host).ConfigureAwait(false);
    }

    private void OnConnected(Connection connection, Socket socket)
    {
        var live = false;
        lock (sync)
        {
            if (current != connection || !socket.Connected)
            {
                // Closed or replaced while connecting: nobody waits for this socket any more.
                socket.Dispose();
                if (current == connection)
                {
                    CloseLocked();
                    Disconnected(DisType.Disconnect, "connect fail");
                }
            }
            else
            {
                client = socket;
                memLength = 0;
                live = true;
                pending.Add(new KeyValuePair<int, ByteBuffer>(Protocal.Connect, new ByteBuffer()));
            }
        }

        Deliver();
        if (live)
        {
            _ = ReceiveLoopAsync(connection, socket);
        }
    }

    private async Task ReceiveLoopAsync(Connection connection, Socket socket)
    {
        var chunk = new byte[MAX_READ];
        try
        {
            while (true)
            {
                var read = await socket.ReceiveAsync(chunk.AsMemory(), SocketFlags.None, connection.Token).ConfigureAwait(false);
                if (read < 1)
                {
                    OnDisconnected(connection, DisType.Disconnect, "bytesRead < 1");
                    return;
                }

                lock (sync)
                {
                    if (current != connection)
                    {
                        return;
                    }

                    ReceiveLocked(chunk, read);
                }

                Deliver();

                // While the scripts are behind, read nothing: the kernel's window fills and TCP slows the sender.
                var room = waitForRoom();
                if (!room.IsCompleted)
                {
                    await room.WaitAsync(connection.Token).ConfigureAwait(false);
                }
            }
        }
        catch (System.Exception ex)
        {
            OnDisconnected(connection, DisType.Exception, ex.Message);
        }
    }

    private async Task SendLoopAsync(Connection connection, Socket socket)
    {
        try
        {
            while (connection.TryDequeue(out var frame))
            {
                var sent = 0;
                while (sent < frame.Length)
                {
                    sent += await socket.SendAsync(frame.AsMemory(sent), SocketFlags.None, connection.Token).ConfigureAwait(false);
                }
            }
        }
        catch (System.Exception ex)
        {
            connection.DropPending();
            if (!connection.IsCancelled)
            {
                Log.Error("OnWrite--->>>" + ex.Message);
                Raise(Protocal.Exception, new ByteBuffer());
            }
        }
    }

    private void OnDisconnected(Connection connection, DisType type, string reason)
    {
        lock (sync)
        {
            // Only the live connection reports; a socket we closed or replaced ends quietly,
            // and a connection reports its end once.
            if (current != connection)
            {
                return;
            }

            CloseLocked();
            Disconnected(type, reason);
        }

        Deliver();
    }

    private void Disconnected(DisType type, string reason)
    {
        var code = type == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        Log.Error("Connection was closed by the server:>" + reason + " Distype:>" + type);
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        pending.Add(new KeyValuePair<int, ByteBuffer>(code, buffer));
    }

    private void ReceiveLocked(byte[] bytes, int length)
    {
        // A frame begun in an earlier read is finished from this read's first bytes alone; the
        // frames after it are taken straight from the read, so the stream only ever holds one frame.
        var pos = memLength > 0 ? CompletePending(bytes, length) : 0;
        if (memLength == 0)
        {
            while (length - pos > 2)
            {
                var size = bytes[pos] | (bytes[pos + 1] << 8);
                if (length - pos - 2 < size)
                {
                    break;
                }

                OnPayload(bytes, pos + 2, size);
                pos += 2 + size;
            }

            if (pos < length)
            {
                Append(bytes, pos, length - pos);
            }
        }

        // A large frame grew the stream; once its bytes are gone it goes back to one read's size.
        if (memStream.Length > MAX_READ && memLength <= MAX_READ)
        {
            var small = new byte[MAX_READ];
            Buffer.BlockCopy(memStream, 0, small, 0, memLength);
            memStream = small;
        }
    }

    // Adds what the buffered frame still lacks from the read and hands it on once whole; returns the bytes taken.
    private int CompletePending(byte[] bytes, int length)
    {
        var taken = Math.Min(Math.Max(2 - memLength, 0), length);
        Append(bytes, 0, taken);
        if (memLength < 2)
        {
            return taken;
        }

        var size = memStream[0] | (memStream[1] << 8);
        var missing = 2 + size - memLength;
        var more = Math.Min(missing, length - taken);
        Reserve(2 + size);

        // An empty frame waits for a byte after it, as frames read in one piece do.
        if (more == missing && (missing > 0 || taken < length))
        {
            Append(bytes, taken, more);
            OnPayload(memStream, 2, size);
            memLength = 0;
            return taken + more;
        }

        Append(bytes, taken, more);
        return taken + more;
    }

    private void Reserve(int total)
    {
        if (total > memStream.Length)
        {
            var grown = new byte[total];
            Buffer.BlockCopy(memStream, 0, grown, 0, memLength);
            memStream = grown;
        }
    }

    private void Append(byte[] bytes, int offset, int count)
    {
        var needed = memLength + count;
        if (needed > memStream.Length)
        {
            var grown = new byte[Math.Max(needed, memStream.Length * 2)];
            Buffer.BlockCopy(memStream, 0, grown, 0, memLength);
            memStream = grown;
        }

        Buffer.BlockCopy(bytes, offset, memStream, memLength, count);
        memLength = needed;
    }

    private void OnPayload(byte[] source, int offset, int size)
    {
        if (size < 2)
        {
            Log.Warning($"SocketClient: dropped a frame of {size} byte(s), too short to hold a message id");
            return;
        }

        var id = source[offset] | (source[offset + 1] << 8);
        pending.Add(new KeyValuePair<int, ByteBuffer>(id, ByteBuffer.ForPayload(source, offset, size, spareBuffers)));
    }
}
