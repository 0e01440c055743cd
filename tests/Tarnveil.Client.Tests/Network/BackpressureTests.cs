/*
 * Floods a real loopback connection and checks that reading pauses at the backlog limits, then
 * resumes without losing or reordering messages. The peer writes numbered frames, the
 * NetworkManager queues them, and the dispatcher records their numbers as the host steps. Because
 * nothing is delivered between steps, the backlog can fill up first and be drained afterwards. Two
 * further tests feed the queue and the receive stream directly to check that memory grown by a
 * burst is given back.
 */
using Tarnveil;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>A flooding server is slowed by TCP once the undelivered events reach the limits; nothing is lost or reordered.</summary>
public sealed class BackpressureTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly NetworkManager manager;
    private readonly LoopbackPeer peer = new();
    private readonly List<int> sequence = [];
    private int frameMost;

    public BackpressureTests()
    {
        NetworkManager.ResetStatistics();
        manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        manager.Dispatcher = pair =>
        {
            // Records only the test's own messages, so other events that pass through the
            // dispatcher do not upset the sequence.
            if (pair.Key == 4000)
            {
                sequence.Add(pair.Value.ReadInt());
            }
        };
    }

    public void Dispose()
    {
        manager.SendClose();
        peer.Dispose();
        EngineObject.DestroyImmediate(manager.SceneObject);
        shell.Dispose();
        // The tests raise or lower static limits, which would otherwise carry over into later
        // tests.
        AppConst.ResetToDefaults();
        NetworkManager.ResetStatistics();
    }

    [Theory]
    [InlineData(50, int.MaxValue, 0, 20_000)]
    [InlineData(int.MaxValue, 4096, 200, 5_000)]
    public void A_flood_pauses_the_reads_at_the_limit_and_every_message_still_arrives_in_order(int events, int bytes, int body, int total)
    {
        AppConst.SocketBacklogEvents = events;
        AppConst.SocketBacklogBytes = bytes;
        manager.SocketClient.ConnectServer("127.0.0.1", peer.Port);
        peer.Accept();
        Update.Frames.RunUntil(shell.Host, manager.IsConnected, "the connection");

        // Two bytes plus the four-byte number and the filler; the frame on the wire is two bytes
        // longer. The first case thus sends 20,000 frames of 8 bytes, 160,000 bytes in all.
        var payload = 2 + 4 + body;
        var stream = new byte[total * (payload + 2)];
        for (var i = 0; i < total; i++)
        {
            Frames.Of(4000, [.. BitConverter.GetBytes(i), .. new byte[body]]).CopyTo(stream, i * (payload + 2));
        }

        // The write blocks once the kernel's buffers are full, so it runs beside the frames.
        var sending = Task.Run(() => peer.Write(stream));
        // No frame is stepped while waiting, so the queue can only fill until there is no room.
        Assert.True(SpinWait.SpinUntil(() => !NetworkManager.WaitForRoom().IsCompleted, EventLog.Guard), "the reads never paused");

        var perRead = (SocketClient.MAX_READ / (payload + 2)) + 1;
        // One read can complete many messages at once, so the backlog may pass the limit by a
        // read's worth. In the second case the byte limit allows 4096 / 206 + 1 = 20 messages,
        // plus perRead.
        var allowed = Math.Min(events, (bytes / payload) + 1) + perRead;
        Assert.InRange(NetworkManager.BacklogCount, 1, allowed);
        // The product is taken as long because int.MaxValue events times the payload would
        // overflow an int.
        Assert.InRange(NetworkManager.BacklogBytes, 1, Math.Min((long)events * payload, bytes) + SocketClient.MAX_READ);

        Update.Frames.RunUntil(shell.Host, () =>
        {
            // Sampled between frames to keep the highest peak, since a later and quieter frame
            // could hide it.
            frameMost = Math.Max(frameMost, (int)NetworkManager.framePeak);
            return sequence.Count >= total;
        }, "the whole flood");
        Assert.True(SpinWait.SpinUntil(() => sending.IsCompleted, EventLog.Guard), "the peer still writing");
        Assert.Null(sending.Exception);
        Assert.Equal(Enumerable.Range(0, total), sequence);
        Assert.InRange(frameMost, 1, allowed);
    }

    [Fact]
    public void Lists_grown_by_a_burst_shrink_back_once_traffic_is_light()
    {
        // Lifts the event limit so that the burst of 5000 stays below it.
        AppConst.SocketBacklogEvents = int.MaxValue;
        for (var i = 0; i < 5000; i++)
        {
            NetworkManager.AddEvent(4000, Body(i));
        }

        shell.Host.Step();
        // Both lists are checked below, so several light frames follow the burst and give each a
        // chance to shrink.
        for (var frame = 0; frame < 3; frame++)
        {
            for (var i = 0; i < 10; i++)
            {
                NetworkManager.AddEvent(4000, Body(i));
            }

            shell.Host.Step();
        }

        Assert.Equal(5030, sequence.Count);
        Assert.InRange(NetworkManager.mEvents.Capacity, 0, NetworkManager.ShrinkAboveCapacity);
        Assert.InRange(NetworkManager.mEvents_back.Capacity, 0, NetworkManager.ShrinkAboveCapacity);
    }

    [Fact]
    public void The_receive_stream_grown_by_a_large_frame_goes_back_to_one_read()
    {
        var log = new EventLog();
        var client = new SocketClient(log.Add);
        client.OnRegister();
        var large = Frames.Of(9, new byte[60_000]);
        // Cuts the frame into pieces no larger than one read, as a socket would deliver it; the
        // last piece is shorter.
        for (var at = 0; at < large.Length; at += SocketClient.MAX_READ)
        {
            var chunk = large[at..Math.Min(large.Length, at + SocketClient.MAX_READ)];
            client.OnReceive(chunk, chunk.Length);
        }

        var small = Frames.Of(10, 1, 2, 3);
        // The small frame gives the stream light traffic after the large one; both must be
        // delivered before the capacity is checked.
        client.OnReceive(small, small.Length);
        Assert.Equal([9, 10], log.Codes);
        Assert.Equal(SocketClient.MAX_READ, client.StreamCapacity);
    }

    /// <summary>
    /// Writes into one buffer and wraps its bytes in a second, so the dispatcher gets a buffer it
    /// can read from the start.
    /// </summary>
    private static ByteBuffer Body(int value)
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(value);
        return new ByteBuffer(buffer.ToBytes());
    }
}
