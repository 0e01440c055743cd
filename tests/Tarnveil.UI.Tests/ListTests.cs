/*
 * Checks how UiList creates, recycles and renders rows, both as a plain list and as a virtual one
 * that holds just the rows in view. Each test loads TestPackage, sets the size and callbacks, and
 * then assigns NumItems, which triggers the first rendering. Renderers log the indexes or items
 * they are given, so the asserts can tell a reused row from one rendered again. Rows are 30 high
 * and the package's button is 40.
 */
namespace Tarnveil.UI.Tests;

public class ListTests
{
    [Fact]
    public void Rows_come_from_and_go_back_to_the_pool()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var list = new UiList { DefaultItem = "ui://test/Row", LineGap = 2 };
        list.SetSize(200, 300);
        t.Root.AddChild(list);
        var rendered = new List<int>();
        list.ItemRenderer = (i, row) =>
        {
            rendered.Add(i);
            ((UiComponent)row).GetChild<UiTextField>("label")!.Text = "row " + i;
        };

        list.NumItems = 5;
        // A copy, since Children changes with the next assignment.
        var firstRows = list.Children.ToArray();
        list.NumItems = 2;
        Assert.Equal(3, list.ItemPool.Count);
        list.NumItems = 5;
        // Brings the positions up to date before they are read.
        list.EnsureLayout();

        Assert.Equal(0, list.ItemPool.Count);
        // The same five objects must be back, in whatever order the pool returned them.
        Assert.Equal(firstRows.ToHashSet(), list.Children.ToHashSet());
        // A row of 30 and a gap of 2 make steps of 32.
        Assert.Equal([0f, 32f, 64f, 96f, 128f], list.Children.Select(c => c.Y));
        // Each assignment of NumItems renders all its rows: five, then two, then five.
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 0, 1, 2, 3, 4], rendered);
    }

    [Fact]
    public void Virtual_list_keeps_only_rows_in_view_and_follows_scrolling()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var list = new UiList { DefaultItem = "ui://test/Row" };
        list.SetSize(200, 100);
        t.Root.AddChild(list);
        list.SetVirtual();
        var created = 0;
        // Indexes ending in 9 use the button; null falls back to DefaultItem.
        list.ItemProvider = i => i % 10 == 9 ? "ui://test/Button" : null;
        list.ItemRenderer = (i, row) =>
        {
            created++;
            row.Data = i;
        };

        list.NumItems = 1000;
        // A view of 100 over rows of 30 shows three whole rows and part of a fourth.
        Assert.Equal(4, list.NumChildren);
        // Still 1000 times 30: the taller buttons count as default rows until they have been
        // measured.
        Assert.Equal(30000, list.ScrollPane!.ContentHeight);

        list.ScrollToView(500, setFirst: true);
        Assert.Equal(500, list.ChildIndexToItemIndex(0));
        Assert.Equal(500, list.GetChildAt(0)!.Data);
        Assert.InRange(list.NumChildren, 3, 4);

        list.ScrollPane.ScrollBottom();
        Assert.Equal(999, list.GetChildAt(list.NumChildren - 1)!.Data);
        Assert.Equal("Button", list.GetChildAt(list.NumChildren - 1)!.Name);

        // Row 999 is a 40-high button: the content grew by the learnt difference.
        Assert.Equal(30010, list.ScrollPane.ContentHeight);
        Assert.True(list.ItemPool.Count <= 8);
        // Counts renderer calls, not new objects. Jumping to 500 and to the end must not render
        // the rows between.
        Assert.True(created < 20);
    }

    [Fact]
    public void Keyed_virtual_rows_stay_with_their_item_when_the_data_shifts_and_other_rows_come_from_the_pool()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var list = new UiList { DefaultItem = "ui://test/Row" };
        list.SetSize(200, 100);
        t.Root.AddChild(list);
        list.SetVirtual();
        var items = Enumerable.Range(0, 20).Select(i => "m" + i).ToList();
        var shows = new Dictionary<UiObject, string>();
        // An index past the data gives no key.
        list.ItemKey = i => i < items.Count ? items[i] : null;
        list.ItemProvider = i => items[i].EndsWith('!') ? "ui://test/Button" : null;
        // Records what each row object last showed, which is how the asserts link rows to items.
        list.ItemRenderer = (i, row) => shows[row] = items[i];
        list.NumItems = items.Count;
        var before = list.Children.ToDictionary(r => shows[r]);

        // The oldest item goes, a new one comes, the view stays at the top: rows follow their items.
        items.RemoveAt(0);
        items.Add("new");
        // The count is 20 as before, yet assigning it must still match rows to their keys again.
        list.NumItems = items.Count;

        Assert.Equal(["m1", "m2", "m3"], list.Children.Take(3).Select(r => shows[r]));
        Assert.All(list.Children.Where(r => before.ContainsKey(shows[r])), r => Assert.Same(before[shows[r]], r));
        // A row matched by key must not be handed out a second time from the pool.
        Assert.Equal(list.Children.Count, list.Children.Distinct().Count());

        // A kept row whose item now wants another resource is not reused for it.
        var m2 = before["m2"];
        items[1] = "m2!";
        // The mark is stripped, so the key remains "m2" while ItemProvider now asks for a button.
        // A matching key alone must not keep the row.
        list.ItemKey = i => i < items.Count ? items[i].TrimEnd('!') : null;
        list.RefreshVirtualList();
        Assert.Equal("Button", list.GetChildAt(1)!.Name);
        Assert.DoesNotContain(m2, list.Children);
    }

    [Fact]
    public void Scrolling_a_virtual_list_renders_only_the_rows_that_come_into_view()
    {
        using var t = new UiTestRoot();
        UiTestRoot.AddPackage(TestPackage.Json);
        var list = new UiList { DefaultItem = "ui://test/Row" };
        list.SetSize(200, 100);
        t.Root.AddChild(list);
        list.SetVirtual();
        var rendered = new List<int>();
        list.ItemRenderer = (i, row) => rendered.Add(i);
        list.NumItems = 100;
        var rows = list.Children.ToArray();
        rendered.Clear();

        // Rows of 30 in a view of 100: a scroll of 10 still shows rows 0 to 3, as they were.
        list.ScrollPane!.PosY = 10;
        Assert.Empty(rendered);
        Assert.Equal(rows, list.Children);

        // At 35 row 0 leaves and row 4 comes in, the only one rendered.
        list.ScrollPane.PosY = 35;
        Assert.Equal([4], rendered);
        Assert.DoesNotContain(rows[0], list.Children);
        // Sorted first, because the test doesn't fix where a recycled row sits among the children.
        Assert.Equal([1, 2, 3, 4], Enumerable.Range(0, list.NumChildren).Select(list.ChildIndexToItemIndex).Order());

        // A refresh after a data change renders every row in view again.
        rendered.Clear();
        list.RefreshVirtualList();
        Assert.Equal([1, 2, 3, 4], rendered);
    }
}
