/*
 * Sends simulated touches, hovers and wheel scrolls through a UiTestRoot and checks which objects
 * hear of them. Most tests load TestPackage first, because AddButton and the list rows are created
 * from its items. Touch ids keep simultaneous fingers apart, and the handlers write to local lists
 * whose order is part of what is asserted. Two tests bypass the touch queue and ask HitTest
 * directly, with points in screen pixels.
 */
using System.Numerics;

namespace Tarnveil.UI.Tests;

public class InputTests
{
    /// <summary>
    /// Needs the "test" package to be loaded already. Later buttons are added on top of earlier
    /// ones.
    /// </summary>
    private static UiButton AddButton(UiTestRoot t, float x, float y, string name)
    {
        var b = (UiButton)UiPackage.CreateObject("test", "Button");
        b.Name = name;
        b.SetXY(x, y);
        t.Root.AddChild(b);
        return b;
    }

    /// <summary>
    /// A hit may return an inner part of a button, so the parent chain is walked up to the
    /// ancestor. A null hit gives false.
    /// </summary>
    private static bool IsIn(UiObject? hit, UiObject ancestor)
    {
        for (var o = hit; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void Two_touches_click_their_own_buttons_and_stage_sees_both()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var a = AddButton(t, 0, 0, "a");
        var b = AddButton(t, 200, 0, "b");
        var clicks = new List<(string, int)>();
        a.OnClick.Add(c => clicks.Add(("a", c.Input.TouchId)));
        b.OnClick.Add(c => clicks.Add(("b", c.Input.TouchId)));
        var stageMoves = new List<int>();
        t.Root.Stage.OnTouchMove.Add(c => stageMoves.Add(c.Input.TouchId));

        // The touches overlap and are released in the opposite order. Clicks must follow the
        // release order, each with the id of its own finger.
        t.Touch(TouchPhase.Begin, 10, 10, id: 0);
        t.Touch(TouchPhase.Begin, 210, 10, id: 3);
        Assert.Equal("down", a.ButtonController!.SelectedPage);
        t.Touch(TouchPhase.Move, 215, 12, id: 3);
        t.Touch(TouchPhase.Move, 12, 12, id: 0);
        t.Touch(TouchPhase.End, 215, 12, id: 3);
        t.Touch(TouchPhase.End, 12, 12, id: 0);

        Assert.Equal([("b", 3), ("a", 0)], clicks);
        Assert.Equal([3, 0], stageMoves);
        Assert.Equal("up", a.ButtonController!.SelectedPage);
        // Ended touches must not stay registered with the stage.
        Assert.Equal(0, t.Root.Stage.TouchCount);
    }

    [Fact]
    public void Release_outside_gives_touch_end_but_no_click()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var a = AddButton(t, 0, 0, "a");
        var ends = 0;
        var clicks = 0;
        a.OnTouchEnd.Add(() => ends++);
        a.OnClick.Add(() => clicks++);

        t.Touch(TouchPhase.Begin, 10, 10);
        // The end event goes to the object where the touch began, while a click also needs the
        // release to be over it.
        t.Touch(TouchPhase.End, 500, 500);

        Assert.Equal(1, ends);
        Assert.Equal(0, clicks);
    }

    public static TheoryData<string> Blockers => new() { "invisible", "untouchable", "clipped" };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void Hidden_untouchable_and_clipped_objects_are_not_hit(string how)
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var under = AddButton(t, 0, 0, "under");
        // The holder is added after the button beneath it, so anything hittable in it would win
        // the hit test.
        var holder = new UiComponent { ClipChildren = how == "clipped" };
        holder.SetSize(50, 50);
        t.Root.AddChild(holder);
        var top = (UiButton)UiPackage.CreateObject("test", "Button");
        holder.AddChild(top);
        // In the clipped case the button starts at x 60, past the 50-wide holder, and the probe at
        // 70 meets its clipped-away part.
        top.SetXY(how == "clipped" ? 60 : 0, 0);
        switch (how)
        {
            case "invisible":
                top.Visible = false;
                break;
            case "untouchable":
                // Set on the holder instead of the button, so the test shows that children inherit
                // it.
                holder.Touchable = false;
                break;
        }

        // Inside the holder's rectangle, or (clipped case) over the part of the button outside it.
        var x = how == "clipped" ? 70 : 10;
        Assert.True(IsIn(t.Root.HitTest(new Vector2(x, 10)), under));
    }

    [Fact]
    public void Scaled_and_rotated_objects_hit_in_their_own_space()
    {
        using var t = new UiTestRoot(2560, 1440);
        t.Root.SetDesignResolution(1280, 720);
        var g = new UiGraph();
        g.DrawRect(100, 20, 0, UiColor.Clear, UiColor.White);
        g.SetPivot(0.5f, 0.5f);
        g.SetXY(100, 100);
        g.Rotation = 90;
        t.Root.AddChild(g);

        // Rotated about its centre (150, 110) in UI units, i.e. (300, 220) on screen: now tall and thin.
        Assert.Same(g, t.Root.HitTest(new Vector2(300, 220 + 80)));
        // Both probes are 80 pixels, or 40 units, from the centre. Downwards that is within the
        // half length of 50; sideways it is beyond the half width of 10.
        Assert.Null(t.Root.HitTest(new Vector2(300 + 80, 220)));
        // The pivot is the centre, so turning leaves it in place, and it maps back to the middle
        // of the 100 by 20 shape.
        Assert.Equal(new Vector2(50, 10), g.GlobalToLocal(new Vector2(300, 220)));
    }

    [Fact]
    public void Captured_touch_keeps_moving_after_leaving_the_object()
    {
        using var t = new UiTestRoot();
        var pad = new UiGraph();
        pad.DrawRect(100, 100, 0, UiColor.Clear, UiColor.White);
        t.Root.AddChild(pad);
        var moves = new List<Vector2>();
        // Capturing ties this one touch id to the pad, wherever it goes next.
        pad.OnTouchBegin.Add(c => c.CaptureTouch());
        pad.OnTouchMove.Add(c => moves.Add(c.Input.Position));
        var other = new UiGraph();
        other.DrawRect(100, 100, 0, UiColor.Clear, UiColor.White);
        t.Root.AddChild(other);
        other.X = 300;
        var otherMoves = 0;
        other.OnTouchMove.Add(() => otherMoves++);

        t.Touch(TouchPhase.Begin, 50, 50, id: 1);
        t.Touch(TouchPhase.Move, 350, 50, id: 1);
        // Touch 2 was not captured, so it adds nothing to the pad's moves. The other graph hears
        // neither touch, though both pass over it.
        t.Touch(TouchPhase.Move, 360, 50, id: 2);

        Assert.Equal([new Vector2(350, 50)], moves);
        Assert.Equal(0, otherMoves);
    }

    [Fact]
    public void Scroll_drag_scrolls_and_cancels_the_row_click()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var list = new UiList { DefaultItem = "ui://test/Row" };
        list.SetSize(200, 100);
        list.EnableScrolling(ScrollDirection.Vertical);
        t.Root.AddChild(list);
        list.NumItems = 10;
        var clicked = 0;
        list.OnClickItem.Add(() => clicked++);

        // The finger travels from y 80 to 20, which scrolls the list by the full 60 and must
        // cancel the click on the row it pressed.
        t.Touch(TouchPhase.Begin, 50, 80);
        t.Touch(TouchPhase.Move, 50, 60);
        t.Touch(TouchPhase.Move, 50, 20);
        t.Touch(TouchPhase.End, 50, 20);
        Assert.Equal(0, clicked);
        Assert.Equal(80 - 20, list.ScrollPane!.PosY);

        t.Tap(50, 10);
        Assert.Equal(1, clicked);

        // A posted scroll is dealt with by ProcessInput. Ten rows of 30 in a view of 100 leave a
        // range of 200, where the large step must stop.
        t.Root.Input.PostScroll(new Vector2(50, 50), -100);
        t.Root.ProcessInput();
        Assert.True(list.ScrollPane.IsBottomMost);
        Assert.Equal(200, list.ScrollPane.PosY);
    }

    [Fact]
    public void Mouse_hover_rolls_over_and_out_and_buttons_show_their_over_page()
    {
        using var t = new UiTestRoot();
        // Adds an "over" page to the shared button. Replace needs the exact text; if the JSON is
        // spaced differently nothing changes and the first assert below fails.
        UiTestRoot.AddPackage(TestPackage.Json.Replace("\"pages\": [\"up\", \"down\"]", "\"pages\": [\"up\", \"down\", \"over\"]"));
        var a = AddButton(t, 0, 0, "a");
        var log = new List<string>();
        a.GetListener(UiEvents.RollOver).Add(() => log.Add("over"));
        a.GetListener(UiEvents.RollOut).Add(() => log.Add("out"));

        t.Touch(TouchPhase.Hover, 10, 10);
        Assert.Equal("over", a.ButtonController!.SelectedPage);
        // Moving, pressing and releasing within the button must not roll over again, so the log
        // ends with one entry of each kind.
        t.Touch(TouchPhase.Hover, 20, 20);
        t.Touch(TouchPhase.Begin, 20, 20);
        Assert.Equal("down", a.ButtonController.SelectedPage);
        t.Touch(TouchPhase.End, 20, 20);
        // The mouse is still over the button after the release, so it returns to "over" and not to
        // "up".
        Assert.Equal("over", a.ButtonController.SelectedPage);
        t.Touch(TouchPhase.Hover, 500, 500);

        Assert.Equal(["over", "out"], log);
        Assert.Equal("up", a.ButtonController.SelectedPage);
    }
}
