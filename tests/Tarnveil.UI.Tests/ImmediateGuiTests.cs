/*
 * Feeds an immediate-mode GUI one simulated frame after another and checks clicks, scrolling and
 * recovery from unbalanced calls. Pass declares the same window afresh and reports which button
 * answered. Press state lives in gui and the scroll offset in scroll, so a click takes at least
 * two passes, one with the mouse down and one with it up. xUnit makes a new instance for each
 * test, so neither carries over.
 */
using System.Numerics;

namespace Tarnveil.UI.Tests;

public sealed class ImmediateGuiTests
{
    private readonly ImmediateGui gui = new(FixedFontMetrics.Instance);
    private Vector2 scroll;

    /// <summary>A window holding a button, then a scroll view 100 high with 20 buttons; clicks answered by each.</summary>
    private (bool Top, int Row) Pass(Vector2 mouse, bool down, float wheel = 0)
    {
        gui.Begin(new GuiInput(mouse, down, wheel));
        gui.BeginWindow(0, new UiRect(0, 0, 300, 300), "W", 20);
        var top = gui.Button("top", UiColor.White, 0, 30);
        // The view takes its offset by reference, so clamping and wheel movement are written back
        // to the field.
        gui.BeginScrollView(ref scroll, 100);
        // Stays -1 when no row was clicked.
        var row = -1;
        for (var i = 0; i < 20; i++)
        {
            if (gui.Button("row" + i, UiColor.White, 0, 20))
            {
                row = i;
            }
        }

        gui.EndScrollView();
        gui.EndWindow();
        gui.End();
        return (top, row);
    }

    [Fact]
    public void A_click_counts_only_when_pressed_and_released_over_the_same_visible_control()
    {
        var top = new Vector2(100, 35);
        Pass(top, false);
        // Pressing alone reports nothing; the release in the next pass gives the click.
        Assert.Equal((false, -1), Pass(top, true));
        Assert.Equal((true, -1), Pass(top, false));

        // Pressed on the button, released elsewhere; pressed elsewhere, released on it.
        Pass(top, true);
        Assert.Equal((false, -1), Pass(new Vector2(100, 250), false));
        Pass(new Vector2(100, 250), true);
        Assert.Equal((false, -1), Pass(top, false));

        // Rows scrolled out of the view are not clickable where they would be.
        var belowView = new Vector2(100, 200);
        Pass(belowView, true);
        Assert.Equal((false, -1), Pass(belowView, false));

        var inView = new Vector2(100, 70);
        Pass(inView, true);
        var (_, before) = Pass(inView, false);
        // The wheel moves the content up, so the same mouse point should now meet a later row.
        Pass(inView, false, wheel: -1);
        Pass(inView, true);
        var (_, after) = Pass(inView, false);
        Assert.True(before >= 0 && after > before, $"row {before} before scrolling, {after} after");
    }

    [Fact]
    public void The_scroll_position_stays_within_the_content()
    {
        var inView = new Vector2(100, 70);
        Pass(inView, false);
        Pass(inView, false, wheel: -1000);
        Pass(inView, false);
        var max = scroll.Y;
        // Twenty rows of 20 are 400 high, less the view of 100 makes 300, and the gaps between
        // rows add some more. The upper bound allows 24 a row.
        Assert.True(max > 300 && max < 20 * 24, $"scrolled to {max}");
        Pass(inView, false, wheel: 1000);
        Assert.Equal(0, scroll.Y);
    }

    [Fact]
    public void Unbalanced_ends_are_ignored_and_the_next_pass_starts_clean()
    {
        gui.Begin(new GuiInput(Vector2.Zero, false));
        // Closes a scroll view that was not opened, while the horizontal group below is left open
        // at End. The next pass must still draw its rows.
        gui.EndScrollView();
        gui.BeginHorizontal();
        gui.Label("open", UiColor.White);
        gui.End();
        Pass(Vector2.Zero, false);
        Assert.Contains(gui.DrawList.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text && c.TextRun == "row0");
    }
}
