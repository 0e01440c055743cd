/*
 * Serves one connected client with two concurrent loops over the same socket. The read loop cuts
 * the byte stream into frames and handles them one after another, changing the session's state and
 * calling into the shared GameWorld. Answers, world messages and flood batches all go through one
 * bounded queue, which the write loop empties in order. A client must log in, then enter the
 * world, before its move, attack, chat, whisper and voice messages count. Either loop ending, or a
 * call to Stop, cancels the session's token, and RunAsync then cleans up.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tarnveil.DevServer.Game;

/// <summary>One client connection: reads frames, answers them, and writes queued frames in order.</summary>
public sealed class GameSession
{
    private readonly Socket socket;
    private readonly GameWorld world;
    private readonly GameServerOptions options;
    // Flood batches in flight: bounds the memory a flood holds while the client reads slowly.
    private const int FloodWindow = 8;

    /// <summary>
    /// The flag marks flood batches, so the write loop knows how many window permits to give back.
    /// </summary>
    private readonly Channel<(byte[] Data, bool Flood)> outgoing;
    /// <summary>
    /// FloodAsync takes a permit before queuing a batch, and the write loop returns it once the
    /// batch is sent.
    /// </summary>
    private readonly SemaphoreSlim floodWindow = new(FloodWindow, FloodWindow);
    private readonly CancellationTokenSource stop;
    /// <summary>
    /// 0 until login succeeds; the handlers use it as the test for being logged in.
    /// </summary>
    private int playerId;
    private string playerName = string.Empty;
    private bool inWorld;
    /// <summary>
    /// 1 while a flood runs. It is accessed atomically because the flood may end on another thread
    /// than the one that reads requests.
    /// </summary>
    private int flooding;

    public GameSession(Socket socket, GameWorld world, GameServerOptions options, CancellationToken serverStop)
    {
        this.socket = socket;
        this.world = world;
        this.options = options;
        stop = CancellationTokenSource.CreateLinkedTokenSource(serverStop);
        // Wait mode makes TryWrite return false on a full queue, which is how Send notices a stuck
        // client; the drop modes would lose frames silently. Flood writes wait for room instead.
        // The capacity is at least 1 because a bounded channel does not accept less.
        outgoing = Channel.CreateBounded<(byte[] Data, bool Flood)>(new BoundedChannelOptions(Math.Max(1, options.SendQueueLimit))
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        // Read once up front, so log lines can still name the client after the socket is disposed.
        Remote = socket.RemoteEndPoint?.ToString() ?? "?";
    }

    public string Remote { get; }

    /// <summary>Queues a frame; a client that stopped reading is dropped rather than buffered without end.</summary>
    public void Send(byte[] frame)
    {
        // TryWrite never waits, so one slow client cannot hold up the caller. It also fails once
        // the queue is completed, but the token is cancelled by then, so no false "queue full"
        // line is logged.
        if (!outgoing.Writer.TryWrite((frame, false)) && !stop.IsCancellationRequested)
        {
            options.Log($"{Remote}: send queue full, dropping the client");
            Stop();
        }
    }

    public async Task RunAsync()
    {
        var writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // Closed by either side; nothing to answer any more.
        }
        finally
        {
            // The order matters: the player leaves the world first, then cancelling and completing
            // the queue release the write loop and any flood. The write loop is awaited before the
            // socket and token source it uses are disposed. Frames still queued at this point are
            // not sent.
            if (inWorld)
            {
                world.Leave(playerId);
            }

            stop.Cancel();
            outgoing.Writer.TryComplete();
            await writer.ConfigureAwait(false);
            socket.Dispose();
            stop.Dispose();
        }
    }

    public void Stop()
    {
        // Stop can come from the server or a late Send after RunAsync has disposed the source, so
        // that case is ignored.
        try
        {
            stop.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // Already finished.
        }
    }

    private async Task ReadLoopAsync()
    {
        var token = stop.Token;
        // The stream must not own the socket, because the write loop still uses it when reading
        // ends; RunAsync disposes it.
        var reader = PipeReader.Create(new NetworkStream(socket, ownsSocket: false));
        try
        {
            while (true)
            {
                var result = await reader.ReadAsync(token).ConfigureAwait(false);
                var buffer = result.Buffer;
                // One read may bring several frames or only part of one, so all complete frames
                // are handled before more bytes are asked for.
                while (TryTakeFrame(ref buffer, out var payload))
                {
                    Handle(payload);
                }

                // Whole frames are consumed up to Start, while the partial rest is marked as
                // examined up to End. Without the second position ReadAsync would return at once
                // with the same partial frame, and the loop would spin.
                reader.AdvanceTo(buffer.Start, buffer.End);
                if (result.IsCompleted)
                {
                    return;
                }
            }
        }
        finally
        {
            await reader.CompleteAsync().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Takes one frame off the front of the buffer, or leaves the buffer untouched and returns
    /// false if the frame is not complete yet. The length is two bytes, low byte first, and does
    /// not count itself: 2C 01 means 44 + 256 = 300 payload bytes, so 302 must be present. A length
    /// of 0 is a frame with an empty payload.
    /// </summary>
    private static bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out byte[] payload)
    {
        payload = [];
        if (buffer.Length < 2)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[2];
        buffer.Slice(0, 2).CopyTo(header);
        var size = header[0] | (header[1] << 8);
        if (buffer.Length < 2 + size)
        {
            return false;
        }

        // Copied because the pipe may reuse its memory after AdvanceTo.
        payload = buffer.Slice(2, size).ToArray();
        buffer = buffer.Slice(2 + size);
        return true;
    }

    private async Task WriteLoopAsync()
    {
        // Frames waiting together go out in one send, so a flood is not one system call per frame.
        var batch = new byte[64 * 1024];
        var reader = outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                var used = 0;
                var floodBatches = 0;
                // Peeking first leaves a frame that does not fit in the queue for the next round:
                // with 60000 bytes used, a frame of 6000 would pass 65536 and waits. An empty
                // batch takes any frame, so one larger than the whole buffer still gets through,
                // on its own and in order.
                while (reader.TryPeek(out var item) && (used == 0 || used + item.Data.Length <= batch.Length))
                {
                    reader.TryRead(out _);
                    floodBatches += item.Flood ? 1 : 0;
                    if (item.Data.Length > batch.Length)
                    {
                        await SendAllAsync(item.Data).ConfigureAwait(false);
                        continue;
                    }

                    item.Data.CopyTo(batch, used);
                    used += item.Data.Length;
                }

                if (used > 0)
                {
                    await SendAllAsync(batch.AsMemory(0, used)).ConfigureAwait(false);
                }

                // Permits go back only after the send, so the window also counts batches the
                // socket has not yet accepted. If the send fails they are not returned, and the
                // cancelled token ends the waiting flood instead.
                if (floodBatches > 0)
                {
                    floodWindow.Release(floodBatches);
                }
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // Cancels the token so the read loop ends too, rather than serving a client that can
            // no longer be answered.
            Stop();
        }
    }

    private async Task SendAllAsync(ReadOnlyMemory<byte> data)
    {
        var sent = 0;
        while (sent < data.Length)
        {
            // A send may accept only part of the data, so the rest is offered again until all of
            // it is out.
            sent += await socket.SendAsync(data[sent..], SocketFlags.None, stop.Token).ConfigureAwait(false);
        }
    }

    private void Handle(byte[] payload)
    {
        DemoMessage message;
        try
        {
            message = DemoMessage.Read(payload);
        }
        catch (InvalidDataException ex)
        {
            // The frame's length was already honoured, so the stream is still aligned and the
            // connection can carry on with the next frame.
            options.Log($"{Remote}: ignored a bad frame of {payload.Length} bytes: {ex.Message}");
            return;
        }

        switch (message.Id)
        {
            case DemoProtocol.Login:
                OnLogin(message);
                break;
            case DemoProtocol.EnterWorld:
                // Needs a login and works once per connection; repeated requests are ignored. The
                // flag is set before Enter, so if Enter throws, the cleanup in RunAsync still
                // calls Leave.
                if (playerId != 0 && !inWorld)
                {
                    inWorld = true;
                    world.Enter(this, playerId, playerName);
                }

                break;
            case DemoProtocol.Move:
                if (inWorld)
                {
                    world.Move(playerId, message.Float("x"), message.Float("z"));
                }

                break;
            case DemoProtocol.Attack:
                if (inWorld)
                {
                    world.Attack(playerId, message.Int("targetId"));
                }

                break;
            case DemoProtocol.Chat:
                OnChat(message);
                break;
            case DemoProtocol.Whisper:
                OnWhisper(message);
                break;
            case DemoProtocol.Voice:
                OnVoice(message);
                break;
            case DemoProtocol.Echo:
                Send(new DemoMessage("EchoAnswer") { ["data"] = message.Bytes("data") }.ToFrame());
                break;
            case DemoProtocol.Ping:
                Send(new DemoMessage("Pong")
                {
                    ["clientTime"] = message.Double("clientTime"),
                    ["serverTime"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
                }.ToFrame());
                break;
            case DemoProtocol.Flood:
                OnFlood(message.Int("count"), message.Int("size"));
                break;
            default:
                options.Log($"{Remote}: ignored {message.Name}, which only the server sends");
                break;
        }
    }

    private void OnLogin(DemoMessage message)
    {
        // Trimmed before the checks, so a name of spaces counts as empty and " Ann " is stored as
        // "Ann".
        var name = message.String("name").Trim();
        string reason;
        if (playerId != 0)
        {
            reason = "already logged in";
        }
        else if (name.Length == 0 || name.Length > DemoProtocol.MaxNameLength || name.Any(char.IsControl))
        {
            reason = $"a name needs 1 to {DemoProtocol.MaxNameLength} printable characters";
        }
        else
        {
            playerId = world.NewPlayerId();
            playerName = name;
            options.Log($"{Remote}: '{name}' logged in as {playerId}");
            Send(new DemoMessage("LoginAnswer") { ["ok"] = 1, ["playerId"] = playerId, ["reason"] = "" }.ToFrame());
            return;
        }

        Send(new DemoMessage("LoginAnswer") { ["ok"] = 0, ["playerId"] = 0, ["reason"] = reason }.ToFrame());
    }

    private void OnChat(DemoMessage message)
    {
        var text = ChatText(message.String("text"));
        if (!inWorld || text.Length == 0)
        {
            return;
        }

        var channel = message.Int("channel");
        if (!DemoProtocol.PublicChannels.Contains(channel))
        {
            options.Log($"{Remote}: chat on channel {channel} ignored");
            return;
        }

        world.Say(channel, playerId, playerName, text);
    }

    /// <summary>
    /// Trims first, so outer spaces do not count toward the limit; a longer text is cut, not
    /// refused.
    /// </summary>
    private static string ChatText(string text)
    {
        text = text.Trim();
        return text.Length > DemoProtocol.MaxChatLength ? text[..DemoProtocol.MaxChatLength] : text;
    }

    private void OnWhisper(DemoMessage message)
    {
        var text = ChatText(message.String("text"));
        if (!inWorld || text.Length == 0)
        {
            return;
        }

        if (!world.Whisper(playerId, playerName, message.Int("toId"), text))
        {
            options.Log($"{Remote}: whisper to {message.Int("toId")}, who is not in the world, ignored");
        }
    }

    private void OnVoice(DemoMessage message)
    {
        if (!inWorld)
        {
            return;
        }

        var channel = message.Int("channel");
        var url = message.String("url");
        var seconds = message.Float("seconds");
        // The checks run in order and the first that fails gives the logged reason; the client
        // itself gets no answer.
        string? refusal = null;
        if (channel != DemoProtocol.PrivateChannel && !DemoProtocol.PublicChannels.Contains(channel))
        {
            // NaN would pass both range comparisons, since each is false for it, so finiteness is
            // tested separately.
            refusal = $"channel {channel}";
        }
        else if (!float.IsFinite(seconds) || seconds <= 0 || seconds > DemoProtocol.MaxVoiceSeconds)
        {
            refusal = $"length {seconds} s";
        }
        else if (!IsVoiceUrl(url))
        {
            refusal = "address not from the voice server";
        }

        if (refusal is not null)
        {
            options.Log($"{Remote}: voice message refused: {refusal}");
            return;
        }

        if (!world.Voice(channel, playerId, playerName, message.Int("toId"), url, seconds))
        {
            options.Log($"{Remote}: voice message to {message.Int("toId")}, who is not in the world, ignored");
        }
    }

    private bool IsVoiceUrl(string url)
    {
        if (url.Length == 0 || url.Length > DemoProtocol.MaxVoiceUrlLength || url.Any(char.IsControl)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return false;
        }

        // With no prefix set, any address that passed the checks above is accepted. The comparison
        // is case-sensitive.
        return options.VoiceUrlPrefix is not { } prefix || url.StartsWith(prefix, StringComparison.Ordinal);
    }

    private void OnFlood(int count, int size)
    {
        if (count < 0 || count > DemoProtocol.MaxFloodCount || size < 0 || size > DemoProtocol.MaxFloodSize)
        {
            options.Log($"{Remote}: flood of {count} x {size} bytes refused");
            return;
        }

        // Exchange returns the old value, so 1 means another flood holds the flag and only one
        // caller can change it from 0.
        if (Interlocked.Exchange(ref flooding, 1) == 1)
        {
            options.Log($"{Remote}: flood refused, one is running");
            return;
        }

        // Not awaited, so the read loop goes on handling other messages, such as pings, while the
        // flood runs.
        _ = FloodAsync(count, size);
    }

    private async Task FloodAsync(int count, int size)
    {
        try
        {
            var filler = new byte[size];
            for (var i = 0; i < size; i++)
            {
                // The cast wraps every 256 bytes, so the filler repeats 0 to 255.
                filler[i] = (byte)i;
            }

            // One encoded frame, copied with its sequence number patched in,
            // packed many to a batch so the flood costs a copy per frame rather than a queue hop.
            // seq is a fixed32 field written first: tag byte at 8, value at 9 (after length, id and block count);
            // the template carries 1 so the field is not left out as a zero.
            var template = new DemoMessage("FloodItem") { ["seq"] = 1, ["data"] = filler }.ToFrame();
            // As an example, a frame of 100 bytes gives 16384 / 100 = 163 frames to a batch; a
            // count of 1000 then makes six full batches and a last one of 22.
            var perBatch = Math.Max(1, 16 * 1024 / template.Length);
            for (var seq = 0; seq < count;)
            {
                var frames = Math.Min(perBatch, count - seq);
                var batch = new byte[frames * template.Length];
                // The inner loop also advances seq, which is why the outer loop has no step of its
                // own. Numbers run from 0 to count - 1.
                for (var i = 0; i < frames; i++, seq++)
                {
                    var at = i * template.Length;
                    template.CopyTo(batch, at);
                    // Little-endian is the wire order of a fixed32 field, and its fixed width
                    // keeps every frame as long as the template.
                    BinaryPrimitives.WriteInt32LittleEndian(batch.AsSpan(at + 9), seq);
                }

                // The permit comes before the queue slot, so at most eight batches are queued or
                // being sent, with one more built and waiting here.
                await floodWindow.WaitAsync(stop.Token).ConfigureAwait(false);
                await outgoing.Writer.WriteAsync((batch, true), stop.Token).ConfigureAwait(false);
            }

            // Sent through the same queue, so it reaches the client after every batch. It took no
            // permit, hence the false flag. A count of 0 skips the loop and sends only this.
            await outgoing.Writer.WriteAsync((new DemoMessage("FloodDone") { ["count"] = count }.ToFrame(), false), stop.Token)
                .ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or ChannelClosedException or ObjectDisposedException)
        {
            // The client went away mid-flood.
        }
        finally
        {
            // Cleared on failure as well as success, so a later request can start a new flood.
            Volatile.Write(ref flooding, 0);
        }
    }
}
