/*
 * Checks how controllers switch pages, when stage events fire and how sorting order places
 * children. The tests build small trees under a UiTestRoot, change one property at a time and
 * compare the resulting state or event log. The controller test takes its component from
 * TestPackage, whereas the others use bare UiComponents.
 */
namespace Tarnveil.UI.Tests;

public class ControllerTests
{
    [Fact]
    public void Pages_drive_visibility_and_position_of_children()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var paged = (UiComponent)UiPackage.CreateObject("test", "Paged");
        t.Root.AddChild(paged);
        var mode = paged.GetController("mode")!;
        var ok = paged.GetChild("ok")!;
        var cancel = paged.GetChild("cancel")!;
        var changes = 0;
        mode.OnChanged.Add(() => changes++);

        // The component starts on page "two", at index 0.
        Assert.Equal(("two", 20f, true), (mode.SelectedPage, ok.X, cancel.OnStage));

        mode.SelectedIndex = 1;
        Assert.Equal(("one", 100f, false, false), (mode.SelectedPage, ok.X, cancel.InternalVisible, cancel.OnStage));

        // An unknown page name and an index out of range are both ignored, without a change event.
        mode.SelectedPage = "no such page";
        mode.SelectedIndex = 7;
        Assert.Equal(1, mode.SelectedIndex);

        // Moving the button on page "one" is remembered for that page only.
        ok.X = 120;
        mode.SelectedPage = "two";
        Assert.Equal((20f, true), (ok.X, cancel.OnStage));
        mode.SelectedPage = "one";
        Assert.Equal(120, ok.X);
        // The three changes are two to one, one to two and two to one again.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void Stage_events_follow_parent_chain_and_visibility()
    {
        using var t = new UiTestRoot();
        var outer = new UiComponent();
        var inner = new UiComponent();
        outer.AddChild(inner);
        var log = new List<string>();
        inner.OnAddedToStage.Add(() => log.Add("added"));
        inner.OnRemovedFromStage.Add(() => log.Add("removed"));

        t.Root.AddChild(outer);
        // Hiding the parent takes the inner component off the stage, and showing it puts it back,
        // though its own Visible isn't touched.
        outer.Visible = false;
        outer.Visible = true;
        inner.RemoveFromParent();

        Assert.Equal(["added", "removed", "added", "removed"], log);
        Assert.False(inner.OnStage);
    }

    [Fact]
    public void Sorting_order_keeps_children_in_bands()
    {
        using var t = new UiTestRoot();
        var low = new UiComponent { Name = "low", SortingOrder = -1 };
        var a = new UiComponent { Name = "a" };
        var top = new UiComponent { Name = "top", SortingOrder = 5 };
        var b = new UiComponent { Name = "b" };
        t.Root.AddChild(top);
        t.Root.AddChild(a);
        // An index counts within a band only: low asks for 1 but lands first, and b asks for 0 but
        // lands behind low.
        t.Root.AddChildAt(low, 1);
        t.Root.AddChildAt(b, 0);

        Assert.Equal(["low", "b", "a", "top"], t.Root.Children.Select(c => c.Name));
    }
}
