using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Downloads manifest entries one at a time through one background web client: a FIFO of pending
/// entries, a list of finished ones, a retry budget shared by the batch. The client reports on its
/// own thread; reports are kept under a lock and delivered to the callbacks on the main thread, at
/// most one progress and one completion call per frame. A download only replaces its target when
/// its bytes match the entry's digest; anything else is a failed attempt.
/// </summary>
public class DownloadManager : Manager
{
    public const int RetryBudget = 3;

    private static readonly object m_lockObject = new();
    private static readonly object m_lockNotiObject = new();

    public Action<bool>? onCompleteFunc;
    public Action<int, int, int, int>? onProgressFunc;

    public int totalSize;
    public int completedSize;
    public int currBytesReceived;
    public int totalNum;
    public int completedNum;

    private Queue<ResFileInfo> fileList = new();
    private Queue<ResFileInfo> completedList = new();
    private WebDownloadClient? client;
    private DownloadNotiData? notiProgressData;
    private DownloadNotiData? notiStatusData;
    private ResFileInfo? currDown;
    private object? currToken;
    private int retryNum = RetryBudget;
    private long pendingBytes;
    private long doneBytes;

    // Finished files whose digests are not cached yet: they are flushed to disk as a group first.
    private readonly List<ResFileInfo> unvouched = [];
    private readonly object vouchGate = new();

    /// <summary>Finished files flushed to disk together before their digests are recorded.</summary>
    public const int VouchGroup = 64;

    /// <summary>Failures left before the batch is reported failed.</summary>
    public int RetryNum => Volatile.Read(ref retryNum);

    public int PendingCount
    {
        get
        {
            lock (m_lockObject)
            {
                return fileList.Count;
            }
        }
    }

    public int CompletedCount
    {
        get
        {
            lock (m_lockObject)
            {
                return completedList.Count;
            }
        }
    }

    protected override void OnCreate()
    {
        fileList = new Queue<ResFileInfo>();
        completedList = new Queue<ResFileInfo>();
        pendingBytes = doneBytes = 0;
        // One flush per group of files instead of one per file; see VouchFinished.
        client = new WebDownloadClient { FlushEachFile = false };
        client.ProgressChanged += OnClientProgress;
        client.Completed += OnClientCompleted;
    }

    protected override void OnDestroy()
    {
        VouchFinished();
        lock (m_lockObject)
        {
            currDown = null;
            currToken = null;
            client?.Dispose();
            client = null;
        }
    }

    /// <summary>Queues one entry unless its local file is already valid (then no callback runs).</summary>
    public void DownloadFile(ResFileInfo fileInfo, Action<bool>? onCompleteFunc, Action<int, int, int, int>? onProgressFunc)
    {
        if (fileInfo is null || SafeCheck(fileInfo))
        {
            return;
        }

        Volatile.Write(ref this.onCompleteFunc, onCompleteFunc);
        Volatile.Write(ref this.onProgressFunc, onProgressFunc);
        lock (m_lockObject)
        {
            Enqueue(fileInfo);
        }

        Next();
    }

    /// <summary>Queues every entry whose local file is not valid; with none queued no callback ever runs.</summary>
    public void DownloadFile(List<ResFileInfo> fileList, Action<bool>? onCompleteFunc, Action<int, int, int, int>? onProgressFunc) =>
        QueueFiles(fileList, onCompleteFunc, onProgressFunc);

    /// <summary><see cref="DownloadFile(List{ResFileInfo}, Action{bool}, Action{int, int, int, int})"/>, returning how many entries were queued.</summary>
    public int QueueFiles(IEnumerable<ResFileInfo>? files, Action<bool>? onCompleteFunc, Action<int, int, int, int>? onProgressFunc)
    {
        Volatile.Write(ref this.onCompleteFunc, onCompleteFunc);
        Volatile.Write(ref this.onProgressFunc, onProgressFunc);
        var queued = 0;
        var pending = (files ?? []).Where(f => f is not null && !SafeCheck(f)).ToList();
        lock (m_lockObject)
        {
            foreach (var file in pending)
            {
                Enqueue(file);
                queued++;
            }
        }

        Next();
        return queued;
    }

    /// <summary>Starts the next download unless one is running.</summary>
    public void Next()
    {
        lock (m_lockObject)
        {
            if (client is null || client.IsBusy || currDown is not null || fileList.Count == 0)
            {
                return;
            }

            // Running sums: summing both lists per file made a long batch quadratic.
            completedSize = ClampInt(doneBytes);
            totalSize = ClampInt(pendingBytes + doneBytes);
            completedNum = completedList.Count;
            totalNum = completedNum + fileList.Count;
            currDown = fileList.Dequeue();
            pendingBytes -= currDown.size;
            currBytesReceived = 0;
            var token = currToken = new object();
            try
            {
                client.DownloadFileAsync(currDown.fileUrl, currDown.localfile, currDown.md5, token);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ObjectDisposedException)
            {
                Log.Error($"DownloadManager: could not start {currDown.name}: {ex.Message}");
                Enqueue(currDown);
                currDown = null;
                currToken = null;
            }
        }
    }

    /// <summary>Stops the running transfer and puts its entry last; false when nothing is downloading.</summary>
    public bool Pause()
    {
        lock (m_lockObject)
        {
            if (currDown is null)
            {
                return false;
            }

            client?.CancelAsync();
            Enqueue(currDown);
            currDown = null;
            currToken = null;
            return true;
        }
    }

    public bool IsDownloading()
    {
        lock (m_lockObject)
        {
            return client is not null && currDown is not null;
        }
    }

    /// <summary>Grants the batch three more failures and goes on.</summary>
    public void ReTry()
    {
        Volatile.Write(ref retryNum, RetryBudget);
        Next();
    }

    /// <summary>Scripts: downloads the whole second-pass list, reporting to "ResMgr.OnDownload" and "ResMgr.OnProgress".</summary>
    public void DownloadAssets(int priority) =>
        DownloadFile(
            GameManager.secoundList,
            isSucc => Util.CallMethod("ResMgr", "OnDownload", isSucc),
            (loadedSize, total, completed, totalFileNum) => Util.CallMethod("ResMgr", "OnProgress", loadedSize, total, completed, totalFileNum));

    protected override void OnUpdate()
    {
        DownloadNotiData? progress;
        DownloadNotiData? status;
        lock (m_lockNotiObject)
        {
            progress = notiProgressData;
            notiProgressData = null;
        }

        if (progress is not null && onProgressFunc is { } onProgress)
        {
            Deliver(() => onProgress(progress.completedSize + progress.currBytesReceived, progress.totalSize, progress.completedNum, progress.totalNum));
        }

        lock (m_lockNotiObject)
        {
            status = notiStatusData;
            notiStatusData = null;
        }

        if (status is not null && onCompleteFunc is { } onComplete)
        {
            Deliver(() => onComplete(status.isSucc));
        }
    }

    private static bool SafeCheck(ResFileInfo file)
    {
        try
        {
            return Util.CheckFileMd5(file.localfile, file.md5, file.size);
        }
        catch (Exception ex)
        {
            Log.Error($"DownloadManager: {file.localfile}: {ex.Message}; downloading it again");
            return false;
        }
    }

    // Under m_lockObject.
    private void Enqueue(ResFileInfo file)
    {
        fileList.Enqueue(file);
        pendingBytes += file.size;
    }

    /// <summary>
    /// Makes the finished files durable with one flush and only then records their digests, so a
    /// power cut never leaves a vouched-for file empty; an unvouched file is simply checked again.
    /// </summary>
    private void VouchFinished()
    {
        lock (vouchGate)
        {
            ResFileInfo[] group;
            lock (m_lockObject)
            {
                if (unvouched.Count == 0)
                {
                    return;
                }

                group = [.. unvouched];
                unvouched.Clear();
            }

            try
            {
                DurableFile.FlushAll([.. group.Select(f => f.localfile)]);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"DownloadManager: flushing {group.Length} downloaded files failed ({ex.Message}); they are checked again on the next start");
                return;
            }

            foreach (var file in group)
            {
                Util.CacheFileMd5(file.localfile, file.md5);
            }
        }
    }

    private static int ClampInt(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    private static void Deliver(Action call)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DownloadManager callback");
        }
    }

    private void OnClientProgress(WebDownloadProgress progress)
    {
        try
        {
            lock (m_lockObject)
            {
                if (!ReferenceEquals(progress.UserState, currToken))
                {
                    return;
                }

                currBytesReceived = ClampInt(progress.BytesReceived);
            }

            // Set on the main thread, read here on the download thread.
            if (Volatile.Read(ref onProgressFunc) is null)
            {
                return;
            }

            lock (m_lockNotiObject)
            {
                // The counters are refreshed too: a report still pending from the previous file
                // would otherwise pair its counts with this file's bytes.
                var report = notiProgressData ??= new DownloadNotiData();
                report.completedNum = completedNum;
                report.completedSize = completedSize;
                report.totalNum = totalNum;
                report.totalSize = totalSize;
                report.currBytesReceived = ClampInt(progress.BytesReceived);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DownloadManager progress");
        }
    }

    private void OnClientCompleted(WebDownloadCompleted done)
    {
        try
        {
            if (done.Cancelled)
            {
                return;
            }

            ResFileInfo? entry;
            lock (m_lockObject)
            {
                if (!ReferenceEquals(done.UserState, currToken))
                {
                    // A paused transfer that finished anyway: its entry is queued again already.
                    return;
                }

                entry = currDown;
            }

            if (entry is null)
            {
                return;
            }

            if (done.Succeeded)
            {
                OnFileDone(entry);
            }
            else
            {
                OnFileFailed(entry, done.Error);
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "DownloadManager completion");
        }
    }

    private void OnFileDone(ResFileInfo entry)
    {
        Volatile.Write(ref retryNum, RetryBudget);
        bool flush;
        lock (m_lockObject)
        {
            completedList.Enqueue(entry);
            doneBytes += entry.size;
            unvouched.Add(entry);
            currDown = null;
            currToken = null;
            flush = fileList.Count == 0 || unvouched.Count >= VouchGroup;
        }

        // The next transfer runs while this thread flushes the group.
        Next();
        if (flush)
        {
            VouchFinished();
        }

        bool started;
        lock (m_lockObject)
        {
            started = currDown is not null;
        }

        if (!started)
        {
            VouchFinished();
        }

        if (!started && Volatile.Read(ref onCompleteFunc) is not null)
        {
            lock (m_lockNotiObject)
            {
                notiStatusData = new DownloadNotiData { isSucc = true };
            }
        }
    }

    private void OnFileFailed(ResFileInfo entry, Exception? error)
    {
        Log.Warning($"DownloadManager: {entry.name} from {entry.fileUrl} failed: {error?.Message}");
        lock (m_lockObject)
        {
            if (currDown is not null)
            {
                Enqueue(currDown);
                currDown = null;
                currToken = null;
            }
        }

        if (Interlocked.Decrement(ref retryNum) <= 0)
        {
            Log.Error($"DownloadManager: giving up after {RetryBudget} failures in a row (last: {entry.name})");
            VouchFinished();
            lock (m_lockNotiObject)
            {
                notiStatusData = new DownloadNotiData { isSucc = false };
            }
        }
        else
        {
            Next();
        }
    }
}
