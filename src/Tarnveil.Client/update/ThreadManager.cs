/*
 * Runs update events queued by scripts on one background thread and hands the results back on the
 * main thread. AddEvent queues an event; Loop calls Poll about once a millisecond, and Poll
 * answers an extract event itself or starts a download on the client. When the client reports
 * completion, OnDownloadCompleted fills the success or the failure slot, and OnUpdate empties
 * both. The queue, the callback and the two slots are touched only under m_lockObject. OnCreate
 * has to run before OnStart, because it builds the client, the token source and the thread.
 */
using System.Diagnostics;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A worker thread for events the scripts queue: "UpdateExtract" (answers at once) and
/// "UpdateDownload" (address, target path: a background download). The thread polls its locked
/// queue every millisecond; results wait in one pending slot each and are delivered on the main
/// thread, once, as a callback and a notification.
/// </summary>
public class ThreadManager : Manager
{
    public const string FailText = "[color=#ff0000]更新资源失败,请检查网络后重试!![/color]";

    /// <summary>
    /// The lock and the queue are static, so events still waiting when one instance is destroyed
    /// stay queued for the next one; the result slots belong to the instance.
    /// </summary>
    private static readonly object m_lockObject = new();
    private static readonly Queue<ThreadEvent> events = new();

    private readonly Stopwatch sw = new();
    private Thread? thread;
    private CancellationTokenSource? stop;
    private WebDownloadClient? client;
    /// <summary>
    /// One callback serves the whole queue and is kept after delivery, so a result goes to the
    /// callback of the latest AddEvent, not to that of the event which caused it.
    /// </summary>
    private Action<NotiData>? func;
    private string currDownFile = string.Empty;
    /// <summary>
    /// Each slot holds one result: a second success before the next OnUpdate overwrites the first.
    /// </summary>
    private NotiData? succData;
    private NotiData? failData;

    /// <summary>Target path of the running (or last) download.</summary>
    public string CurrentDownloadFile => Volatile.Read(ref currDownFile);

    /// <summary>Scripts: queues an event; <paramref name="func"/> replaces any earlier callback.</summary>
    public void AddEvent(ThreadEvent ev, Action<NotiData>? func)
    {
        // A null event queues nothing but still replaces the callback.
        lock (m_lockObject)
        {
            this.func = func;
            if (ev is not null)
            {
                events.Enqueue(ev);
            }
        }
    }

    protected override void OnCreate()
    {
        client = new WebDownloadClient();
        client.ProgressChanged += OnProgressChanged;
        client.Completed += OnDownloadCompleted;
        stop = new CancellationTokenSource();
        thread = new Thread(Loop) { IsBackground = true, Name = "ThreadManager" };
    }

    protected override void OnStart() => thread?.Start(stop!.Token);

    protected override void OnUpdate()
    {
        NotiData? succ;
        NotiData? fail;
        Action<NotiData>? callback;
        lock (m_lockObject)
        {
            succ = succData;
            fail = failData;
            // Taking and clearing the slots in one locked step delivers each result once. The
            // callback runs after the lock is released, so slow script code does not hold up the
            // worker.
            succData = failData = null;
            callback = func;
        }

        if (succ is not null)
        {
            try
            {
                // An exception from the script is caught here so that the notification below is
                // still sent.
                callback?.Invoke(succ);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "ThreadManager callback");
            }

            facade.SendMessageCommand(succ.evName, succ.evParam);
        }

        if (fail is not null)
        {
            // A failure is only sent as a notification; the callback is not invoked for it.
            facade.SendMessageCommand(fail.evName, fail.evParam);
        }
    }

    protected override void OnDestroy()
    {
        stop?.Cancel();
        // A thread that joined itself would just sit out the two seconds, hence the check. The
        // client is disposed after the wait, because Poll uses it on the worker.
        if (thread is { IsAlive: true } running && running != Thread.CurrentThread)
        {
            running.Join(TimeSpan.FromSeconds(2));
        }

        client?.Dispose();
        client = null;
    }

    private void Loop(object? state)
    {
        var token = (CancellationToken)state!;
        while (!token.IsCancellationRequested)
        {
            // The catch sits inside the loop, so a failing event does not end the thread. That
            // event has already left the queue and is not tried again.
            try
            {
                Poll();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "ThreadManager");
            }

            #pragma warning disable RS0030 // the worker thread, not a frame, idles here
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
    }

    private void Poll()
    {
        ThreadEvent? ev;
        lock (m_lockObject)
        {
            // A download waits while the client still runs the previous one.
            if (!events.TryPeek(out ev) || (ev.Key == NotiConst.UPDATE_DOWNLOAD && client is { IsBusy: true }))
            {
                return;
            }

            events.Dequeue();
        }

        switch (ev.Key)
        {
            case NotiConst.UPDATE_EXTRACT:
                Log.Warning("Thread evParams: >>" + ev.evParams.Count);
                lock (m_lockObject)
                {
                    // The answer uses the download event's name with a null parameter, where a
                    // finished download carries its path.
                    succData = new NotiData(NotiConst.UPDATE_DOWNLOAD, null);
                }

                break;
            case NotiConst.UPDATE_DOWNLOAD:
                // A malformed event is logged and dropped without filling a slot, so its sender
                // gets no callback.
                if (ev.evParams.Count < 2 || ev.evParams[0] is not string url || ev.evParams[1] is not string target)
                {
                    Log.Error($"ThreadManager: \"{NotiConst.UPDATE_DOWNLOAD}\" needs (address, target path), got {ev.evParams.Count} parameters");
                    break;
                }

                Volatile.Write(ref currDownFile, target);
                sw.Restart();
                client?.DownloadFileAsync(url, target, null, target);
                break;
            default:
                Log.Warning($"ThreadManager: unknown event \"{ev.Key}\"");
                break;
        }
    }

    private void OnProgressChanged(WebDownloadProgress progress)
    {
        if (progress.TotalBytes > 0 && progress.BytesReceived == progress.TotalBytes)
        {
            sw.Reset();
        }
    }

    private void OnDownloadCompleted(WebDownloadCompleted done)
    {
        lock (m_lockObject)
        {
            if (done.Succeeded)
            {
                succData = new NotiData(NotiConst.UPDATE_DOWNLOAD, done.Path);
            }
            else
            {
                // A failure without an Error is not logged, but it fills the failure slot all the
                // same.
                if (done.Error is not null)
                {
                    Log.Warning($"ThreadManager: download of {done.Path} failed: {done.Error.Message}");
                }

                failData = new NotiData(NotiConst.UPDATE_MESSAGE, FailText);
            }
        }
    }
}
