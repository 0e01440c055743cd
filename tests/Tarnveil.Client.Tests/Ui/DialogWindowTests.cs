/*
 * Exercises DialogWindow from opening to disposal: the pop-in and pop-out, which callback runs,
 * stacking of several dialogs, and the plain dialog shown when the package item cannot be used.
 * Callbacks append to one shared list, so a test can check both which ran and in what order.
 * Closing is animated, so a callback runs some frames after the tap or the CloseWith call, and the
 * tests step the host in between. Twenty frames are enough here for a pop-in or a pop-out to
 * finish.
 */
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Ui;

public sealed class DialogWindowTests : IDisposable
{
    private readonly ShellUiHost ui = new();
    private readonly List<string> calls = [];

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// A null cancel caption still passes the cancel callback, which lets a test tell the missing
    /// button from a missing action.
    /// </summary>
    private DialogWindow Open(string? cancel = "Hủy") =>
        DialogWindow.Open("Lỗi mạng", "Không thể kết nối máy chủ", "Thử lại", () => calls.Add("ok"), cancel, () => calls.Add("cancel"));

    private static UiComponent Content(DialogWindow d) => d.ContentPane!;

    [Fact]
    public void Ok_runs_only_after_the_pop_out_and_the_dialog_is_gone_after()
    {
        using var log = new LogRecorder();
        var d = Open();
        Assert.True(ui.Root.HasModalWindow);
        Assert.Equal(0.1f, d.ScaleX);
        ui.Host.Step(20);
        Assert.Equal(1f, d.ScaleX);
        Assert.True(log.Contains(LogLevel.Info, "OnShown"));

        ui.Tap(Content(d).GetChild("okBtn")!);
        // Fifteen frames into the pop-out the dialog is still showing and no callback has run;
        // five more complete it.
        ui.Host.Step(15);
        Assert.Empty(calls);
        Assert.True(d.IsShowing);

        ui.Host.Step(5);
        Assert.Equal(["ok"], calls);
        Assert.True(d.IsDisposed);
        Assert.False(ui.Root.HasModalWindow);
        Assert.True(log.Contains(LogLevel.Info, "OnHide"));
        // Scaling moves the window's corner, so the centre is checked: it must still be at (640,
        // 360) after both animations.
        Assert.Equal((640f, 360f), (d.X + (d.Width / 2), d.Y + (d.Height / 2)));
    }

    [Fact]
    public void Close_button_runs_cancel_and_a_missing_cancel_caption_gives_one_button()
    {
        var d = Open(cancel: null);
        ui.Host.Step(20);
        var content = Content(d);
        var ok = content.GetChild("okBtn")!;

        // Page 1 of the controller is the one-button layout: cancelBtn is hidden and okBtn
        // centred. In a pane 600 wide, a button 200 wide would sit at x = 200.
        Assert.Equal(1, content.GetController("dialogTypeCtrl")!.SelectedIndex);
        Assert.False(content.GetChild("cancelBtn")!.InternalVisible);
        Assert.Equal((content.Width - ok.Width) / 2, ok.X);
        Assert.Equal("Thử lại", ((UiButton)ok).Title);
        Assert.Equal("Lỗi mạng", content.GetChild<UiTextField>("title")!.Text);

        ui.Tap(content.GetChildByPath("dialogBg.closeBtn")!);
        ui.Host.Step(20);
        Assert.Equal(["cancel"], calls);
    }

    [Fact]
    public void Cancel_button_with_caption_runs_cancel_and_extra_clicks_change_nothing()
    {
        var d = Open();
        ui.Host.Step(20);
        var content = Content(d);
        Assert.Equal("Hủy", content.GetChild<UiButton>("cancelBtn")!.Title);

        ui.Tap(content.GetChild("cancelBtn")!);
        // The first choice wins: this call arrives while the pop-out started by the cancel tap is
        // under way, and it neither adds "ok" nor replaces "cancel".
        d.CloseWithOk();
        ui.Host.Step(20);

        Assert.Equal(["cancel"], calls);
    }

    [Fact]
    public void Ok_clicked_during_the_pop_in_still_runs_ok()
    {
        var d = Open();
        // Five frames leave the dialog in the middle of its pop-in. The close request must not be
        // lost there, and 30 further frames leave time for it to finish.
        ui.Host.Step(5);
        d.CloseWithOk();
        ui.Host.Step(30);
        Assert.Equal(["ok"], calls);
    }

    [Fact]
    public void Several_dialogs_stay_open_at_once_and_each_closes_on_its_own()
    {
        var first = Open();
        var second = Open();
        ui.Host.Step(20);

        Assert.True(first.IsShowing && second.IsShowing);
        second.CloseWithCancel();
        ui.Host.Step(20);
        Assert.True(first.IsShowing);
        Assert.True(ui.Root.HasModalWindow);
        first.CloseWithOk();
        ui.Host.Step(20);
        // The order is that of closing, not of opening: the second dialog was cancelled first. The
        // root stays modal until the last one is gone.
        Assert.Equal(["cancel", "ok"], calls);
        Assert.False(ui.Root.HasModalWindow);
    }

    [Fact]
    public void A_dialog_over_another_dims_it_and_its_panel_hides_the_text_below()
    {
        var first = Open();
        var second = Open();
        ui.Host.Step(20);

        // The dimming layer must lie above the first dialog and below the second, so child indexes
        // rise in the order first, layer, second.
        var layer = ui.Root.GetChild("ModalLayer")!;
        Assert.True(ui.Root.GetChildIndex(first) < ui.Root.GetChildIndex(layer));
        Assert.True(ui.Root.GetChildIndex(layer) < ui.Root.GetChildIndex(second));

        // Same place and size, so an opaque panel covers every text of the dialog below.
        Assert.Equal((first.X, first.Y, first.Width, first.Height), (second.X, second.Y, second.Width, second.Height));
        var panel = Content(second).GetChildByPath("dialogBg.bg") as UiImage;
        var sprite = panel!.Sprite!;
        var atlas = StbImageSharp.ImageResult.FromMemory(sprite.Texture.ReadBytes()!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var grid = sprite.Scale9Grid!.Value;
        // Scans the middle rows of the nine-slice grid, leaving out 4 pixels at the left and right
        // edges. Data holds four bytes per pixel with alpha last: in an atlas 10 wide, x = 2 and y
        // = 1 is pixel 12, so its alpha is byte 12 * 4 + 3 = 51.
        for (var y = (int)(sprite.Rect.Y + grid.Y); y < sprite.Rect.Y + grid.Y + grid.Height; y++)
        {
            for (var x = (int)sprite.Rect.X + 4; x < sprite.Rect.X + sprite.Rect.Width - 4; x++)
            {
                Assert.Equal(255, atlas.Data[(((y * atlas.Width) + x) * 4) + 3]);
            }
        }
    }

    /// <summary>
    /// Three ways to fail: no package at all, a package without DialogWin, and a DialogWin of the
    /// right size but with none of the children the dialog fills.
    /// </summary>
    public static TheoryData<string?> BrokenPackages => new()
    {
        { null },
        { """{ "name": "buildin", "items": [ { "type": "component", "name": "Other", "width": 10, "height": 10 } ] }""" },
        { """{ "name": "buildin", "items": [ { "type": "component", "name": "DialogWin", "width": 600, "height": 340 } ] }""" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackages))]
    public void Without_a_usable_item_a_plain_dialog_still_closes(string? package)
    {
        using var log = new LogRecorder();
        // Any loaded package of that name goes first, so the null case really has none and the
        // others see just the JSON given here.
        UiPackage.RemovePackage(DialogWindow.PackageName);
        if (package is not null)
        {
            Assert.NotNull(UiPackage.AddPackage("UI/buildin", System.Text.Encoding.UTF8.GetBytes(package)));
        }

        var d = DialogWindow.Open("Lỗi mạng", "Không thể kết nối máy chủ", "Thử lại", () => calls.Add("ok"), "Thoát", () => calls.Add("cancel"));
        ui.Host.Step(20);
        var content = Content(d);
        // The plain dialog has its own size of 600 by 340 and keeps the same child names, so
        // callers and taps work as with the packaged one.
        Assert.Equal((600f, 340f), (content.Width, content.Height));
        Assert.Equal("Không thể kết nối máy chủ", content.GetChild<UiTextField>("desTxt")!.Text);
        Assert.Equal("Thoát", content.GetChild<UiButton>("cancelBtn")!.Title);
        Assert.True(log.Contains(LogLevel.Error, "showing a plain dialog"));

        ui.Tap(content.GetChild("okBtn")!);
        ui.Host.Step(20);
        Assert.Equal(["ok"], calls);
        Assert.False(ui.Root.HasModalWindow);
    }
}
