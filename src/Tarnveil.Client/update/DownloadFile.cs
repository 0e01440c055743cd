using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Resumable single-file downloads for the scripts, kept by address. Each request streams into a
/// <see cref="MyDownloadHandler"/> and asks only for the bytes not yet on disk ("Range"). The
/// object is kept across scene loads so downloads run on until they end or the application quits.
/// </summary>
public class DownloadFile : Component
{
    public const string ObjectName = "Download";

    private static DownloadFile? instance;

    private readonly Dictionary<string, WebRequest> listRequest = new(StringComparer.Ordinal);
    private readonly List<string> finished = [];

    /// <summary>The one instance; the first use creates the scene object "Download".</summary>
    public static DownloadFile inst
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = new SceneObject(ObjectName).AddComponent<DownloadFile>();
            }

            return instance;
        }
    }

    public int RunningCount => listRequest.Count;

    public bool IsRunning(string url) => listRequest.ContainsKey(url);

    /// <summary>Starts a download of <paramref name="url"/> into <paramref name="savePath"/>; null when that address already runs.</summary>
    public MyDownloadHandler? StartDownload(string url, string savePath)
    {
        if (listRequest.ContainsKey(url))
        {
            Log.Info("下载列表已经存在路径=>" + url);
            return null;
        }

        MyDownloadHandler handler;
        try
        {
            handler = new MyDownloadHandler(savePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"DownloadFile: cannot write {savePath}: {ex.Message}");
            return null;
        }

        var request = new WebRequest(url) { DownloadHandler = handler, DisposeDownloadHandlerOnDispose = true };
        request.SetRequestHeader("Range", "bytes=" + handler.DownedLength + "-");
        if (handler.DownedLength > 0 && handler.Validator is { } validator)
        {
            // A changed file then comes whole instead of being stitched onto the old bytes.
            request.SetRequestHeader("If-Range", validator);
        }

        request.Send();
        listRequest[url] = request;
        return handler;
    }

    public void StopDownload(string url)
    {
        if (!listRequest.Remove(url, out var request))
        {
            Log.Info("不存在下载的请求=>" + url);
            return;
        }

        (request.DownloadHandler as MyDownloadHandler)?.Close();
        request.Abort();
        request.Dispose();
    }

    protected override void OnCreate()
    {
        // A scene change must not stop running downloads; only quitting does.
        SceneObject.KeepAcrossLoads();
        instance ??= this;
        Application.Quitting += OnApplicationQuit;
    }

    protected override void OnUpdate()
    {
        foreach (var (url, request) in listRequest)
        {
            if (request.IsDone)
            {
                Log.Info($"DownloadFile {url}: {request.ResponseCode}{(request.Error is null ? string.Empty : " " + request.Error)}");
                request.Dispose();
                finished.Add(url);
            }
        }

        foreach (var url in finished)
        {
            listRequest.Remove(url);
        }

        finished.Clear();
    }

    protected override void OnDestroy()
    {
        Application.Quitting -= OnApplicationQuit;
        OnApplicationQuit();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void OnApplicationQuit()
    {
        foreach (var request in listRequest.Values)
        {
            (request.DownloadHandler as MyDownloadHandler)?.Close();
            request.Dispose();
        }

        listRequest.Clear();
    }
}
