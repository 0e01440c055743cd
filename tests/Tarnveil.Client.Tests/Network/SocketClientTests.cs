/*
 * Exercises SocketClient over loopback TCP, with a LoopbackPeer playing the server and an EventLog
 * as the client's sink. Connects and received data are handled away from the test's thread, so
 * tests wait with WaitFor, WaitForCode or WaitUntil before they assert. Connect makes the first
 * connection of a test and ConnectAgain a later one. Many tests end by comparing the whole list of
 * codes after a further connect, which also catches a late or doubled event from the earlier
 * connection.
 */
using System.Net;
using System.Net.Sockets;
using Tarnveil;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>The socket client over real loopback connections to a hand-driven peer.</summary>
public sealed class SocketClientTests : IDisposable
{
    private readonly EventLog log = new();
    private readonly SocketClient client;
    private readonly LoopbackPeer peer = new();

    public SocketClientTests()
    {
        client = new SocketClient(log.Add);
        client.OnRegister();
    }

    public void Dispose()
    {
        client.OnRemove();
        peer.Dispose();
    }

    /// <summary>
    /// Only for the first connection of a test: it looks at event 0, which must be the connect
    /// event with an empty body.
    /// </summary>
    private void Connect(LoopbackPeer to, string host = "127.0.0.1")
    {
        client.ConnectServer(host, to.Port);
        to.Accept();
        Assert.Equal(Protocal.Connect, log.WaitFor(1)[0].Code);
        Assert.Empty(log.Events[0].Body);
        Assert.True(client.isConnected);
    }

    [Theory]
    [InlineData(false, "127.0.0.1")]
    [InlineData(true, "::1")]
    [InlineData(false, "localhost")]
    public void Connects_over_IPv4_IPv6_and_by_name(bool ipv6, string host)
    {
        using var server = new LoopbackPeer(ipv6);
        Connect(server, host);
        // The connect event alone would not show that data flows, so one frame has to come through
        // as well.
        server.Write(Frames.Of(3000, 1));
        Assert.Equal(3000, log.WaitFor(2)[1].Code);
    }

    [Fact]
    public void Two_frames_in_one_read_and_a_frame_split_one_one_rest_over_the_wire()
    {
        Connect(peer);
        peer.Write([.. Frames.Of(11, 1), .. Frames.Of(12, 2)]);
        Assert.Equal([Protocal.Connect, 11, 12], log.WaitFor(3).Select(e => e.Code));

        var frame = Frames.Of(13, 4, 5);
        peer.Write(frame[0]);
        // TCP may join two writes into one read. Waiting until the client holds the first byte
        // makes sure the second arrives in a read of its own, so the length field really is split.
        EventLog.WaitUntil(() => client.BufferedBytes == 1, "the first byte is buffered");
        peer.Write(frame[1]);
        EventLog.WaitUntil(() => client.BufferedBytes == 2, "the second byte is buffered");
        Assert.Equal(3, log.Events.Count);
        peer.Write(frame[2..]);

        var events = log.WaitFor(4);
        Assert.Equal(13, events[3].Code);
        Assert.Equal([4, 5], events[3].Body);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(99)]
    public void A_recorded_stream_written_in_random_pieces_arrives_whole_and_in_order(int seed)
    {
        Connect(peer);
        var (stream, expected) = Frames.Recorded(2000, seed);
        var random = new Random(seed);
        for (var pos = 0; pos < stream.Length;)
        {
            var size = Math.Min(stream.Length - pos, random.Next(1, 5000));
            peer.Peer.Send(stream, pos, size, SocketFlags.None);
            pos += size;
        }

        // One more than the recorded frames, for the connect event in front, which is then
        // skipped. TCP may regroup the pieces, so only the order and content of the frames are
        // compared.
        var events = log.WaitFor(expected.Count + 1).Skip(1).ToList();
        Assert.Equal(expected.Select(e => e.Id), events.Select(e => e.Code));
        Assert.All(Enumerable.Range(0, expected.Count), i => Assert.Equal(expected[i].Body, events[i].Body));
    }

    [Fact]
    public void A_failed_connect_queues_exactly_one_disconnect()
    {
        using var refusing = new RefusingPort();
        using var recorder = new LogRecorder();
        client.ConnectServer("127.0.0.1", refusing.Port);
        var failure = log.WaitForCode(Protocal.Disconnect);
        // The body of this event repeats its code as a short, so code that only gets the buffer
        // can still tell what happened.
        Assert.Equal(Protocal.Disconnect, new ByteBuffer(failure.Body).ReadShort());
        Assert.True(recorder.Contains(LogLevel.Error, "Connection was closed by the server:>connect fail Distype:>Disconnect"));
        Assert.False(client.isConnected);

        // A later connection's event comes after anything the failed one still had to say.
        ConnectAgain();
        Assert.Equal([Protocal.Disconnect, Protocal.Connect], log.Codes);
    }

    private void ConnectAgain()
    {
        // Counted before connecting, so the wait is for a new event and not one already logged.
        // The code of that event is left for the caller to check.
        var before = log.Events.Count;
        client.ConnectServer("127.0.0.1", peer.Port);
        peer.Accept();
        log.WaitFor(before + 1);
    }

    [Theory]
    [InlineData("")]
    [InlineData("name.that.does.not.resolve.invalid")]
    public void A_host_that_does_not_resolve_logs_host_invalid_and_reports_one_disconnect(string host)
    {
        using var recorder = new LogRecorder();
        client.ConnectServer(host, 1234);
        log.WaitForCode(Protocal.Disconnect);
        Assert.True(recorder.Contains(LogLevel.Error, "host invalid"));
        ConnectAgain();
        Assert.Equal([Protocal.Disconnect, Protocal.Connect], log.Codes);
    }

    [Fact]
    public void Sending_while_disconnected_queues_an_exception_event_and_sends_nothing()
    {
        var buffer = new ByteBuffer();
        buffer.WriteShort(1);
        // The event is raised inside SendMessage, so no wait is needed. Its body is empty, unlike
        // that of a lost connection, and the buffer is closed although nothing was sent.
        client.SendMessage(buffer);

        Assert.Equal([(Protocal.Exception, Array.Empty<byte>())], log.Events);
        Assert.True(buffer.IsClosed);
    }

    [Fact]
    public void Sending_no_buffer_is_refused_with_a_clear_log_line_and_no_event()
    {
        using var recorder = new LogRecorder();
        // A null buffer is a caller's mistake and not a lost link: it gives false and a log line,
        // and leaves out the exception event that sending while disconnected raises.
        Assert.False(client.SendMessage(null));
        Assert.True(recorder.Contains(LogLevel.Error, "SendMessage was given no buffer"));
        Assert.Empty(log.Events);
    }

    [Fact]
    public void Sends_frame_the_payload_with_its_length_and_keep_order()
    {
        Connect(peer);
        for (var i = 0; i < 50; i++)
        {
            var buffer = new ByteBuffer();
            buffer.WriteShort((ushort)i);
            buffer.WriteString("x");
            client.SendMessage(buffer);
        }

        for (var i = 0; i < 50; i++)
        {
            // For i = 3 the bytes are 5, 0, 3, 0, 1, 0, 'x'. The length 5 counts the two-byte id,
            // the two-byte string length and one character, but not itself. As i stays below 50,
            // the id's high byte is 0.
            Assert.Equal([5, 0, (byte)i, 0, 1, 0, (byte)'x'], peer.Read(7));
        }
    }

    [Fact]
    public void A_payload_too_long_for_the_length_is_refused_and_the_connection_stays_usable()
    {
        Connect(peer);
        using var recorder = new LogRecorder();
        var tooLong = new ByteBuffer();
        // WriteBytes adds four bytes to the data: 65532 becomes a payload of 65536, one more than
        // a two-byte length can hold, while 65531 further down gives exactly 65535.
        tooLong.WriteBytes(new byte[65532]);
        client.SendMessage(tooLong);

        Assert.True(recorder.Contains(LogLevel.Error, "65536 bytes refused"));
        Assert.True(client.isConnected);

        var largest = new ByteBuffer();
        largest.WriteBytes(new byte[65531]);
        client.SendMessage(largest);
        var header = peer.Read(2);
        Assert.Equal(65535, header[0] | (header[1] << 8));
        Assert.Equal(65535, peer.Read(65535).Length);
        // The refusal raised no event either; the connect is still the only one.
        Assert.Equal([Protocal.Connect], log.Codes);
    }

    [Fact]
    public void A_reset_mid_frame_reports_one_exception_and_no_half_frame()
    {
        Connect(peer);
        using var recorder = new LogRecorder();
        peer.Write([.. Frames.Of(20, 1), .. Frames.Of(21, 1, 2, 3, 4)[..4]]);
        // A reset can discard bytes the client has not read yet, so both must have arrived first:
        // frame 20 queued, and the length and id of frame 21 held in the buffer.
        EventLog.WaitUntil(() => log.Events.Count == 2 && client.BufferedBytes == 4, "the whole frame is queued and half of the next buffered");
        peer.Reset();

        var ended = log.WaitFor(3)[2];
        Assert.Equal(Protocal.Exception, ended.Code);
        Assert.Equal(Protocal.Exception, new ByteBuffer(ended.Body).ReadShort());
        Assert.False(client.isConnected);
        Assert.Equal(0, client.BufferedBytes);
        Assert.True(recorder.Contains(LogLevel.Error, "Distype:>Exception"));

        // Nothing more comes from the dead connection, even when asked to close again.
        client.Close();
        ConnectAgain();
        Assert.Equal([Protocal.Connect, 20, Protocal.Exception, Protocal.Connect], log.Codes);
    }

    [Fact]
    public void The_server_closing_reports_one_disconnect_and_garbage_before_it_does_no_harm()
    {
        Connect(peer);
        var garbage = new byte[3000];
        new Random(5).NextBytes(garbage);
        garbage[0] = 0xFF;
        garbage[1] = 0xFF; // claims a 65535-byte payload that never completes
        peer.Write(garbage);
        // The claimed length needs 65537 bytes in all, so the 3000 stay buffered and give no
        // event. An orderly close then counts as a disconnect, whereas a reset counts as an
        // exception.
        EventLog.WaitUntil(() => client.BufferedBytes == 3000, "the garbage is buffered");
        peer.CloseOrderly();

        var ended = log.WaitFor(2)[1];
        Assert.Equal(Protocal.Disconnect, ended.Code);
        ConnectAgain();
        Assert.Equal([Protocal.Connect, Protocal.Disconnect, Protocal.Connect], log.Codes);
    }

    [Fact]
    public void A_close_asked_for_by_the_client_raises_no_event_and_a_new_connect_works()
    {
        Connect(peer);
        client.Close();
        Assert.False(client.isConnected);
        Assert.False(SocketClient.loggedIn);

        using var second = new LoopbackPeer();
        client.ConnectServer("127.0.0.1", second.Port);
        second.Accept();
        second.Write(Frames.Of(77));
        // The exact list shows that closing was silent: a disconnect event from the first link
        // would stand between the two connects.
        Assert.Equal([Protocal.Connect, Protocal.Connect, 77], log.WaitFor(3).Select(e => e.Code));
    }

    [Fact]
    public void A_sink_may_call_back_into_the_client_from_its_own_thread_and_from_others()
    {
        using var second = new LoopbackPeer();
        var answered = new List<bool>();
        // The sink needs the client and the client's constructor needs the sink, so the variable
        // is filled in afterwards. No event comes before ConnectServer, so the sink does not see
        // it as null.
        SocketClient? linked = null;
        void Sink(int code, ByteBuffer buffer)
        {
            var me = linked!;

            // Another thread asking the client something must not wait for this sink to return.
            answered.Add(Task.Run(() => me.isConnected || me.BufferedBytes >= 0).Wait(EventLog.Guard));
            if (code == 30)
            {
                Assert.True(me.WriteMessage([30, 0, 7]));
            }
            else if (code == Protocal.Disconnect)
            {
                // Reconnects from inside the disconnect event itself, so the client must be ready
                // for a new connection by the time it reports the end of the old one.
                me.ConnectServer("127.0.0.1", second.Port);
            }

            // Logged last, so that once the log holds four events, "answered" already holds its
            // four results too.
            log.Add(code, buffer);
        }

        linked = new SocketClient(Sink);
        try
        {
            linked.ConnectServer("127.0.0.1", peer.Port);
            peer.Accept();
            peer.Write(Frames.Of(30, 7));
            Assert.Equal([3, 0, 30, 0, 7], peer.Read(5));
            peer.CloseOrderly();
            second.Accept();
            Assert.Equal([Protocal.Connect, 30, Protocal.Disconnect, Protocal.Connect], log.WaitFor(4).Select(e => e.Code));
            Assert.Equal([true, true, true, true], answered);
        }
        finally
        {
            // This client is not the one Dispose removes, so it has to be removed here, also when
            // an assert fails.
            linked.OnRemove();
        }
    }

    [Fact]
    public void Switching_servers_mid_flood_keeps_each_connections_frames_whole_in_order_and_before_the_next_connect()
    {
        const int rounds = 6;
        var servers = Enumerable.Range(0, rounds).Select(_ => new LoopbackPeer()).ToList();
        var writers = new List<Task>();
        try
        {
            for (var k = 0; k < rounds; k++)
            {
                // Declared inside the loop so that each writer task captures its own server and
                // id; the loop variable k is shared and moves on while the tasks run.
                var server = servers[k];
                var id = 3000 + k;
                client.ConnectServer("127.0.0.1", server.Port);
                server.Accept();
                writers.Add(Task.Run(() => Flood(server, id)));

                // Switch while the old connection's frames are still pouring in.
                EventLog.WaitUntil(() => log.Events.Count(e => e.Code == id) >= 2000, $"frames from server {k}");
            }
        }
        finally
        {
            // Closing both ends makes the blocked or next Send of each writer fail, which is the
            // only way Flood ends. The wait keeps writers from running on into other tests.
            client.Close();
            servers.ForEach(s => s.Dispose());
            Assert.True(SpinWait.SpinUntil(() => writers.All(w => w.IsCompleted), EventLog.Guard), "a flooding server still writing");
        }

        var connection = -1;
        var next = new int[rounds];
        foreach (var (code, body) in log.Events)
        {
            if (code == Protocal.Connect)
            {
                // Each connect event moves on to the next server, so frames must carry that
                // server's id and count up from 0 without a gap. A frame of the old link that came
                // after the new connect would fail the id check.
                connection++;
                continue;
            }

            Assert.Equal(3000 + connection, code);
            Assert.Equal(next[connection]++, BitConverter.ToInt32(body));
        }

        Assert.Equal(rounds - 1, connection);
    }

    // Writes numbered frames until the client goes away.
    private static void Flood(LoopbackPeer server, int id)
    {
        // Eight bytes a frame: two of length, two of id and a four-byte number. The numbering runs
        // on from block to block.
        var block = new byte[1000 * 8];
        try
        {
            for (var seq = 0; ; )
            {
                for (var i = 0; i < 1000; i++, seq++)
                {
                    Frames.Of(id, BitConverter.GetBytes(seq)).CopyTo(block, i * 8);
                }

                server.Peer.Send(block);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The client closed this connection or the test ended.
        }
    }
}
