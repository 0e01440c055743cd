using Tarnveil.Client.Tests.Ui;
using Tarnveil.Engine;
using Tarnveil.Scripting;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Demo;

/// <summary>
/// One installed demo: the packed content beside a temp "executable", a temp data directory and
/// settings folder, silent audio, a UI root, the dev HTTP server for updates and a game server of
/// its own. <see cref="Boot"/> opens the launch scene; frames then run by hand.
/// </summary>
public sealed class DemoRig : IDisposable
{
    public const float FrameTime = 1f / 30;

    private readonly ShellUiHost ui = new(loadBuildin: false, engineInput: true);

    public DemoRig(DemoContentFixture content)
    {
        Application.DataPath = content.AppDir;
        BuiltinResources.Root = content.Packed.ResourcesFolder;
        StoredSettings.Folder = Path.Combine(Application.PersistentPath, "..", Path.GetFileName(Application.PersistentPath) + "-settings");
        var config = content.BuildConfig();
        BuildConfig.LoadText = _ => config;
        NetworkState.Override = NetworkReach.LocalAreaNetwork;
        Audio = new NullAudioOutput();
        AudioSystem.Output = Audio;
        AudioSystem.Attach(Host);
        Game = new DemoGameServer();
        Log = new LogRecorder();
    }

    public EngineHost Host => ui.Host;

    public UiRoot Ui => ui.Root;

    /// <summary>Keys, mouse and touches the engine reads each frame (bottom-left pixels), as the window's would be.</summary>
    public ScriptedInputDevice Device => ui.Keyboard;

    public NullAudioOutput Audio { get; }

    public DemoGameServer Game { get; }

    public LogRecorder Log { get; }

    /// <summary>The scripts once the script host runs them, else null.</summary>
    public ScriptHost? Scripts => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Scripts;

    public SoundManager Sound => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;

    public IEnumerable<DialogWindow> Dialogs => Ui.Children.OfType<DialogWindow>().Where(d => !d.IsDisposed);

    /// <summary>A value of the scripts by its dotted name ("Network.state").</summary>
    public object? Global(string name) => Scripts?.GetGlobal(name);

    /// <summary>A field of a script module ("Logic.DemoScene", "current").</summary>
    public object? Module(string module, string field) =>
        Scripts?.DoString($"return require('{module}').{field}", "test")[0];

    public void Boot() => ShellScenes.Boot();

    /// <summary>Runs frames until the condition holds; real transfers and the socket run meanwhile.</summary>
    public void RunUntil(Func<bool> done, string what) =>
        Update.Frames.RunUntil(Host, done, what, FrameTime, () => "log: " + string.Join(" / ", Log.Entries.TakeLast(6).Select(e => e.Message)));

    public void RunUntilInWorld(bool login = true)
    {
        if (login)
        {
            Login();
        }

        RunUntil(() => Equals(Global("Network.state"), "world"), "the scripts to enter the world");
    }

    /// <summary>The scripts' login screen once it is up.</summary>
    public UiComponent? LoginScreen => Ui.Children.OfType<UiComponent>().FirstOrDefault(c => c.Name == "LoginScreen" && !c.IsDisposed);

    /// <summary>Waits for the login screen and presses "Vào game" with the name it shows.</summary>
    public void Login()
    {
        RunUntil(() => LoginScreen is not null, "the login screen");
        Tap(LoginScreen!.GetChild("enter")!);
    }

    public void Tap(UiObject target) => ui.Tap(target);

    public void Dispose()
    {
        Log.Dispose();
        ui.Dispose();
        Game.Dispose();
        AssetBundle.UnloadAll(false);
        ProcessState.Reset();
        StoredSettings.Folder = Path.Combine(Path.GetTempPath(), "tv-demo-settings-closed");
    }
}
