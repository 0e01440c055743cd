using System.Collections;
using System.Security.Cryptography;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>The boot manager's resource work: first-run extraction, then the update check and download.</summary>
public partial class GameManager
{
    /// <summary>Stored setting with the version whose packaged resources were extracted.</summary>
    public const string AppVersionKey = "appVersion";

    /// <summary>Stored setting: when not 0, second-pass entries download with the first pass.</summary>
    public const string SecondPackKey = "secoundPak";

    /// <summary>Before this moment (local time) updates are switched off.</summary>
    private static readonly DateTime UpdateStart = new(2019, 9, 23, 23, 59, 59, DateTimeKind.Local);

    /// <summary>Extraction copies without a frame's pause until this many bytes were copied.</summary>
    private const int ExtractBytesPerFrame = 524288;

    /// <summary>The check pauses a frame after this many entries.</summary>
    private const int EntriesPerFrame = 257;

    /// <summary>Suffix of a file being extracted, beside its target.</summary>
    public const string ExtractSuffix = ".extract";

    /// <summary>Replaces the clock for the date switch and the stamps (tests).</summary>
    #pragma warning disable RS0030 // the local wall-time hook itself: the update window is local time
    public static Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
    #pragma warning restore RS0030

    /// <summary>Extraction when the packaged resources are new or the data directory is incomplete; otherwise the update check.</summary>
    public void CheckExtractResource()
    {
        if (AppConst.DebugMode)
        {
            StartRoutine(OnUpdateResource());
            return;
        }

        var packaged = BuiltinResources.Exists(AppVersionKey) ? BuiltinResources.LoadText(AppVersionKey) ?? string.Empty : string.Empty;
        var stored = StoredSettings.GetString(AppVersionKey, string.Empty);
        var dataPath = Util.DataPath;
        var complete = Directory.Exists(dataPath) && Directory.Exists(dataPath + "lua/") && File.Exists(dataPath + ResManifest.FileName);
        StartRoutine(stored != packaged || !complete ? OnExtractResource() : OnUpdateResource());
    }

    /// <summary>Copies the packaged resources into the data directory, skipping files already valid there.</summary>
    public IEnumerator OnExtractResource()
    {
        BootSteps.Report(BootStep.ExtractionBegins);
        yield return new WaitRealSeconds(0.2f);

        var dataPath = Util.DataPath;
        var resPath = Util.AppContentPath();
        var infile = resPath + ResManifest.FileName;
        var outfile = dataPath + ResManifest.FileName;
        if (!PrepareDataDirectory(dataPath, outfile))
        {
            yield break;
        }

        Log.Info(infile);
        Log.Info(outfile);
        if (!File.Exists(infile))
        {
            Log.Warning($"no packaged manifest at {infile}; going on with the update check");
            StartRoutine(OnUpdateResource());
            yield break;
        }

        if (!TryCopy(infile, outfile, out _))
        {
            StartRoutine(OnUpdateResource());
            yield break;
        }

        yield return null;

        var manifest = ResManifest.ParsePackaged(File.ReadAllLines(outfile), outfile);
        var files = new List<ResFileInfo>();
        if (manifest is not null)
        {
            manifest.ApplyVersions();
            files.AddRange(manifest.Entries.Where(e => isAll || e.priority <= 1));
        }

        ForgetStaleDigests(files, dataPath);
        long unzipSize = 0;
        var count = files.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = files[i];
            var source = resPath + entry.name;
            var target = dataPath + entry.name;
            Log.Info("Đang giải nén file:>" + source);
            if (isShowExtractProcess)
            {
                SendUpdateMessage(UpdateTexts.Extracting);
                SendUpdateProgress(new[] { i, count });
            }
            else
            {
                facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, string.Empty);
                facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, false);
            }

            if (LocalFiles.IsValid(target, entry))
            {
                continue;
            }

            unzipSize += entry.size;
            ExtractOne(source, target, entry);
            if (unzipSize > ExtractBytesPerFrame)
            {
                yield return null;
            }
        }

        if (isShowExtractProcess)
        {
            SendUpdateMessage(UpdateTexts.ExtractDone);
            SendUpdateProgress(new[] { count, count });
        }

        yield return null;

        if (BuiltinResources.Exists(AppVersionKey) && BuiltinResources.LoadText(AppVersionKey) is { } version)
        {
            StoredSettings.SetString(AppVersionKey, version);
        }

        StoredSettings.Save();
        BootSteps.Report(BootStep.ExtractionEnded);
        StartRoutine(OnUpdateResource());
    }

    /// <summary>
    /// Asks the server for the version, fetches its manifest, checks every first-pass file and
    /// hands what differs to the download; each step's work is in the method named after it.
    /// </summary>
    public IEnumerator OnUpdateResource()
    {
        yield return new WaitRealSeconds(0.2f);
        if (!BeginUpdateCheck())
        {
            OnResourceInited();
            yield break;
        }

        // The version answer.
        var versionUrl = VersionQueryUrl();
        string versionText;
        using (var request = WebRequest.Get(versionUrl))
        {
            yield return request.Send();
            if (!TryReadVersionAnswer(request, versionUrl, out versionText))
            {
                ShowNetworkDialog(() => StartRoutine(OnUpdateResource()));
                yield break;
            }
        }

        // The manifest.
        BootSteps.Report(BootStep.VersionAnswered);
        var baseUrl = UseVersion(versionText);
        var stamp = UpdateTexts.Stamp(LocalNow());
        var manifestUrl = baseUrl + ResManifest.FileName + "?v=" + stamp;
        Log.Warning("LoadUpdate---->>>" + manifestUrl);
        ResManifest? manifest;
        byte[] manifestBytes;
        using (var request = WebRequest.Get(manifestUrl))
        {
            yield return request.Send();
            manifestBytes = request.Data ?? [];
            manifest = ReadManifestAnswer(request, manifestUrl);
            if (manifest is null)
            {
                ShowNetworkDialog(() => StartRoutine(OnUpdateResource()));
                yield break;
            }
        }

        BootSteps.Report(BootStep.ManifestArrived);
        var dataPath = Util.DataPath;
        var firstPass = AdoptManifest(manifest, manifestBytes, baseUrl, dataPath, stamp);
        yield return null;

        // The check of the local files, a few entries a frame.
        BootSteps.Report(BootStep.CheckBegins);
        var count = firstPass.Count;
        var sinceWait = 0;
        var queued = new HashSet<string>(updateList.Select(e => e.localfile), StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            SendUpdateMessage(UpdateTexts.CheckingFiles);
            SendUpdateProgress(new[] { i, count });
            QueueIfChanged(firstPass[i], baseUrl, dataPath, stamp, queued);
            if (++sinceWait >= EntriesPerFrame)
            {
                sinceWait = 0;
                yield return null;
            }
        }

        // The bar ends on a full step, not one short of it.
        SendUpdateProgress(new[] { count, count });
        yield return null;
        BootSteps.Report(BootStep.CheckEnded);
        Log.Info($"version {AppConst.versionStr} found: {updateList.Count} files, {updateList.Sum(e => (long)e.size)} bytes to download");
        HandOverUpdate();
    }

    /// <summary>Reports the check's start; false when updating is off (or the update window has not opened yet).</summary>
    private bool BeginUpdateCheck()
    {
        if (LocalNow() < UpdateStart)
        {
            AppConst.UpdateMode = false;
        }

        BootSteps.Report(BootStep.UpdateCheck);
        return AppConst.UpdateMode;
    }

    private string VersionQueryUrl() =>
        AppConst.versionUrl + "?pkgId=" + AppConst.pkgId + "&pf=" + AppConst.plantform + "&channel=" + AppConst.channel + "?v=" + UpdateTexts.Stamp(LocalNow());

    private static bool TryReadVersionAnswer(WebRequest request, string versionUrl, out string versionText)
    {
        if (request.Result == WebRequestResult.Success && TryReadVersion(request.Text, out versionText))
        {
            return true;
        }

        Log.Error($"version query {versionUrl} failed: {request.Error ?? "unusable answer \"" + Clip(request.Text) + "\""}");
        versionText = string.Empty;
        return false;
    }

    /// <summary>Takes the answered version and returns its update folder's address.</summary>
    private string UseVersion(string versionText)
    {
        AppConst.versionStr = versionText;
        var baseUrl = AppConst.updateUrl.Replace("$version", AppConst.versionStr);
        SendUpdateMessage(UpdateTexts.CheckingVersion);
        return baseUrl;
    }

    private static ResManifest? ReadManifestAnswer(WebRequest request, string manifestUrl)
    {
        var manifest = request.Result == WebRequestResult.Success ? ResManifest.ParseServer(request.Text ?? string.Empty, manifestUrl) : null;
        if (manifest is null)
        {
            Log.Error($"manifest {manifestUrl} failed: {request.Error ?? "refused"}");
        }

        return manifest;
    }

    /// <summary>
    /// Stores the manifest as the local copy (it names the new version before any file arrives),
    /// takes its versions, and splits its entries: the first pass is returned, the rest waits in
    /// <see cref="secoundList"/> with its addresses set.
    /// </summary>
    private List<ResFileInfo> AdoptManifest(ResManifest manifest, byte[] manifestBytes, string baseUrl, string dataPath, string stamp)
    {
        Directory.CreateDirectory(dataPath);
        if (!AtomicFile.Write(dataPath + ResManifest.FileName, manifestBytes))
        {
            Log.Error($"could not write {dataPath + ResManifest.FileName}");
        }

        manifest.ApplyVersions();
        var withSecond = StoredSettings.GetInt(SecondPackKey, 0) != 0;
        var firstPass = new List<ResFileInfo>();
        foreach (var entry in manifest.Entries)
        {
            if (withSecond || entry.priority < 2)
            {
                firstPass.Add(entry);
            }
            else
            {
                Address(entry, baseUrl, dataPath, stamp);
                secoundList.Add(entry);
            }
        }

        return firstPass;
    }

    /// <summary>Queues an entry whose local file is missing or differs, once, after removing the stale file.</summary>
    private void QueueIfChanged(ResFileInfo entry, string baseUrl, string dataPath, string stamp, HashSet<string> queued)
    {
        if (LocalFiles.Check(dataPath, entry, out var target))
        {
            return;
        }

        TryDelete(target);
        Address(entry, baseUrl, dataPath, stamp);
        if (queued.Add(entry.localfile))
        {
            updateList.Add(entry);
        }
    }

    /// <summary>Nothing to fetch starts the game; on Wi-Fi or below the size that needs asking the download starts; else the player is asked.</summary>
    private void HandOverUpdate()
    {
        if (updateList.Count == 0)
        {
            OnResourceInited();
            return;
        }

        if (Util.IsWifi)
        {
            StartRoutine(OnDownloadResource());
            return;
        }

        long total = 0;
        foreach (var entry in updateList)
        {
            total += entry.size;
        }

        if (total >= UpdateTexts.AskThreshold)
        {
            UpdateDialog.Open(UpdateTexts.UpdateTitle, UpdateTexts.Ask(total), UpdateTexts.Confirm, () => StartRoutine(OnDownloadResource()), UpdateTexts.Cancel, () =>
            {
                BootSteps.Report(BootStep.LargeUpdateDeclined);
                Application.Quit();
            });
            return;
        }

        StartRoutine(OnDownloadResource());
    }

    /// <summary>Hands the update list to the download queue.</summary>
    public IEnumerator OnDownloadResource()
    {
        BootSteps.Report(BootStep.DownloadBegins);
        yield return null;
        SendUpdateMessage(UpdateTexts.Downloading);
        var queue = DownloadManager;
        if (queue is null)
        {
            Log.Error("no DownloadManager registered; cannot download the update");
            yield break;
        }

        // Entries found valid meanwhile are not queued; with none left nothing would ever report.
        if (queue.QueueFiles(updateList, OnDownloadCompleted, OnDownloadProgress) == 0 && !queue.IsDownloading())
        {
            OnDownloadCompleted(true);
        }
    }

    public void OnDownloadCompleted(bool isSucc)
    {
        if (isSucc)
        {
            Log.Info($"version {AppConst.versionStr} downloaded: {updateList.Count} files");
            StoredSettings.Save();
            OnResourceInited();
            SendUpdateMessage(UpdateTexts.UpdateDone);
            return;
        }

        ShowNetworkDialog(() => DownloadManager?.ReTry());
        BootSteps.Report(BootStep.DownloadFailed);
        SendUpdateMessage(UpdateTexts.DownloadFailed);
    }

    public void OnDownloadProgress(int loadedSize, int totalSize, int completedNum, int totalFileNum)
    {
        SendUpdateMessage(UpdateTexts.Progress(loadedSize, totalSize));
        SendUpdateProgress(loadedSize / (totalSize + 0.1));
    }

    private static void ShowNetworkDialog(Action retry) =>
        UpdateDialog.Open(UpdateTexts.NetworkTitle, UpdateTexts.NetworkText, UpdateTexts.Retry, retry, UpdateTexts.Quit, () => Application.Quit());

    /// <summary>A version answer names a folder: one word, no separators.</summary>
    private static bool TryReadVersion(string? text, out string version)
    {
        version = (text ?? string.Empty).Trim();
        return version.Length is > 0 and <= 64 && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-') && version is not ("." or "..");
    }

    private static string Clip(string? text) => text is null ? string.Empty : text.Length <= 80 ? text : text[..80] + "…";

    private static void Address(ResFileInfo entry, string baseUrl, string dataPath, string stamp)
    {
        entry.fileUrl = baseUrl + entry.name + "?v=" + stamp;
        entry.localfile = (dataPath + entry.name).Trim();
    }

    /// <summary>
    /// Drops, on disk, every cached digest that vouches for other bytes than the packaged ones,
    /// before any target is overwritten: a start that dies halfway must not find the packaged copies
    /// vouched for by the digests of the newer files they replaced.
    /// </summary>
    private static void ForgetStaleDigests(List<ResFileInfo> files, string dataPath)
    {
        var dropped = 0;
        foreach (var entry in files)
        {
            var target = dataPath + entry.name;
            if (StoredSettings.HasKey(target) && StoredSettings.GetString(target) != entry.md5)
            {
                StoredSettings.DeleteKey(target);
                dropped++;
            }
        }

        if (dropped > 0 && !StoredSettings.Save())
        {
            Log.Error($"could not store the removal of {dropped} outdated digests; the update check may trust them after an interrupted extraction");
        }
    }

    /// <summary>Copies one packaged file; its digest is cached only when the copied bytes match the manifest.</summary>
    private static void ExtractOne(string source, string target, ResFileInfo entry)
    {
        if (Path.GetDirectoryName(target) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        if (!TryCopy(source, target, out var digest) || !File.Exists(target))
        {
            return;
        }

        if (digest != entry.md5)
        {
            Log.Error($"packaged {source} does not match its manifest digest ({digest}, expected {entry.md5}); the update check replaces it");
            return;
        }

        Util.CacheFileMd5(target, entry.md5);
    }

    /// <summary>Sees every chunk a copy writes (temporary file, bytes so far); a throw stops the copy where a kill would (tests).</summary>
    internal static Action<string, long>? CopyChunkHook { get; set; }

    /// <summary>
    /// Copies with overwrite, hashing the bytes on the way. The bytes go to a temporary name that
    /// replaces the target only when complete and on disk, so the target is never cut short.
    /// </summary>
    private static bool TryCopy(string source, string target, out string digest)
    {
        digest = string.Empty;
        var temp = target + ExtractSuffix;
        try
        {
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan))
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
            {
                var buffer = new byte[1 << 16];
                long written = 0;
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    hash.AppendData(buffer, 0, read);
                    output.Write(buffer, 0, read);
                    written += read;
                    CopyChunkHook?.Invoke(temp, written);
                }

                digest = Convert.ToHexStringLower(hash.GetHashAndReset());
            }

            DurableFile.Replace(temp, target);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not copy {source} to {target}: {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static bool PrepareDataDirectory(string dataPath, string manifestFile)
    {
        try
        {
            Directory.CreateDirectory(dataPath);
            foreach (var pack in new[] { "1", "2" })
            {
                if (Directory.Exists(dataPath + pack))
                {
                    Directory.Delete(dataPath + pack, recursive: true);
                }
            }

            TryDelete(manifestFile);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot prepare the data directory {dataPath}: {ex.Message}");
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"could not delete {file}: {ex.Message}");
        }
    }

    private void SendUpdateMessage(string text)
    {
        if (isShowExtractProcess)
        {
            facade.SendMessageCommand(NotiConst.UPDATE_MESSAGE, text);
        }
    }

    private void SendUpdateProgress(object body)
    {
        if (isShowExtractProcess)
        {
            facade.SendMessageCommand(NotiConst.UPDATE_PROGRESS, body);
        }
    }
}
