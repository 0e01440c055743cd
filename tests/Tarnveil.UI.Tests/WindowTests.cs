/*
 * Checks how windows open and close and how modal ones block what lies under them. TestWindow
 * builds its content in OnInit and logs each step, so the order of calls can be compared. The root
 * keeps one "ModalLayer" child, and its place among the children decides which objects are
 * covered.
 */
namespace Tarnveil.UI.Tests;

public class WindowTests
{
    private sealed class TestWindow : UiWindow
    {
        public List<string> Log { get; } = [];

        protected override void OnInit()
        {
            // Opaque makes the pane itself a hit target, which the HitTest assertion needs because
            // it has no children.
            var content = new UiComponent { Opaque = true };
            content.SetSize(200, 100);
            ContentPane = content;
            Log.Add("init");
        }

        protected override void OnShown() => Log.Add("shown");

        protected override void OnHide() => Log.Add("hide");
    }

    [Fact]
    public void Modal_window_blocks_touches_below_it_until_hidden()
    {
        using var t = new UiTestRoot();
        var below = new UiGraph();
        below.DrawRect(1280, 720, 0, UiColor.Clear, UiColor.White);
        t.Root.AddChild(below);
        var clicks = 0;
        below.OnClick.Add(() => clicks++);
        var w = new TestWindow { Modal = true };
        w.Show();
        w.CenterOn();

        t.Tap(10, 10);
        Assert.Equal(0, clicks);
        Assert.True(t.Root.HasModalWindow);
        // Centring a 200x100 window in 1280x720 gives (1280 - 200) / 2 = 540 and (720 - 100) / 2 =
        // 310.
        Assert.Equal((540f, 310f), (w.X, w.Y));
        Assert.Same(w.ContentPane, t.Root.HitTest(new System.Numerics.Vector2(600, 350)));

        w.Hide();
        // The same tap now reaches the graph, so the block has to end as soon as Hide returns.
        t.Tap(10, 10);
        Assert.Equal(1, clicks);
        Assert.False(t.Root.HasModalWindow);
        Assert.Equal(["init", "shown", "hide"], w.Log);
    }

    [Fact]
    public void Modal_layer_sits_under_the_topmost_modal_window()
    {
        using var t = new UiTestRoot();
        var first = new TestWindow { Modal = true, Name = "first" };
        var plain = new TestWindow { Name = "plain" };
        var second = new TestWindow { Modal = true, Name = "second" };
        first.Show();
        plain.Show();
        second.Show();

        // Children are listed from back to front, so the layer covers "first" and "plain" and
        // leaves only "second" usable.
        Assert.Equal(["first", "plain", "ModalLayer", "second"], t.Root.Children.Select(c => c.Name));

        second.HideImmediately();
        // With "second" gone, the layer drops below "first", the highest modal window left.
        Assert.Equal(["ModalLayer", "first", "plain"], t.Root.Children.Select(c => c.Name));

        // A non-modal window on top of a modal one stays usable.
        plain.BringToFrontOnClick = false;
        t.Root.BringToFront(plain);
        Assert.Equal(["ModalLayer", "first", "plain"], t.Root.Children.Select(c => c.Name));
    }
}
