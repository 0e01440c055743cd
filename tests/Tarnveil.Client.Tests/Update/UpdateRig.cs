using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Update;

/// <summary>
/// One installed shell for the update flow: the packaged folder and built-in resources of the
/// fixture's first version beside a temp "executable", a temp data directory and settings folder,
/// the build configuration pointing at the dev server, and recorders for notifications, dialogs and
/// boot steps. <see cref="Boot"/> starts the real framework on a fresh engine host.
/// </summary>
public sealed class UpdateRig : IDisposable
{
    private readonly UpdateServerFixture fixture;

    public UpdateRig(UpdateServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Server.Faults.ClearAll();
        fixture.Server.CurrentVersion = "2";
        Root = Directory.CreateTempSubdirectory("tv-rig-").FullName;
        AppDir = Path.Combine(Root, "app");
        DataDir = Path.Combine(Root, "data");
        CopyTree(fixture.Packed.PackagedFolder, Path.Combine(AppDir, AppConst.AssetDir));
        CopyTree(fixture.Packed.ResourcesFolder, Path.Combine(AppDir, "Resources"));
        ProcessState.Reset();
        Application.DataPath = AppDir;
        Application.PersistentPath = DataDir;
        BuiltinResources.Root = Path.Combine(AppDir, "Resources");
        StoredSettings.Folder = Path.Combine(Root, "settings");
        NetworkState.Override = NetworkReach.LocalAreaNetwork;
        Config = $$"""{"pkgId":"demo","plantform":"pc","channel":"dev","versionUrl":"{{fixture.Server.VersionUrl}}","updateUrl":"{{fixture.Server.UpdateUrl}}","isAll":false}""";
        BuildConfig.LoadText = _ => Config;
        UpdateDialog.Opener = (title, text, ok, okAction, cancel, cancelAction) => Dialogs.Add(new Dialog(title, text, ok, okAction, cancel, cancelAction));
        BootSteps.Receiver = (step, sub) => Steps.Add(sub is null ? $"{step}" : $"{step}.{sub}");
        Log = new LogRecorder();
    }

    public string Root { get; }

    public string AppDir { get; }

    /// <summary>The data directory without its trailing "/".</summary>
    public string DataDir { get; }

    public string Config { get; set; }

    public EngineHost? Host { get; private set; }

    public List<(string Name, object? Body, int Frame)> Notes { get; } = [];

    public List<Dialog> Dialogs { get; } = [];

    public List<string> Steps { get; } = [];

    public LogRecorder Log { get; }

    public IEnumerable<string> Messages => Notes.Where(n => n.Name == NotiConst.UPDATE_MESSAGE).Select(n => (string)n.Body!);

    public GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;

    public DownloadManager Downloads => AppFacade.Instance.GetManager<DownloadManager>(ManagerName.DownloadMgr)!;

    public string DataFile(string name) => Path.Combine(DataDir, name);

    /// <summary>Starts the shell: host object, facade start-up (all managers), listening view.</summary>
    public void Boot()
    {
        Host = new EngineHost();
        _ = new SceneObject(Facade.HostObjectName);
        FrameworkController.Instance.RegisterViewCommand(new NoteView(this), [NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.INIT_FINISH, NotiConst.UPDATE_DOWNLOAD]);
        AppFacade.Instance.StartUp();
    }

    /// <summary>Like quitting and starting again: settings go to disk and are read back, the framework starts fresh.</summary>
    public void Restart()
    {
        Host?.Dispose();
        AppFacade.Reset();
        GameManager.initialize = false;
        GameManager.secoundList.Clear();
        StoredSettings.Reload();
        Notes.Clear();
        Dialogs.Clear();
        Steps.Clear();
        fixture.Server.ClearRequests();
        Boot();
    }

    /// <summary>
    /// Like the process being killed and started again: what the settings file held at the moment of
    /// the kill (<paramref name="settingsOnDisk"/>, null when there was none) is all the next start
    /// reads; changes only in memory are lost.
    /// </summary>
    public void RestartAfterKill(byte[]? settingsOnDisk)
    {
        Host?.Dispose();
        Host = null;
        AppFacade.Reset();
        GameManager.initialize = false;
        GameManager.secoundList.Clear();
        var file = StoredSettings.Store.FilePath;
        StoredSettings.Reload();
        if (settingsOnDisk is null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllBytes(file, settingsOnDisk);
        }

        Notes.Clear();
        Dialogs.Clear();
        Steps.Clear();
        fixture.Server.ClearRequests();
        Boot();
    }

    /// <summary>The settings file's bytes as they are on disk now (null when absent).</summary>
    public static byte[]? SettingsOnDisk()
    {
        var file = StoredSettings.Store.FilePath;
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>Runs frames (1/30 s each) until the condition holds; real transfers run meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what) =>
        Frames.RunUntil(Host!, done, what, 1f / 30, () => "messages: " + string.Join(" / ", Messages.TakeLast(5)));

    public void RunUntilBooted() => RunUntil(() => GameManager.initialize, "the scripts to start");

    public void RunUntilDialog(int count = 1) => RunUntil(() => Dialogs.Count >= count, "a dialog");

    /// <summary>
    /// Serves a new version: the packaged manifest's entries (so an extracted install has them all)
    /// plus <paramref name="extraLines"/>, with the files of version 2 and <paramref name="files"/>.
    /// </summary>
    public string ServeVersion(IEnumerable<string> extraLines, IReadOnlyDictionary<string, byte[]>? files = null, string? manifestText = null)
    {
        var version = "t-" + Guid.NewGuid().ToString("N")[..8];
        var folder = Path.Combine(fixture.Packed.UpdateRoot, version);
        CopyTree(fixture.VersionFolder("1"), folder);
        foreach (var (name, bytes) in files ?? new Dictionary<string, byte[]>())
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }

        var manifest = manifestText ?? File.ReadAllText(Path.Combine(folder, "files.txt")) + string.Join(string.Empty, extraLines.Select(l => l + "\n"));
        File.WriteAllText(Path.Combine(folder, "files.txt"), manifest);
        fixture.Server.CurrentVersion = version;
        return version;
    }

    public DevServer.ServerFaults Faults => fixture.Server.Faults;

    /// <summary>Names of update files the server was asked for, in order.</summary>
    public List<string> FileRequests() =>
        [.. fixture.Server.Requests.Where(r => r.Name != Tarnveil.DevServer.ServerFaults.VersionKey && r.Name != ResManifest.FileName).Select(r => r.Name)];

    public void Dispose()
    {
        Host?.Dispose();
        Log.Dispose();
        ProcessState.Reset();
        StoredSettings.Folder = Path.Combine(Root, "settings-after");
        fixture.Server.Faults.ClearAll();
        fixture.Server.ClearRequests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public sealed record Dialog(string Title, string Text, string Ok, Action? OkAction, string? Cancel, Action? CancelAction);

    private sealed class NoteView(UpdateRig rig) : IView
    {
        public void OnMessage(IMessage message) => rig.Notes.Add((message.Name, message.Body, rig.Host!.Clock.FrameCount));
    }
}
