/*
 * Loads the real packages from the repository's content/ui folder and checks them against what the
 * tests expect by name. Load passes Read to UiPackage as the resource loader, and Read maps a
 * "UI/" address to a file under Folder, which is found once for the class. Each test opens a
 * UiTestRoot before loading anything. The theory covers whole packages, while the other tests look
 * at single dialogs, views and fonts.
 */
using System.Buffers.Binary;
using Tarnveil.Engine;

namespace Tarnveil.UI.Tests;

/// <summary>The UI packages shipped in content/ui load cleanly and have what the shell looks up in them.</summary>
public class ContentPackageTests
{
    private static readonly string Folder = FindContent();

    /// <summary>
    /// The solution file and content/ui must sit in the same parent, so a content/ui folder copied
    /// elsewhere, for instance beside the test output, isn't picked up.
    /// </summary>
    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content", "ui");
            if (File.Exists(Path.Combine(d.FullName, "Tarnveil.slnx")) && Directory.Exists(c))
            {
                return c;
            }
        }

        throw new DirectoryNotFoundException("content/ui");
    }

    /// <summary>
    /// Null tells the package loader that the resource is absent.
    /// </summary>
    private static byte[]? Read(string path)
    {
        // Resources are addressed "UI/<file>"; the sources live flat in content/ui.
        var file = Path.Combine(Folder, path.StartsWith("UI/", StringComparison.Ordinal) ? path[3..] : path);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>
    /// AddPackage gives null when loading fails; the theory asserts on that, while the other tests
    /// would stop at their first lookup.
    /// </summary>
    private static UiPackage Load(string name) => UiPackage.AddPackage("UI/" + name, Read)!;

    [Theory]
    [InlineData("buildin")]
    [InlineData("Emoji")]
    [InlineData("EmitNumbers")]
    [InlineData("Chat")]
    public void Package_loads_without_errors_and_regions_fit_their_atlases(string name)
    {
        using var t = new UiTestRoot();
        // Recording starts before the first load, so errors from loading, creating and drawing all
        // reach the final assert.
        using var log = new LogRecorder();

        // The chat window uses the start-up package's close button and click sound.
        if (name != "buildin")
        {
            Load("buildin");
        }

        var pkg = Load(name);

        Assert.NotNull(pkg);
        foreach (var atlas in pkg.Atlases)
        {
            var png = atlas.ReadBytes();
            Assert.NotNull(png);
            // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte
            // type, so the big-endian width is at byte 16 and the height at 20. The size the
            // package declares must match the picture itself.
            Assert.Equal(atlas.Width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(atlas.Height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        }

        foreach (var item in pkg.Items.Where(i => i.Type == PackageItemType.Image))
        {
            var r = item.Sprite!.Rect;
            // A region reaching past its texture would sample outside the picture; the item's URL
            // is the failure message.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= item.Sprite.Texture.Width && r.Bottom <= item.Sprite.Texture.Height, item.Url);
        }

        // Creating the components and then building a draw list makes broken references inside
        // them show up in the log.
        foreach (var item in pkg.Items.Where(i => i.Type == PackageItemType.Component))
        {
            t.Root.AddChild(UiPackage.CreateObjectFromUrl(item.Url));
        }

        t.Root.BuildDrawList();
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Dialog_item_has_the_named_parts_and_a_one_button_page()
    {
        using var t = new UiTestRoot();
        Load("buildin");
        var dialog = (UiComponent)UiPackage.CreateObject("buildin", "DialogWin");
        var ok = dialog.GetChild<UiButton>("okBtn")!;
        var cancel = dialog.GetChild<UiButton>("cancelBtn")!;

        Assert.IsType<UiTextField>(dialog.GetChild("title"));
        Assert.IsType<UiTextField>(dialog.GetChild("desTxt"));
        Assert.IsType<UiButton>(dialog.GetChildByPath("dialogBg.closeBtn"));
        var ctrl = dialog.GetController("dialogTypeCtrl")!;
        Assert.Equal(0, ctrl.SelectedIndex);
        Assert.True(cancel.InternalVisible);

        // Page 1 is the one-button form: cancel disappears and ok moves to the middle of the
        // dialog.
        ctrl.SelectedIndex = 1;
        Assert.False(cancel.InternalVisible);
        Assert.Equal((dialog.Width - ok.Width) / 2, ok.X);
    }

    [Fact]
    public void Loading_view_has_its_texts_and_bar_with_effect_panel_and_shows_vietnamese()
    {
        using var t = new UiTestRoot();
        Load("buildin");
        var view = (UiComponent)UiPackage.CreateObject("buildin", "LoadingView");
        t.Root.AddChild(view);
        var bar = view.GetChild<UiProgressBar>("progressBar")!;
        bar.Visible = true;
        var info = view.GetChild<UiTextField>("infoTxt")!;

        info.Text = "Đang kiểm tra cập nhật tài nguyên";

        Assert.IsType<UiTextField>(view.GetChild("versionTxt"));
        Assert.Equal("holder", ((UiComponent)bar.GetChild("effectModel")!).GetChild("holder")!.Name);
        // The text must arrive as a single run with its accents intact.
        Assert.Contains(t.Root.BuildDrawList().Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.TextRun == "Đang kiểm tra cập nhật tài nguyên");
    }

    [Fact]
    public void Emoji_and_number_packages_have_the_names_the_shell_asks_for()
    {
        using var t = new UiTestRoot();
        var emoji = Load("Emoji");
        Load("EmitNumbers");

        foreach (var n in new[] { "88", "am", "bs", "bz", "ch", "cool", "dhq", "dn", "fd", "gz", "han", "hx", "hxiao", "hxiu" })
        {
            Assert.NotNull(emoji.GetItem(n));
        }

        // Covers 0x1F600 to 0x1F636, with items named in lower-case hex, such as "1f600".
        Assert.All(Enumerable.Range(0x1F600, 55), cp => Assert.NotNull(emoji.GetItem(cp.ToString("x"))));
        var number = new UiTextField();
        // The format is cloned, changed and assigned back as a whole.
        var f = number.TextFormat.Clone();
        f.Font = "ui://EmitNumbers/hurt";
        f.Size = 30;
        number.TextFormat = f;
        number.Text = "-1234567890+";
        // The text has 12 characters and the font's glyphs advance 20 each, giving 240. A missing
        // glyph would alter the sum.
        Assert.Equal(12 * 20, number.Width);
    }
}
