/*
 * Runs the Main entry component against real and missing resources and checks what it leaves
 * behind: loaded packages, registered widget and loader classes, the design size and the first
 * screens. The full boot test writes script bundles, boots the shell scenes and steps until the
 * scripts replace the loading view with their login screen. The other tests point
 * BuiltinResources.Root at a temporary directory to see how missing packages and icons are
 * handled. Much of this state is static, so the constructor and Dispose both reset it.
 */
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Client.Tests.Demo;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>The entry component's UI set-up, through the real boot with the repo's packages and scripts.</summary>
public sealed class MainUiTests : IDisposable
{
    /// <summary>
    /// The host leaves buildin out, so finding that package later proves that the boot loaded it.
    /// </summary>
    private readonly ShellUiHost ui = new(loadBuildin: false);
    private readonly LogRecorder log = new();

    // The demo's scripts connect to their game server once they start.
    private readonly DemoGameServer game = new();

    // Settings of their own: the login screen shows a stored name, which must not come from elsewhere.
    private readonly string settings = Directory.CreateTempSubdirectory("tv-main-ui-settings-").FullName;

    /// <summary>
    /// Main.inst and the scene registry are static and outlive a test, so they are cleared before a
    /// boot as well as after it.
    /// </summary>
    public MainUiTests()
    {
        StoredSettings.Folder = settings;
        Main.inst = null;
        SceneRegistry.Clear();
        BootContent.UseContentResources();
        AppConst.UpdateMode = false;
    }

    public void Dispose()
    {
        log.Dispose();
        Main.inst = null;
        SceneRegistry.Clear();
        BuiltinResources.Root = BuiltinResources.DefaultRoot;
        ui.Dispose();
        game.Dispose();
        // The folder setting is static, so it is moved to another path before the directory it
        // names is deleted.
        StoredSettings.Folder = Path.Combine(Path.GetTempPath(), "tv-demo-settings-closed");
        Directory.Delete(settings, true);
    }

    private T? Find<T>()
        where T : UiObject => ui.Root.Children.OfType<T>().FirstOrDefault();

    [Fact]
    public void Boot_shows_the_loading_view_then_the_scripts_show_their_login_screen()
    {
        BootContent.WriteScriptBundles(Application.PersistentPath);
        ShellScenes.Boot();
        // 32 frames of 1/30 s are a little over one second: enough for the set-up, while the
        // loading view is still up. The 60 frames further down add two seconds, in which the
        // scripts take over.
        ui.Host.Step(32, 1f / 30);

        // Set up by the entry component: packages from the built-in resources, the loader class, the design size.
        Assert.All(["buildin", "Emoji", "EmitNumbers", "Chat"], p => Assert.NotNull(UiPackage.GetByName(p)));
        Assert.IsType<MyGLoader>(UiObjectFactory.NewLoader());
        Assert.IsType<JoystickExtension>(UiPackage.CreateObject("buildin", "Joystick"));
        Assert.IsType<TouchPadExtension>(UiPackage.CreateObject("buildin", "TouchPadPanel"));
        Assert.Equal((1280, 720), (ui.Root.DesignWidth, ui.Root.DesignHeight));
        Assert.Equal(Main.DefaultFonts, UiConfig.DefaultFont);

        // The loading view is on the root until the scripts run; then their login screen is.
        var panel = SceneObject.Find("GlobalGenerator")!.GetComponent<UiPanel>()!;
        Assert.Equal("LoadingView", panel.Ui!.Name);
        ui.Host.Step(60, 1f / 30);
        // The generator is destroyed at the hand-over, and the loading view goes with it.
        Assert.Null(SceneObject.Find("GlobalGenerator"));
        var login = ui.Root.Children.OfType<UiComponent>().Single(c => c.Name == "LoginScreen");
        // The settings folder was created empty for this test, so the name cannot be one stored by
        // an earlier session.
        Assert.Equal("Alda", login.GetChild<UiTextInput>("name")!.Text);
        Assert.Equal("Vào game", ((UiButton)login.GetChild("enter")!).Title);
        Assert.Equal(3, login.GetChild<UiList>("servers")!.NumItems);

        ui.Tap(login.GetChild("enter")!);
        ui.Host.Step(20, 1f / 30);
        Assert.True(log.Contains(LogLevel.Info, "[demo] entering as Alda"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Missing_packages_are_logged_by_name_and_the_loading_view_keeps_its_messages()
    {
        var empty = Directory.CreateTempSubdirectory("tarnveil-nores-");
        try
        {
            // An empty resource root makes each package lookup fail, without touching the real
            // content.
            BuiltinResources.Root = empty.FullName;
            var generator = new SceneObject("GlobalGenerator");
            new SceneObject("Main").AddComponent<Main>();
            ui.Host.Step(3);

            foreach (var package in Main.UiPackages)
            {
                Assert.True(log.Contains(LogLevel.Error, $"UI package \"{package}\" not found"), package);
            }

            // The test adds no AppView itself; the generator has one because Main's start attached
            // it.
            var view = generator.GetComponent<AppView>()!;
            Assert.Null(view.PanelUi);
            Assert.True(log.Contains(LogLevel.Error, "\"LoadingView\""));
            // With no panel to draw on, the view still takes the command and stores its text.
            AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_MESSAGE, "Kiểm tra file data");
            Assert.Equal("Kiểm tra file data", view.message);

            // A dialog without its package item is a plain dialog that can still be closed, not a crash.
            var dialog = DialogWindow.Open("t", "x", "OK", null, null, null);
            Assert.True(log.Contains(LogLevel.Error, "UI item \"DialogWin\" of package \"buildin\" is missing"));
            Assert.IsType<UiButton>(dialog.ContentPane!.GetChild("okBtn"));
        }
        finally
        {
            // The static root is restored before the directory goes, also when an assertion fails,
            // so later tests find their resources.
            BuiltinResources.Root = BuiltinResources.DefaultRoot;
            empty.Delete(true);
        }
    }

    [Fact]
    public void The_loader_shows_found_icons_and_logs_missing_ones()
    {
        var res = Directory.CreateTempSubdirectory("tarnveil-icons-");
        try
        {
            BuiltinResources.Root = res.FullName;
            Directory.CreateDirectory(Path.Combine(res.FullName, "Item"));
            // The sides differ, 4 by 2, so swapped width and height would show. The file has an
            // extension, but the URL below is given without one.
            File.WriteAllBytes(Path.Combine(res.FullName, "Item", "Sword.png"), new Texture2D(4, 2).EncodeToPng());

            var found = new MyGLoader { Url = "Item/Sword" };
            Assert.IsType<Texture2D>(found.Texture!.Source);
            Assert.Equal((4, 2), (found.Texture.Width, found.Texture.Height));
            Assert.False(found.LoadFailed);

            // A missing icon leaves Texture null and sets LoadFailed instead of throwing, and the
            // log names the URL.
            var missing = new MyGLoader { Url = "Item/Nothing" };
            Assert.True(missing.LoadFailed);
            Assert.Null(missing.Texture);
            Assert.True(log.Contains(LogLevel.Error, "load Item/Nothing failed: Item/Nothing  fail"));
        }
        finally
        {
            BuiltinResources.Root = BuiltinResources.DefaultRoot;
            res.Delete(true);
        }
    }
}
