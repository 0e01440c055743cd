/*
 * Tests how NetworkManager queues events, hands them out per frame and counts them. AddEvent only
 * queues and updates counters; the queue is emptied to the Dispatcher when the test steps the
 * shell's host. The queue entry point, the counters and the clock are static, so the constructor
 * resets the counters and installs a fake clock, and Dispose restores both. The last test feeds
 * the same queue from a real socket through LoopbackPeer.
 */
using Tarnveil;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>The locked event queue, its per-frame dispatch and its counters, on an engine host driven by hand.</summary>
public sealed class NetworkManagerTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly NetworkManager manager;
    private readonly List<(int Code, ByteBuffer Buffer)> dispatched = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the real clock before it
    /// is replaced.
    /// </summary>
    private readonly Func<double> realClock = NetworkManager.SecondsSinceMidnight;
    private double now = 1000;

    public NetworkManagerTests()
    {
        NetworkManager.ResetStatistics();
        // The lambda reads the field on each call, so a test moves time by assigning to now.
        NetworkManager.SecondsSinceMidnight = () => now;
        manager = new SceneObject("GameManager").AddComponent<NetworkManager>();
        manager.Dispatcher = pair => dispatched.Add((pair.Key, pair.Value));
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(manager.SceneObject);
        shell.Dispose();
        NetworkManager.SecondsSinceMidnight = realClock;
        NetworkManager.ResetStatistics();
    }

    private static ByteBuffer Body(int value)
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(value);
        return buffer;
    }

    [Fact]
    public void Events_are_dispatched_once_per_frame_in_order_and_their_buffers_closed_after()
    {
        NetworkManager.AddEvent(5000, Body(1));
        NetworkManager.AddEvent(5001, Body(2));
        Assert.Empty(dispatched);

        shell.Host.Step();
        Assert.Equal([5000, 5001], dispatched.Select(d => d.Code));
        // Buffers are closed after their handler returns, so a handler must read or copy what it
        // needs during the call.
        Assert.All(dispatched, d => Assert.True(d.Buffer.IsClosed));

        NetworkManager.AddEvent(5002, Body(3));
        // The second of these frames finds an empty queue, which shows that an event is not
        // delivered twice.
        shell.Host.Step(2);
        Assert.Equal([5000, 5001, 5002], dispatched.Select(d => d.Code));
        Assert.Equal(3, NetworkManager.totalCount);
        Assert.Equal(3, NetworkManager.processedCount);
        // The peak is the largest number handled in one frame: the frames handled 2, 1 and 0.
        Assert.Equal(2, NetworkManager.framePeak);
    }

    [Theory]
    [InlineData(Protocal.Disconnect)]
    [InlineData(Protocal.Exception)]
    public void A_failure_with_150_undelivered_events_keeps_the_newest_100_and_itself(int code)
    {
        var bodies = Enumerable.Range(0, 150).Select(Body).ToList();
        foreach (var body in bodies)
        {
            NetworkManager.AddEvent(4000, body);
        }

        NetworkManager.AddEvent(code, new ByteBuffer());
        // Checked before any frame runs: the 50 oldest buffers are closed as soon as the failure
        // is queued, since no dispatch will reach them.
        Assert.All(bodies.Take(50), b => Assert.True(b.IsClosed));

        var seen = new List<int>();
        // Messages are recorded by their value and other events by their negated code, so one list
        // shows both content and order.
        manager.Dispatcher = pair => seen.Add(pair.Key == 4000 ? pair.Value.ReadInt() : -pair.Key);
        shell.Host.Step();

        Assert.Equal([.. Enumerable.Range(50, 100), -code], seen);
        // The total includes the 50 dropped events, while the processed count covers only the 100
        // kept and the failure itself.
        Assert.Equal(151, NetworkManager.totalCount);
        Assert.Equal(101, NetworkManager.processedCount);
    }

    [Fact]
    public void A_message_event_does_not_cut_the_backlog()
    {
        for (var i = 0; i < 150; i++)
        {
            NetworkManager.AddEvent(4000, Body(i));
        }

        // Connect is not a failure code, so the 150 waiting events all stay and 151 are
        // dispatched.
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        shell.Host.Step();
        Assert.Equal(151, dispatched.Count);
    }

    [Fact]
    public void The_five_second_peak_counts_events_within_one_window()
    {
        // The first event opens a window; the peak counts the events after it within 5 seconds.
        for (var i = 0; i < 4; i++)
        {
            NetworkManager.AddEvent(1, new ByteBuffer());
        }

        // Exactly five seconds still belongs to the window. The fifth event brings the total to 5,
        // and less the 1 counted when the window opened, the peak is 4.
        now += 5;
        NetworkManager.AddEvent(1, new ByteBuffer());
        Assert.Equal(4, NetworkManager.fiveSceoundPeak);

        // At 5.5 seconds the sixth event opens a new window and sets lastCount to 6. The seventh
        // is one event after it, which leaves the peak at 4.
        now += 0.5;
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(1, new ByteBuffer());
        Assert.Equal(4, NetworkManager.fiveSceoundPeak);
        Assert.Equal(now, NetworkManager.lastTime);
        Assert.Equal(6, NetworkManager.lastCount);
    }

    [Fact]
    public void Past_midnight_the_window_starts_again()
    {
        now = 86399;
        NetworkManager.AddEvent(1, new ByteBuffer());
        // The clock falls from 86399 to 1, a difference of -86398, so a check for more than five
        // seconds alone would not end the window. Going backwards must restart it too; then only
        // the third event counts towards the peak.
        now = 1;
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(1, new ByteBuffer());
        Assert.Equal(1, NetworkManager.lastTime);
        Assert.Equal(1, NetworkManager.fiveSceoundPeak);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_reported_with_its_tag_and_later_events_still_arrive()
    {
        var reports = new List<string>();
        manager.CrashReporter = (tag, _) => reports.Add(tag);
        manager.Dispatcher = pair =>
        {
            if (pair.Key == 2)
            {
                throw new InvalidOperationException("handler broke");
            }

            dispatched.Add((pair.Key, pair.Value));
        };
        using var recorder = new LogRecorder();
        foreach (var code in new[] { 1, 2, 3 })
        {
            NetworkManager.AddEvent(code, new ByteBuffer());
        }

        shell.Host.Step();

        Assert.Equal([1, 3], dispatched.Select(d => d.Code));
        // The reporter receives the tag, and the log line below begins with the same tag.
        Assert.Equal(["处理消息时..."], reports);
        Assert.True(recorder.Contains(LogLevel.Exception, "处理消息时...: InvalidOperationException: handler broke"));
        // The failed event counts as processed too.
        Assert.Equal(3, NetworkManager.processedCount);
    }

    [Fact]
    public void Over_a_real_socket_sends_are_counted_only_while_connected_and_a_disconnect_cuts_the_backlog()
    {
        using var peer = new LoopbackPeer();
        var unconnected = new ByteBuffer();
        unconnected.WriteShort(1);
        manager.SendMessage(unconnected);
        // A send without a connection neither throws nor counts.
        Assert.Equal(0, NetworkManager.sendCount);

        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        manager.SendConnect();
        peer.Accept();
        // Two events are queued by the time the connection is up. No frame has run, so they stay
        // at the front of the queue.
        WaitForQueued(2);
        Assert.True(manager.IsConnected());

        var hello = new ByteBuffer();
        hello.WriteShort(9);
        manager.SendMessage(hello);
        var refused = new ByteBuffer();
        // With its 4-byte count the payload is 70004 bytes, more than the 65535 a 16-bit frame
        // length can express, so it is neither sent nor counted.
        refused.WriteBytes(new byte[70000]);
        manager.SendMessage(refused);
        Assert.Equal(1, NetworkManager.sendCount);
        // Payload length 2, then id 9, both little-endian.
        Assert.Equal([2, 0, 9, 0], peer.Read(4));

        peer.Write([.. Enumerable.Range(0, 150).SelectMany(i => Frames.Of(6000, (byte)i))]);
        // The 2 earlier events and 150 messages make 152. Waiting for them before closing ensures
        // the disconnect is queued last.
        WaitForQueued(152);
        peer.CloseOrderly();
        WaitForQueued(153);

        var seen = new List<int>();
        manager.Dispatcher = pair => seen.Add(pair.Key == 6000 ? pair.Value.ReadByte() : -pair.Key);
        shell.Host.Step();
        // Of the 152 waiting events the newest 100 stay, so the 2 connection events and messages 0
        // to 49 are dropped.
        Assert.Equal([.. Enumerable.Range(50, 100), -Protocal.Disconnect], seen);
        Assert.False(manager.IsConnected());
    }

    private static void WaitForQueued(long count) =>
        EventLog.WaitUntil(
            () =>
            {
                // The socket side changes the counter on other threads, so it is read under the
                // manager's own lock. It counts events queued since the last reset, not those
                // still waiting, so callers pass running totals.
                lock (NetworkManager.m_lockObject)
                {
                    return NetworkManager.totalCount >= count;
                }
            },
            $"{count} events are queued");
}
