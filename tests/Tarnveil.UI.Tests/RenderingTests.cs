/*
 * Checks the draw list that a UI tree produces, without a real renderer. Each test builds a fresh
 * UiTestRoot, adds objects to its Root, calls Draw to turn the tree into DrawCommand values, and
 * then compares kinds, source rectangles, corner positions and text runs. Several tests load
 * TestPackage.Json first, because the expected source rectangles are the atlas coordinates written
 * there. P0 is compared as a quad's top-left corner and P2 as its bottom-right, both in root
 * coordinates.
 */
using System.Numerics;

namespace Tarnveil.UI.Tests;

public class RenderingTests
{
    /// <summary>
    /// Rebuilds the list from the current state of the tree on every call, so it has to come after
    /// the last change a test wants to see. The array form lets the assertions index and query the
    /// commands.
    /// </summary>
    private static DrawCommand[] Draw(UiTestRoot t) => t.Root.BuildDrawList().Commands.ToArray();

    /// <summary>
    /// The "frame" picture is 30x30 with 10-unit borders, so at 100x50 the corners stay 10x10 while
    /// the centre grows to 80x30, from (10, 10) to (90, 40). Quads 0, 4 and 8 are the top-left
    /// corner, the centre and the bottom-right corner; together they pin both the source cuts and
    /// the stretched positions.
    /// </summary>
    [Fact]
    public void Nine_slice_keeps_borders_and_stretches_the_middle()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var img = (UiImage)UiPackage.CreateObjectFromUrl("ui://test/frame");
        img.SetSize(100, 50);
        t.Root.AddChild(img);

        var quads = Draw(t);

        Assert.Equal(9, quads.Length);
        Assert.All(quads, q => Assert.Equal("UI/test_atlas0.png", q.Texture!.Key));
        Assert.Equal((new UiRect(0, 0, 10, 10), new Vector2(0, 0), new Vector2(10, 10)), (quads[0].Source, quads[0].P0, quads[0].P2));
        Assert.Equal((new UiRect(10, 10, 10, 10), new Vector2(10, 10), new Vector2(90, 40)), (quads[4].Source, quads[4].P0, quads[4].P2));
        Assert.Equal((new UiRect(20, 20, 10, 10), new Vector2(90, 40), new Vector2(100, 50)), (quads[8].Source, quads[8].P0, quads[8].P2));
    }

    /// <summary>
    /// At its own 30x30 size the same picture needs no slicing, so one quad is enough even though
    /// the item declares a scale9 area.
    /// </summary>
    [Fact]
    public void Unresized_picture_is_one_quad_and_atlas_bytes_come_from_the_package_folder()
    {
        using var t = new UiTestRoot();
        // The key joins the folder of the package path "UI/test" with the atlas file name from the
        // JSON. A different key would make the lookup in AddPackage return null instead of these
        // bytes.
        UiTestRoot.AddPackage(TestPackage.Json, new() { ["UI/test_atlas0.png"] = [1, 2, 3] });
        t.Root.AddChild(UiPackage.CreateObjectFromUrl("ui://test/frame"));

        var q = Assert.Single(Draw(t));
        Assert.Equal([1, 2, 3], q.Texture!.ReadBytes());
    }

    [Fact]
    public void Scrolled_content_is_clipped_and_offset()
    {
        using var t = new UiTestRoot();
        var pane = new UiComponent();
        pane.SetSize(100, 100);
        pane.SetXY(50, 50);
        pane.EnableScrolling(ScrollDirection.Vertical);
        var g = new UiGraph();
        g.DrawRect(100, 300, 0, UiColor.Clear, UiColor.White);
        pane.AddChild(g);
        t.Root.AddChild(pane);
        // The content is 300 high in a 100-high view, so 120 lies inside the 200 units of scroll
        // range. The content's top then lands at 50 - 120 = -70, while the clip stays at the
        // pane's own place.
        pane.ScrollPane!.PosY = 120;

        var cmds = Draw(t);

        Assert.Equal([DrawCommandKind.PushClip, DrawCommandKind.Quad, DrawCommandKind.PopClip], cmds.Select(c => c.Kind));
        Assert.Equal(new UiRect(50, 50, 100, 100), cmds[0].Clip);
        Assert.Equal(new Vector2(50, -70), cmds[1].P0);
        // Push and pop must balance: a clip left open at the end would also cut whatever is drawn
        // after this pane.
        Assert.Null(t.Root.LastDrawList.CurrentClip);
    }

    /// <summary>
    /// The "digits" font is 16 units high, so size 32 doubles everything. "1" has a 6x16 picture
    /// and an advance of 7, giving a 12x32 quad and a next pen position of 14; "0" advances 11, or
    /// 22 when scaled, which makes the field 14 + 22 = 36 wide.
    /// </summary>
    [Fact]
    public void Bitmap_number_font_draws_glyph_quads()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var tf = new UiTextField();
        // The format is cloned, edited and assigned back, so the field receives the font and the
        // size together through its setter.
        var f = tf.TextFormat.Clone();
        f.Font = "ui://test/digits";
        f.Size = 32;
        tf.TextFormat = f;
        tf.Text = "10x";
        t.Root.AddChild(tf);

        var quads = Draw(t);

        // Scaled 2x from its 16-unit design size; the unknown "x" draws nothing.
        Assert.Equal(2, quads.Length);
        Assert.Equal((new UiRect(10, 40, 6, 16), new Vector2(0, 0), new Vector2(12, 32)), (quads[0].Source, quads[0].P0, quads[0].P2));
        Assert.Equal(new Vector2(14, 0), quads[1].P0);
        Assert.Equal((36f, 32f), (tf.Width, tf.Height));
    }

    /// <summary>
    /// Each change of style starts a new text run, so "a", "b" and "c" come out as separate
    /// commands. "&lt;d&gt;" is not a known tag and has to survive as plain text.
    /// </summary>
    [Fact]
    public void Rich_text_markup_sets_colour_size_and_inline_pictures()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var rt = new UiRichTextField { AutoSize = AutoSizeType.Both, UbbEnabled = true };
        rt.FontSize = 10;
        rt.Text = "a[color=#ff0000]b[size=20]c[/size][/color][img]ui://test/dot[/img]<d>";
        t.Root.AddChild(rt);

        var cmds = Draw(t);

        Assert.Equal(["a", "b", "c", "<d>"], cmds.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.TextRun));
        var c = cmds.First(x => x.TextRun == "c");
        Assert.Equal((new UiColor(255, 0, 0), 20f), (c.Color, c.FontSize));
        var pic = cmds.Single(x => x.Kind == DrawCommandKind.Quad);
        Assert.Equal(new UiRect(32, 0, 8, 8), pic.Source);

        // Baselines line up: the 10-unit runs sit lower than the 20-unit one.
        Assert.Equal(8f, cmds.First(x => x.TextRun == "a").P0.Y);
        Assert.Equal(0f, c.P0.Y);
        // With the fixed metrics a narrow letter is half its font size wide: "a" and "b" take 5
        // each and "c" takes 10, so the picture starts at 20.
        Assert.Equal(5 + 5 + 10, pic.P0.X);
    }

    [Fact]
    public void Emoji_code_points_become_pictures_and_parser_hook_adds_tags()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var parser = new UbbParser();
        // The handler returns markup rather than an object, so its result still has to pass
        // through the rich text field, which turns the img tag into a picture.
        parser.Handlers[":dot"] = (_, _, _, _) => "<img src='ui://test/dot'/>";
        var rt = new UiRichTextField { AutoSize = AutoSizeType.Both };
        rt.Emojies = new() { [0x1F600] = new UiEmoji("ui://test/dot", 12, 12) };
        rt.Text = parser.Parse("x[:dot]\U0001F600 [:nope]");
        t.Root.AddChild(rt);

        var cmds = Draw(t);

        // One quad comes from the [:dot] tag and one from the emoji code point. The tag without a
        // handler stays in the text as typed, joined to the space before it.
        Assert.Equal(2, cmds.Count(c => c.Kind == DrawCommandKind.Quad));
        Assert.Equal(["x", " [:nope]"], cmds.Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.TextRun));
    }

    /// <summary>
    /// FlipY shows up as a source rectangle that starts at the bottom edge (y = 600) with a height
    /// of -600, so the picture is sampled upside down. ScaleFree stretches the square texture to
    /// the loader's 400x300 without keeping its proportions. The native object becomes a Custom
    /// command that carries the same instance.
    /// </summary>
    [Fact]
    public void Render_texture_loader_and_3d_holder_are_in_the_list()
    {
        using var t = new UiTestRoot();
        var rt = new UiTexture("panel rt", 600, 600, kind: UiTextureKind.RenderTarget) { FlipY = true };
        var loader = new UiLoader { Fill = LoaderFill.ScaleFree };
        loader.SetSize(400, 300);
        loader.Texture = rt;
        t.Root.AddChild(loader);
        var holder = new UiGraph();
        holder.SetSize(50, 50);
        var model = new FakeDrawable();
        holder.SetNativeObject(model);
        t.Root.AddChild(holder);

        var cmds = Draw(t);

        Assert.Equal((rt, new UiRect(0, 600, 600, -600), new Vector2(400, 300)), (cmds[0].Texture, cmds[0].Source, cmds[0].P2));
        Assert.Equal((DrawCommandKind.Custom, (IUiCustomDrawable?)model), (cmds[1].Kind, cmds[1].Custom));
    }

    /// <summary>
    /// Children are added as dot, text, dot, text, yet come out as three quads and then three
    /// texts. The move is allowed because nothing overlaps: the dots are 8 units high at y = 0, the
    /// texts start at y = 20, and the columns are 50 apart, so the new order looks the same on
    /// screen.
    /// </summary>
    [Fact]
    public void Batching_groups_non_overlapping_draws_of_one_texture()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var layer = new UiComponent { ChildBatching = true };
        t.Root.AddChild(layer);
        for (var i = 0; i < 3; i++)
        {
            var dot = UiPackage.CreateObjectFromUrl("ui://test/dot");
            dot.SetXY(i * 50, 0);
            layer.AddChild(dot);
            var text = new UiTextField { Text = "n" };
            text.SetXY(i * 50, 20);
            layer.AddChild(text);
        }

        var kinds = Draw(t).Select(c => c.Kind).ToArray();

        Assert.Equal([DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.Quad, DrawCommandKind.Text, DrawCommandKind.Text, DrawCommandKind.Text], kinds);
    }

    [Fact]
    public void Steady_frames_allocate_nothing()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        for (var i = 0; i < 20; i++)
        {
            var paged = UiPackage.CreateObject("test", "Paged");
            paged.SetXY(i * 10, i * 5);
            t.Root.AddChild(paged);
            t.Root.AddChild(new UiTextField { Text = "Xin chào " + i });
        }

        // One build and one advance run before the counter is read, so buffers that grow on first
        // use are not charged to the measured frames.
        t.Root.BuildDrawList();
        t.Root.Advance(0.016f);
        // The counter covers the current thread only, so work done by tests on other threads does
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            t.Root.ProcessInput();
            t.Root.Advance(0.016f);
            t.Root.BuildDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class FakeDrawable : IUiCustomDrawable
    {
        public float Width => 50;

        public float Height => 50;
    }
}
