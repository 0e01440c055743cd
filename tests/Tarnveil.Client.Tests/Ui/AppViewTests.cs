/*
 * Drives AppView on a GlobalGenerator object through the messages it listens to, and checks the
 * loading panel it controls. Create builds the generator with or without its UiPanel, Send pushes
 * a command through the AppFacade singleton, and the tests then read the panel's children or the
 * view's stored message. Drawing and destruction take effect over later frames, so tests about
 * them step the host first. AppConst and AppFacade are static, and each test works on a
 * ShellUiHost of its own.
 */
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

public sealed class AppViewTests : IDisposable
{
    private readonly ShellUiHost ui = new();

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The panel gets its package and component names before the view is added, because PanelUi is
    /// read straight after that. Without a panel the returned Ui is null.
    /// </summary>
    private (SceneObject Generator, AppView View, UiComponent? Ui) Create(bool withPanel = true)
    {
        var generator = new SceneObject("GlobalGenerator");
        if (withPanel)
        {
            var panel = generator.AddComponent<UiPanel>();
            panel.packageName = "buildin";
            panel.componentName = "LoadingView";
        }

        var view = generator.AddComponent<AppView>();
        return (generator, view, view.PanelUi);
    }

    private static void Send(string name, object? body) => AppFacade.Instance.SendMessageCommand(name, body);

    [Fact]
    public void Starts_hidden_with_an_empty_bar_and_shows_after_two_frame_ends()
    {
        var (_, _, panelUi) = Create();
        var bar = panelUi!.GetChild<UiProgressBar>("progressBar")!;

        Assert.Equal((false, 1.0, 0.0, ProgressTitleType.Percent), (bar.Visible, bar.Max, bar.Value, bar.TitleType));
        Assert.False(panelUi.OnStage);

        // One frame end is not enough: the panel is still off the stage after the first step and
        // on it after the second.
        ui.Host.Step();
        Assert.False(panelUi.OnStage);
        ui.Host.Step();
        Assert.True(panelUi.OnStage);
        Assert.Equal(AppConst.GameFrameRate, ui.Host.Clock.TargetFrameRate);
    }

    /// <summary>
    /// A number is a fraction of the bar's maximum of 1, so 0.25 reads "25%". An int pair is value
    /// and maximum, so 3 and 10 read "3/10". Either bool hides the bar and leaves its value at
    /// zero.
    /// </summary>
    public static TheoryData<object?, bool, string> Progress => new()
    {
        { 0.25, true, "25%" },
        { new[] { 3, 10 }, true, "3/10" },
        { true, false, "0%" },
        { false, false, "0%" },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Progress_bodies_set_the_bar(object? body, bool visible, string title)
    {
        var (_, view, panelUi) = Create();
        var bar = panelUi!.GetChild<UiProgressBar>("progressBar")!;
        // Starts from the opposite state, so the check passes only if the message itself changed
        // the visibility.
        bar.Visible = !visible;

        Send(NotiConst.UPDATE_PROGRESS, body);

        Assert.Equal((visible, title), (bar.Visible, bar.TitleText));
        Assert.Equal(string.Empty, view.message);
    }

    [Fact]
    public void Text_progress_changes_the_message_but_not_the_info_text()
    {
        var (_, view, panelUi) = Create();
        Send(NotiConst.UPDATE_MESSAGE, "Đang giải nén");
        // A string sent as progress goes to view.message alone; infoTxt keeps the text of the last
        // UPDATE_MESSAGE.
        Send(NotiConst.UPDATE_PROGRESS, "hello");

        Assert.Equal("hello", view.message);
        Assert.Equal("Đang giải nén", panelUi!.GetChild<UiTextField>("infoTxt")!.Text);
    }

    /// <summary>
    /// An empty script or resource version drops out together with its dot, so "2.1", "" and "7"
    /// give "2.1.7". An empty app version still leaves the dot of the next part, hence ".12".
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "12", "45", "1.0.3.12.45")]
    [InlineData("", "12", "", ".12")]
    [InlineData("2.1", "", "7", "2.1.7")]
    public void Messages_show_with_the_version_label(string app, string script, string res, string label)
    {
        AppConst.appVersion = app;
        AppConst.scriptVersion = script;
        AppConst.resVersion = res;
        var (_, view, panelUi) = Create();

        Send(NotiConst.UPDATE_MESSAGE, "Kiểm tra cập nhật");

        Assert.Equal("Kiểm tra cập nhật", view.message);
        Assert.Equal("Kiểm tra cập nhật", panelUi!.GetChild<UiTextField>("infoTxt")!.Text);
        Assert.Equal(label, panelUi.GetChild<UiTextField>("versionTxt")!.Text);
        Assert.Equal(label, AppView.VersionLabel());
    }

    /// <summary>
    /// No version is set here, so the test relies on all three being empty when it starts; the old
    /// text then stays instead of being blanked.
    /// </summary>
    [Fact]
    public void Empty_version_label_leaves_the_version_text_alone()
    {
        var (_, _, panelUi) = Create();
        var version = panelUi!.GetChild<UiTextField>("versionTxt")!;
        version.Text = "old";

        Send(NotiConst.UPDATE_MESSAGE, "x");

        Assert.Equal("old", version.Text);
    }

    [Fact]
    public void Without_panel_ui_messages_are_stored_and_nothing_is_drawn()
    {
        using var log = new LogRecorder();
        var (_, view, panelUi) = Create(withPanel: false);

        Send(NotiConst.UPDATE_MESSAGE, "a");
        Send(NotiConst.UPDATE_PROGRESS, 0.5);
        Send(NotiConst.UPDATE_PROGRESS, "b");
        ui.Host.Step(3);

        Assert.Null(panelUi);
        // Both string bodies were stored in turn, so the later "b" is what remains; the number 0.5
        // left no text behind.
        Assert.Equal("b", view.message);
        Assert.Equal(0, ui.Root.BuildDrawList().Count);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Initialize_finish_removes_the_generator_and_its_registrations()
    {
        var (generator, view, panelUi) = Create();
        ui.Host.Step(2);

        Send(NotiConst.INIT_FINISH, null);
        ui.Host.Step();

        Assert.True(generator.IsDestroyed);
        Assert.False(panelUi!.OnStage);
        // With its registrations gone, later commands are no longer routed to the destroyed view.
        Assert.Empty(((FrameworkController)FrameworkController.Instance).ViewCommands(view));
    }
}
