/*
 * Boots the client from real script bundles on a test host and checks the start, its failures and
 * the shutdown. Most tests write bundles to the shell's data directory, boot a scene, step frames
 * by hand and then read the recorded log, the crash reports and the manager registry. The entry
 * object, scene registry, resource root and update mode are static, so the constructor sets them
 * before a test boots anything. Time passes only through the stepped frames, which makes the frame
 * counts part of each expectation.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Client.Tests.Demo;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Boot;

public sealed class BootSequenceTests : IDisposable
{
    // Enough frames at 1/30 s for the launch scene's second, extraction and the update step.
    private const int BootFrames = 90;

    /// <summary>
    /// Owns the data directory and the frame loop, and is disposed after the log and UI, which are
    /// torn down first.
    /// </summary>
    private readonly ShellTestHost shell = new();

    // The demo's scripts connect to their game server once they start.
    private readonly DemoGameServer game = new();
    private readonly LogRecorder log = new();
    /// <summary>
    /// Filled by NoteView with the name of each framework message it is registered for, in order of
    /// arrival.
    /// </summary>
    private readonly List<string> notes = [];

    // The shell always has a UI root; the scripts open dialogs on it.
    private readonly UiRoot ui = new(FixedFontMetrics.Instance, 1280, 720);

    public BootSequenceTests()
    {
        // A leftover entry object would make the next one destroy itself, so the static reference
        // is dropped before and after each test.
        Main.inst = null;
        BootContent.UseContentResources();
        SceneRegistry.Clear();

        // These tests boot the scripts already in the data directory; the update server is not part of them.
        AppConst.UpdateMode = false;
    }

    public void Dispose()
    {
        log.Dispose();
        ui.Dispose();
        Main.inst = null;
        SceneRegistry.Clear();
        // The constructor pointed this static at the content resources; other tests expect the
        // default root again.
        BuiltinResources.Root = BuiltinResources.DefaultRoot;
        shell.Dispose();
        game.Dispose();
    }

    [Fact]
    public void The_launch_scene_boots_the_scripts_from_script_bundles()
    {
        BootContent.WriteScriptBundles(shell.DataDir);
        ShellScenes.Boot();
        ListenFor(NotiConst.INIT_FINISH);

        // 20 frames of 1/30 s are about 0.67 s, less than the second the launch scene stays, so
        // neither the entry object nor the managers may have come up yet.
        shell.Host.Step(20, 1f / 30);
        Assert.Null(SceneObject.Find("Main"));
        Assert.False(GameManager.initialize);

        shell.Host.Step(BootFrames, 1f / 30);

        var host = SceneObject.Find("GameManager")!;
        // The order matters here: it is the order in which the managers were added to their
        // object.
        Assert.Equal(
            [typeof(LuaManager), typeof(PanelManager), typeof(SoundManager), typeof(TimerManager), typeof(NetworkManager), typeof(ResourceManager),
             typeof(ThreadManager), typeof(DownloadManager), typeof(ObjectPoolManager), typeof(GameManager)],
            host.Components.OfType<Manager>().Select(c => c.GetType()));
        Assert.True(host.IsKeptAcrossLoads);
        Assert.Equal("desktop_dev", CrashReport.Config.Channel);
        Assert.Equal(["[boot] Main", "[boot] Network.Start", "[boot] Game.OnInitOK"], BootLines().Take(3));
        // Take(3) above would miss a later repeat, so the count over the whole log shows that the
        // start function ran once.
        Assert.Equal(1, BootLines().Count(l => l == "[boot] Game.OnInitOK"));
        Assert.Equal([NotiConst.INIT_FINISH], notes);
        Assert.True(GameManager.initialize);
        Assert.Equal("tarnveil.demo", AppConst.pkgId);
        Assert.Empty(log.Errors);

        // The scripts keep running: the coroutine started by Game.OnInitOK wakes a second later.
        shell.Host.Step(31, 1f / 30);
        Assert.True(log.Contains(LogLevel.Info, "[boot] Game: one second after start"));
    }

    /// <summary>
    /// Each replacement script throws on its third line. The last argument is a boot line that must
    /// still appear because it is logged before the failing step: Network.Start runs ahead of
    /// Game.OnInitOK, and Main ahead of both.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game.lua", "Game = {}\nfunction Game.OnInitOK()\n  error(\"no world today\")\nend\n", "[boot] Network.Start")]
    [InlineData("Logic/Network.lua", "Network = {}\nfunction Network.Start()\n  error(\"no world today\")\nend\nfunction Network.Unload() end\n", "[boot] Main")]
    public void A_failing_game_start_is_reported_and_the_host_keeps_running(string file, string script, string ran)
    {
        BootContent.WriteScriptBundles(shell.DataDir, new Dictionary<string, string> { [file] = script });
        ShellScenes.Boot();
        ListenFor(NotiConst.INIT_FINISH);

        shell.Host.Step(BootFrames, 1f / 30);

        // The script error is reported as a logged error and once more under the boot step's tag.
        var report = Assert.Single(CrashReport.Recent, r => r.Tag == "GameManager.OnInitialize");
        Assert.Contains("no world today", report.Message);
        Assert.Contains(CrashReport.Recent, r => r.Tag == "Log.Error" && r.Message.Contains("no world today"));
        Assert.Contains("[GameManager.OnInitialize]", File.ReadAllText(CrashReport.FilePath));
        Assert.False(GameManager.initialize);
        // The finish message is sent only after a successful start, so a failure leaves the list
        // empty.
        Assert.Empty(notes);
        Assert.True(log.Contains(LogLevel.Error, file + ":3"));

        // Ten more frames must count as ten, which shows that the script error did not stop the
        // frame loop.
        var frame = shell.Host.Clock.FrameCount;
        shell.Host.Step(10, 1f / 30);
        Assert.Equal(frame + 10, shell.Host.Clock.FrameCount);
        Assert.Contains(ran, BootLines());
    }

    [Fact]
    public void A_failing_bundle_loader_start_is_reported_and_the_scripts_still_start()
    {
        BootContent.WriteScriptBundles(shell.DataDir);
        // Loading the main scene directly skips the launch scene, so the managers already exist
        // before the first frame. That leaves time to put the failing resource manager in place
        // before its Initialize is called.
        ShellScenes.Register();
        SceneLoader.Load(ShellScenes.MainScene);
        var failing = SceneObject.Find("GameManager")!.AddComponent<FailingResources>();
        AppFacade.Instance.AddManager(ManagerName.Resource, failing);

        shell.Host.Step(BootFrames, 1f / 30);

        // Single also proves that nothing else was reported: the damaged manifest is caught at its
        // own step and the start goes on to the scripts.
        Assert.Equal("ResManager.Initialize", Assert.Single(CrashReport.Recent).Tag);
        Assert.Same(failing, AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource));
        Assert.True(GameManager.initialize);
    }

    [Fact]
    public void A_script_with_a_syntax_error_is_logged_with_its_file_and_line()
    {
        BootContent.WriteScriptBundles(shell.DataDir, new Dictionary<string, string>
        {
            ["Logic/Network.lua"] = "Network = {}\n\nfunction Network.Start(\n  print('x'\nend\n",
        });
        ShellScenes.Boot();

        shell.Host.Step(BootFrames, 1f / 30);

        // Only the file name and colon are matched, since the line is the parser's choice. The
        // second argument prints the logged errors if the check fails.
        Assert.True(log.Contains(LogLevel.Error, "Logic/Network.lua:"), string.Join("\n", log.Errors.Select(e => e.Message)));
        Assert.Single(CrashReport.Recent, r => r.Tag == "GameManager.OnInitialize");
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void Destroying_the_boot_manager_unloads_the_network_scripts_and_closes_the_script_host()
    {
        BootContent.WriteScriptBundles(shell.DataDir);
        ShellScenes.Boot();
        shell.Host.Step(BootFrames, 1f / 30);
        // Fetched before the destroy, so that the same instance can be inspected once the script
        // host is closed.
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
        Assert.True(lua.IsRunning);

        EngineObject.Destroy(AppFacade.Instance.GetManager<GameManager>(ManagerName.Game));
        // The destroy is given one frame to take effect before the log and the script host are
        // checked.
        shell.Host.Step();

        Assert.Contains("[boot] Network.Unload", BootLines());
        Assert.Null(lua.Scripts);
        Assert.True(log.Contains(LogLevel.Info, "~GameManager was destroyed"));
    }

    [Fact]
    public void Quitting_unloads_the_network_scripts_while_the_managers_still_exist()
    {
        BootContent.WriteScriptBundles(shell.DataDir);
        ShellScenes.Boot();
        shell.Host.Step(BootFrames, 1f / 30);

        // No frame is stepped after this, so the unload has to happen inside the quit call itself.
        Application.Quit();

        Assert.Contains("[boot] Network.Unload", BootLines());
        Assert.Null(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Scripts);
        Assert.NotNull(AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network));
    }

    /// <summary>
    /// Each message is cut at its first colon, so "[boot] Game: one second after start" yields
    /// "[boot] Game". The query is lazy and reads the log anew on each enumeration.
    /// </summary>
    private IEnumerable<string> BootLines() =>
        log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[boot] ", StringComparison.Ordinal))
            .Select(m => m.Split(':')[0]);

    /// <summary>
    /// Must be called before the frames that send the message, because earlier messages are not
    /// replayed into the list.
    /// </summary>
    private void ListenFor(string name) =>
        FrameworkController.Instance.RegisterViewCommand(new NoteView(notes), [name]);

    private sealed class FailingResources : ResourceManager
    {
        /// <summary>
        /// Stands for a bundle loader that cannot start; the exception leaves straight from the
        /// call the boot makes.
        /// </summary>
        public override void Initialize() => throw new InvalidDataException("bundle manifest damaged");
    }

    private sealed class NoteView(List<string> notes) : IView
    {
        public void OnMessage(IMessage message) => notes.Add(message.Name);
    }
}
