/*
 * Follows socket events from NetworkManager's queue to the command registered for
 * DISPATCH_MESSAGE. AddEvent only queues; shell.Host.Step runs the frame that dispatches. The
 * command reads the code and buffer from the message body and adds what it read to Heard, which
 * the tests compare in order. ListeningCommand is registered for each test, and the nesting test
 * puts NestingCommand in its place.
 */
using Tarnveil;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Network;

/// <summary>Socket events reach the framework as the notification "DispatchMessage".</summary>
public sealed class SocketDispatchTests : IDisposable
{
    /// <summary>
    /// Static because commands are registered by type, which leaves a test no instance to ask. It
    /// outlives a test, so the constructor empties it.
    /// </summary>
    private static readonly List<(int Code, int Value)> Heard = [];
    private readonly ShellTestHost shell = new();
    private readonly NetworkManager manager;

    public SocketDispatchTests()
    {
        Heard.Clear();
        NetworkManager.ResetStatistics();
        manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network)!;
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(ListeningCommand));
    }

    public void Dispose()
    {
        shell.Dispose();
        NetworkManager.ResetStatistics();
    }

    [Fact]
    public void Each_event_is_sent_as_DispatchMessage_with_its_code_and_buffer()
    {
        NetworkManager.AddEvent(4001, Body(7));
        NetworkManager.AddEvent(4002, Body(8));
        shell.Host.Step();
        Assert.Equal([(4001, 7), (4002, 8)], Heard);
    }

    [Fact]
    public void A_failing_handler_goes_to_the_crash_reports_with_its_tag_and_the_next_events_still_arrive()
    {
        // ListeningCommand throws on a negative value before it adds to Heard. Both events are
        // queued before the single step, so 4002 must get through in the same frame as the
        // failure.
        NetworkManager.AddEvent(4001, Body(-1));
        NetworkManager.AddEvent(4002, Body(9));
        using var log = new LogRecorder();
        shell.Host.Step();

        Assert.Equal([(4002, 9)], Heard);
        var report = Assert.Single(CrashReport.Recent);
        Assert.Equal("处理消息时...", report.Tag);
        Assert.Contains("handler refused -1", report.Message);
    }

    [Fact]
    public void Destroying_the_manager_closes_the_link_and_says_so()
    {
        using var log = new LogRecorder();
        AppFacade.Instance.RemoveManager(ManagerName.Network);
        shell.Host.Step();
        Assert.True(log.Contains(LogLevel.Info, "~NetworkManager was destroy"));
        // The field still refers to the removed manager, so its link can be asked about after the
        // facade has let go of it.
        Assert.False(manager.IsConnected());
    }

    [Fact]
    public void Buffers_of_received_frames_are_reused_once_dispatched_and_others_never()
    {
        static ByteBuffer Received(int code, int value)
        {
            // Laid out as received: two length bytes, left 0 because the payload starts at offset
            // 2, then the id and the value, low byte first. 4001 is 0x0FA1 and gives 0xA1, 0x0F.
            var frame = new byte[] { 0, 0, (byte)code, (byte)(code >> 8), (byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24) };
            return ByteBuffer.ForPayload(frame, 2, frame.Length - 2);
        }

        var first = Received(4001, 7);
        var own = Body(8);
        NetworkManager.AddEvent(4001, first);
        NetworkManager.AddEvent(4002, own);
        shell.Host.Step();
        // Has to be checked before the next Received call, which hands out the same object again,
        // open and with new bytes.
        Assert.True(first.IsClosed && own.IsClosed);
        Assert.Equal(0, first.Remaining);

        // The next frame gets the dispatched link buffer back, with its own bytes only.
        var second = Received(4003, 9);
        var third = Received(4004, 10);
        Assert.Same(first, second);
        Assert.NotSame(own, third);
        // The second buffer is still waiting for dispatch, so it must not be given out twice.
        Assert.NotSame(second, third);
        NetworkManager.AddEvent(4003, second);
        NetworkManager.AddEvent(4004, third);
        shell.Host.Step();

        Assert.Equal([(4001, 7), (4002, 8), (4003, 9), (4004, 10)], Heard);
    }

    [Fact]
    public void A_dispatch_from_inside_a_handler_leaves_the_outer_notification_as_it_was()
    {
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(NestingCommand));
        NestingCommand.Manager = manager;
        NetworkManager.AddEvent(4001, Body(7));
        shell.Host.Step();

        // The inner event was dispatched by the outer handler before it finished.
        Assert.Equal([(4002, 8), (4001, 7)], Heard);
    }

    private static ByteBuffer Body(int value)
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(value);
        return buffer;
    }

    private sealed class NestingCommand : ControllerCommand
    {
        public static NetworkManager? Manager;

        public override void Execute(IMessage message)
        {
            var body = message.Body!;
            var (code, buffer) = (KeyValuePair<int, ByteBuffer>)body;
            if (code == 4001)
            {
                // Calls the dispatcher directly, so the inner event is handled before this line
                // returns. Its code is 4002, which skips this branch and ends the nesting after
                // one level.
                Manager!.Dispatcher!(new KeyValuePair<int, ByteBuffer>(4002, Body(8)));
            }

            // Read after the inner dispatch: the outer body must still say the outer event.
            var (after, _) = (KeyValuePair<int, ByteBuffer>)message.Body!;
            // Compares the boxed object itself, not only its value. An exception in a handler ends
            // up as a crash report, so a failure here shows in the test as the outer event missing
            // from Heard.
            Assert.Same(body, message.Body);
            Heard.Add((after, buffer.ReadInt()));
        }
    }

    private sealed class ListeningCommand : ControllerCommand
    {
        public override void Execute(IMessage message)
        {
            var (code, buffer) = (KeyValuePair<int, ByteBuffer>)message.Body!;
            var value = buffer.ReadInt();
            if (value < 0)
            {
                throw new InvalidOperationException("handler refused " + value);
            }

            Heard.Add((code, value));
        }
    }
}
