/*
 * Checks the commands that BuildDrawList makes from a small tree, for shapes and for text.
 * Positions are expected in screen pixels after design scaling, and colours with the object's
 * alpha applied.
 */
using System.Numerics;

namespace Tarnveil.UI.Tests;

public class DrawListTests
{
    [Fact]
    public void Graph_rect_with_outline_scaled_by_design_resolution()
    {
        using var t = new UiTestRoot(2560, 1440);
        t.Root.SetDesignResolution(1280, 720);
        var g = new UiGraph();
        g.DrawRect(100, 50, 2, UiColor.Black, new UiColor(255, 0, 0));
        g.SetXY(10, 20);
        t.Root.AddChild(g);

        var list = t.Root.BuildDrawList();

        Assert.Equal(2, t.Root.ContentScaleFactor);
        Assert.Equal(5, list.Count);
        // The fill comes last, after four other quads. It is inset by the 2-unit line, from (12,
        // 22) to (108, 68) in design units, and doubled by the scale to (24, 44) and (216, 136).
        var fill = list[4];
        Assert.Equal(DrawCommandKind.Quad, fill.Kind);
        Assert.Null(fill.Texture);
        Assert.Equal(new UiColor(255, 0, 0), fill.Color);
        Assert.Equal(new Vector2(24, 44), fill.P0);
        Assert.Equal(new Vector2(216, 136), fill.P2);
    }

    [Fact]
    public void Text_run_carries_font_size_colour_and_alpha()
    {
        using var t = new UiTestRoot();
        var tf = new UiTextField { Text = "Xin chào" };
        var f = tf.TextFormat.Clone();
        f.Font = "UTM Cafeta";
        f.Size = 20;
        f.Color = new UiColor(10, 20, 30);
        tf.TextFormat = f;
        tf.Alpha = 0.5f;
        t.Root.AddChild(tf);

        var list = t.Root.BuildDrawList();

        var run = Assert.Single(list.Commands.ToArray());
        Assert.Equal(DrawCommandKind.Text, run.Kind);
        Assert.Equal("Xin chào", run.TextRun);
        Assert.Equal("UTM Cafeta", run.FontFamily);
        Assert.Equal(20, run.FontSize);
        // Alpha 0.5 of 255 is 127.5, rounded up to 128.
        Assert.Equal(new UiColor(10, 20, 30, 128), run.Color);
        // Eight characters at size 20 measure 10 each.
        Assert.Equal(80, tf.Width);
    }
}
