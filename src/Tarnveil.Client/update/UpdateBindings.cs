/*
 * Registers the update classes with the script host, which makes them reachable from scripts under
 * the quoted names. Install does it in one pass: static helpers first, then data classes, managers
 * and download handlers, and last the component types handed to ShellBindings. The quoted names
 * are the contract with the scripts, so they must stay even when a C# member is renamed. Text
 * setters turn null into empty text, and lists are handed out as array copies.
 */
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>The resource update classes as scripts see them.</summary>
internal sealed class UpdateBindings : IBindingInstaller
{
    public void Install(ScriptHost host)
    {
        // The type arguments select the CheckFileMd5 overload with two texts; the one that also
        // takes a size is not bound. The network properties are lambdas, so they read the state
        // when they run, not once at install.
        host.BindStatic("Util", typeof(Util))
            .Function<string, string>("md5file", Util.md5file)
            .Function<string, string>("md5", Util.md5)
            .Function<string, string, bool>("CheckFileMd5", Util.CheckFileMd5)
            .Function<string, string, bool>("CacheFileMd5", Util.CacheFileMd5)
            .Function<string, string>("GetFileText", Util.GetFileText)
            .Function("GetRelativePath", Util.GetRelativePath)
            .StaticProperty("NetAvailable", () => Util.NetAvailable)
            .StaticProperty("IsWifi", () => Util.IsWifi);

        // The null replacement keeps these text fields non-null for C# code that reads them; size
        // and priority are stored as given.
        host.Bind<ResFileInfo>("ResFileInfo")
            .Constructor(() => new ResFileInfo())
            .Field("name", f => f.name, (f, v) => f.name = v ?? string.Empty)
            .Field("md5", f => f.md5, (f, v) => f.md5 = v ?? string.Empty)
            .Field("size", f => f.size, (f, v) => f.size = v)
            .Field("priority", f => f.priority, (f, v) => f.priority = v)
            .Field("fileUrl", f => f.fileUrl, (f, v) => f.fileUrl = v ?? string.Empty)
            .Field("localfile", f => f.localfile, (f, v) => f.localfile = v ?? string.Empty);

        // DownloadFile is bound twice, for one entry and for an array. The spread copies the
        // array's elements into a new collection and needs a non-null array.
        host.Bind<DownloadManager>("DownloadManager")
            .Field("totalSize", m => m.totalSize, (m, v) => m.totalSize = v)
            .Field("completedSize", m => m.completedSize, (m, v) => m.completedSize = v)
            .Field("currBytesReceived", m => m.currBytesReceived, (m, v) => m.currBytesReceived = v)
            .Field("totalNum", m => m.totalNum, (m, v) => m.totalNum = v)
            .Field("completedNum", m => m.completedNum, (m, v) => m.completedNum = v)
            .Method<ResFileInfo, Action<bool>?, Action<int, int, int, int>?>("DownloadFile", (m, f, done, progress) => m.DownloadFile(f, done, progress))
            .Method<ResFileInfo[], Action<bool>?, Action<int, int, int, int>?>("DownloadFile", (m, list, done, progress) => m.DownloadFile([.. list], done, progress))
            .Method("Next", m => m.Next())
            .Method("Pause", m => m.Pause())
            .Method("IsDownloading", m => m.IsDownloading())
            .Method("ReTry", m => m.ReTry())
            .Method<int>("DownloadAssets", (m, priority) => m.DownloadAssets(priority));

        // Reading evParams gives a copy, so changing an element of it does not reach the event; a
        // script has to assign the whole array back. Assigning null stores an empty list, which
        // ThreadManager reports as 0 parameters for a download.
        host.Bind<ThreadEvent>("ThreadEvent")
            .Constructor(() => new ThreadEvent())
            .Field("Key", e => e.Key, (e, v) => e.Key = v ?? string.Empty)
            .Field("evParams", e => e.evParams.ToArray(), (e, v) => e.evParams = [.. v ?? []]);

        // AddEvent returns nothing; a successful result reaches the script later, through the
        // callback on the main thread.
        host.Bind<ThreadManager>("ThreadManager")
            .Method<ThreadEvent, Action<NotiData>?>("AddEvent", (m, ev, func) => m.AddEvent(ev, func));

        // StartDownload can give null, so a script has to check the handler before registering
        // callbacks on it.
        host.Bind<DownloadFile>("DownloadFile")
            .StaticProperty("inst", () => DownloadFile.inst)
            .Method<string, string, MyDownloadHandler?>("StartDownload", (d, url, path) => d.StartDownload(url, path))
            .Method<string>("StopDownload", (d, url) => d.StopDownload(url));

        // The properties have no setters here, so scripts can only read them. The script name
        // OnDispose runs Dispose.
        host.Bind<MyDownloadHandler>("MyDownloadHandler")
            .Property("ContentLength", h => h.ContentLength)
            .Property("DownedLength", h => h.DownedLength)
            .Property("FileName", h => h.FileName)
            .Property("FileNameTemp", h => h.FileNameTemp)
            .Property("DirectoryPath", h => h.DirectoryPath)
            .Method<Action<int>?>("RegisteReceiveTotalLengthBack", (h, back) => h.RegisteReceiveTotalLengthBack(back))
            .Method<Action<float>?>("RegisteProgressBack", (h, back) => h.RegisteProgressBack(back))
            .Method<Action<string>?>("RegisteCompleteBack", (h, back) => h.RegisteCompleteBack(back))
            .Method("OnDispose", h => h.Dispose());

        // Both lists are snapshots: entries added or removed later do not show in an array already
        // read.
        host.Bind<GameManager>("GameManager")
            .StaticProperty("secoundList", () => GameManager.secoundList.ToArray())
            .Property("updateList", m => m.updateList.ToArray());

        foreach (var type in new[] { typeof(DownloadManager), typeof(ThreadManager), typeof(DownloadFile) })
        {
            ShellBindings.AddComponentType(type);
        }
    }
}
