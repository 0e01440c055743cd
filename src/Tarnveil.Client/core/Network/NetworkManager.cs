using System.Runtime.CompilerServices;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// The game-server link as the scripts see it. Socket threads queue events under a lock;
/// once per frame the main thread swaps the lists and dispatches each event in order.
/// Events count as a backlog from queueing until their dispatch ends; while the backlog is over
/// <see cref="AppConst.SocketBacklogEvents"/> or <see cref="AppConst.SocketBacklogBytes"/> the socket
/// stops reading (<see cref="WaitForRoom"/>), so a flooding server is slowed by TCP instead of the
/// client growing without bound and spending seconds in one frame.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>Crash-reporting tag of a failed dispatch.</summary>
    public const string DispatchFailureTag = "处理消息时...";

    /// <summary>Longest backlog kept when the connection fails or closes.</summary>
    public const int BacklogKeptOnDisconnect = 100;

    /// <summary>Events queued.</summary>
    public static long totalCount;

    /// <summary>Events dispatched.</summary>
    public static long processedCount;

    /// <summary>Messages sent while connected.</summary>
    public static long sendCount;

    /// <summary>Most events dispatched in one frame.</summary>
    public static long framePeak;

    /// <summary>Most events queued within one 5-second window.</summary>
    public static long fiveSceoundPeak;

    /// <summary>Start of the current 5-second window, in seconds since local midnight.</summary>
    public static double lastTime;

    /// <summary><see cref="totalCount"/> at the start of the current window.</summary>
    public static long lastCount;

    public static readonly object m_lockObject = new();

    public static List<KeyValuePair<int, ByteBuffer>> mEvents = [];

    public static List<KeyValuePair<int, ByteBuffer>> mEvents_back = [];

    /// <summary>Lists grown past this capacity are given back once a frame's dispatch used far less.</summary>
    internal const int ShrinkAboveCapacity = 1024;

    // Limits that let the link hold more events than this are treated as no limit when lists shrink.
    private const int MostEventsKeptRoomFor = 16_384;

    /// <summary>What a shrinking list keeps: room for every event the limits let the link hold, when that is modest.</summary>
    internal static int KeptCapacity
    {
        get
        {
            var bound = Math.Max(AppConst.SocketBacklogEvents, 0) + (long)SocketClient.FramesPerRead;
            return bound <= MostEventsKeptRoomFor ? (int)bound : ShrinkAboveCapacity / 4;
        }
    }

    // Undelivered events and their payload bytes, under m_lockObject.
    private static long backlogCount;
    private static long backlogBytes;
    private static TaskCompletionSource? roomWaiter;

    /// <summary>Clock of the 5-second window; replaceable so the window can be driven by hand.</summary>
    #pragma warning disable RS0030 // the local wall-time hook itself
    internal static Func<double> SecondsSinceMidnight = () => DateTime.Now.TimeOfDay.TotalSeconds;
    #pragma warning restore RS0030

    private SocketClient? socket;

    // A replay's connection state, as the recorded connect and disconnect events say.
    private static bool offlineConnected;

    /// <summary>Where each event goes on the main thread: the notification "DispatchMessage" unless replaced.</summary>
    public Action<KeyValuePair<int, ByteBuffer>>? Dispatcher { get; set; }

    /// <summary>Where dispatch failures are reported besides the log: the crash-reporting client unless replaced.</summary>
    public Action<string, System.Exception>? CrashReporter { get; set; } = CrashReport.ReportException;

    /// <summary>The socket client, created on first use.</summary>
    public SocketClient SocketClient
    {
        get
        {
            if (socket is null)
            {
                socket = new SocketClient();
                socket.OnRegister();
            }

            return socket;
        }
    }

    /// <summary>Starts the network scripts ("Network.Start").</summary>
    public void OnInit() => CallMethod("Start");

    /// <summary>The boot's "Network.Start": a failing script raises (after being logged), so the boot counts as failed.</summary>
    internal void OnInitChecked() => LuaManager?.CallFunctionChecked("Network.Start");

    /// <summary>Stops the network scripts ("Network.Unload").</summary>
    public void Unload() => CallMethod("Unload");

    /// <summary>Calls "Network." + <paramref name="func"/> in the scripts.</summary>
    public void CallMethod(string func, params object?[] args) => Util.CallMethod("Network", func, args);

    /// <summary>Connects to <see cref="AppConst.SocketAddress"/>, port <see cref="AppConst.SocketPort"/>.</summary>
    public void SendConnect()
    {
        if (SessionHooks.OfflineSocket)
        {
            Log.Info("replay: the socket stays offline; its events come from the recording");
            return;
        }

        SocketClient.SendConnect();
    }

    public void SendClose() => socket?.Close();

    public bool IsConnected() => SessionHooks.OfflineSocket ? offlineConnected : socket is { isConnected: true };

    /// <summary>Frames and sends the buffer's bytes, then closes the buffer.</summary>
    public void SendMessage(ByteBuffer? buffer)
    {
        if (buffer is not null && (SessionHooks.SocketMessageSending is not null || SessionHooks.OfflineSocket) && !buffer.IsClosed)
        {
            var bytes = buffer.WrittenSpan.ToArray();
            SessionHooks.SocketMessageSending?.Invoke(bytes);
            if (SessionHooks.OfflineSocket)
            {
                SessionHooks.OfflineMessageSent?.Invoke(bytes);
            }
        }

        if (SessionHooks.OfflineSocket)
        {
            buffer?.Close();
            Interlocked.Increment(ref sendCount);
            return;
        }

        if (SocketClient.SendMessage(buffer))
        {
            Interlocked.Increment(ref sendCount);
        }
    }

    /// <summary>Queues an event; called from socket threads.</summary>
    public static void AddEvent(int code, ByteBuffer buffer)
    {
        lock (m_lockObject)
        {
            AddEventLocked(code, buffer, SecondsSinceMidnight());
        }
    }

    /// <summary>Queues several events in order under one lock (the frames of one read).</summary>
    internal static void AddEvents(List<KeyValuePair<int, ByteBuffer>> events)
    {
        // One read arrives at one moment: one clock reading serves all its frames.
        var t = SecondsSinceMidnight();
        lock (m_lockObject)
        {
            foreach (var e in events)
            {
                AddEventLocked(e.Key, e.Value, t);
            }
        }
    }

    private static void AddEventLocked(int code, ByteBuffer buffer, double t)
    {
        if (code is Protocal.Exception or Protocal.Disconnect && mEvents.Count > BacklogKeptOnDisconnect)
        {
            var drop = mEvents.Count - BacklogKeptOnDisconnect;
            for (var i = 0; i < drop; i++)
            {
                mEvents[i].Value.Close();
            }

            mEvents.RemoveRange(0, drop);
            RecountBacklogLocked();
        }

        mEvents.Add(new KeyValuePair<int, ByteBuffer>(code, buffer));
        backlogCount++;
        backlogBytes += buffer.Length;
        totalCount++;

        var elapsed = t - lastTime;

        // Past midnight the clock starts again from zero: that begins a new window too.
        if (elapsed is >= 0 and <= 5)
        {
            fiveSceoundPeak = Math.Max(fiveSceoundPeak, totalCount - lastCount);
        }
        else
        {
            lastCount = totalCount;
            lastTime = t;
        }
    }

    /// <summary>Undelivered events (queued or being dispatched).</summary>
    internal static long BacklogCount
    {
        get
        {
            lock (m_lockObject)
            {
                return backlogCount;
            }
        }
    }

    /// <summary>Payload bytes of the undelivered events.</summary>
    internal static long BacklogBytes
    {
        get
        {
            lock (m_lockObject)
            {
                return backlogBytes;
            }
        }
    }

    /// <summary>
    /// Completes at once while the backlog is within the limits; otherwise when a dispatch brings it
    /// back within them. The socket's read loop waits on it after each read.
    /// </summary>
    internal static Task WaitForRoom()
    {
        lock (m_lockObject)
        {
            if (!BacklogFullLocked())
            {
                return Task.CompletedTask;
            }

            roomWaiter ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return roomWaiter.Task;
        }
    }

    private static bool BacklogFullLocked() =>
        backlogCount >= Math.Max(1, AppConst.SocketBacklogEvents) || backlogBytes >= Math.Max(1, AppConst.SocketBacklogBytes);

    private static void RecountBacklogLocked()
    {
        // Events being dispatched stay counted until their dispatch ends.
        backlogCount = mEvents.Count + dispatching;
        backlogBytes = dispatchingBytes;
        foreach (var pair in mEvents)
        {
            backlogBytes += pair.Value.Length;
        }

        ReleaseReaderLocked();
    }

    private static void ReleaseReaderLocked()
    {
        if (roomWaiter is not null && !BacklogFullLocked())
        {
            roomWaiter.TrySetResult();
            roomWaiter = null;
        }
    }

    // The swapped-out events of the running dispatch, under m_lockObject.
    private static int dispatching;
    private static long dispatchingBytes;

    /// <summary>Swaps out the queued events and dispatches them in order; main thread only.</summary>
    public void DispatchEvents() => DispatchPending(Dispatcher, CrashReporter);

    /// <summary>The per-frame step: swap the lists under the lock, then dispatch outside it.</summary>
    internal static void DispatchPending(
        Action<KeyValuePair<int, ByteBuffer>>? dispatcher,
        Action<string, System.Exception>? crashReporter)
    {
        lock (m_lockObject)
        {
            if (mEvents.Count > 0)
            {
                (mEvents, mEvents_back) = (mEvents_back, mEvents);
                dispatching = mEvents_back.Count;
                dispatchingBytes = 0;
                foreach (var pair in mEvents_back)
                {
                    dispatchingBytes += pair.Value.Length;
                }
            }
        }

        var events = mEvents_back;
        framePeak = Math.Max(framePeak, events.Count);
        try
        {
            foreach (var pair in events)
            {
                try
                {
                    SessionHooks.SocketEventDispatching?.Invoke(pair.Key, pair.Value);
                    if (SessionHooks.OfflineSocket)
                    {
                        offlineConnected = pair.Key == Protocal.Connect || (offlineConnected && pair.Key is not (Protocal.Disconnect or Protocal.Exception));
                    }

                    dispatcher?.Invoke(pair);
                }
                catch (System.Exception ex)
                {
                    Log.Exception(ex, DispatchFailureTag);
                    ReportCrash(crashReporter, ex);
                }

                processedCount++;
                pair.Value.Close();
            }
        }
        finally
        {
            var used = events.Count;
            ByteBuffer.RecycleAll(events);
            events.Clear();

            // A burst grew the list; steady traffic far below that gives the memory back. Room for
            // as many events as the limits let the link hold stays, though: a flood held there would
            // otherwise regrow the list after every light frame.
            var keep = KeptCapacity;
            if (events.Capacity > Math.Max(ShrinkAboveCapacity, keep) && used < events.Capacity / 4)
            {
                events.Capacity = Math.Max(used, keep);
            }

            lock (m_lockObject)
            {
                backlogCount -= dispatching;
                backlogBytes -= dispatchingBytes;
                dispatching = 0;
                dispatchingBytes = 0;
                ReleaseReaderLocked();
            }
        }
    }

    protected override void OnCreate()
    {
        Dispatcher ??= SendDispatchMessage;
        _ = SocketClient;
    }

    protected override void OnUpdate() => DispatchEvents();

    // One notification and one boxed (code, buffer) body refilled per event, so dispatch allocates
    // neither. The body is still the pair readers expect; like the buffer, it holds the current event
    // only while its handlers run. A dispatch from inside a handler gets a notification of its own.
    private Message? dispatchMessage;
    private readonly object dispatchBody = default(KeyValuePair<int, ByteBuffer>);
    private bool sendingDispatch;

    private void SendDispatchMessage(KeyValuePair<int, ByteBuffer> pair)
    {
        if (sendingDispatch)
        {
            facade.SendMessage(new Message(NotiConst.DISPATCH_MESSAGE, pair));
            return;
        }

        var message = dispatchMessage ??= new Message(NotiConst.DISPATCH_MESSAGE);
        Unsafe.Unbox<KeyValuePair<int, ByteBuffer>>(dispatchBody) = pair;
        message.Body = dispatchBody;
        sendingDispatch = true;
        try
        {
            facade.SendMessage(message);
        }
        finally
        {
            sendingDispatch = false;
            Unsafe.Unbox<KeyValuePair<int, ByteBuffer>>(dispatchBody) = default;
        }
    }

    protected override void OnDestroy()
    {
        socket?.OnRemove();
        socket = null;
        Log.Info("~NetworkManager was destroy");
    }

    /// <summary>Clears the queues and counters (a new session or a test).</summary>
    public static void ResetStatistics()
    {
        lock (m_lockObject)
        {
            offlineConnected = false;
            foreach (var pair in mEvents)
            {
                pair.Value.Close();
            }

            mEvents.Clear();
            mEvents.Capacity = 0;
            dispatching = 0;
            dispatchingBytes = 0;
            RecountBacklogLocked();
            roomWaiter?.TrySetResult();
            roomWaiter = null;
            totalCount = processedCount = sendCount = framePeak = fiveSceoundPeak = lastCount = 0;
            lastTime = 0;
        }
    }

    private static void ReportCrash(Action<string, System.Exception>? crashReporter, System.Exception ex)
    {
        try
        {
            crashReporter?.Invoke(DispatchFailureTag, ex);
        }
        catch (System.Exception reportError)
        {
            Log.Exception(reportError, "crash report");
        }
    }
}
