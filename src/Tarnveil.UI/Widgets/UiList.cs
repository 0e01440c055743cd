/*
 * Shows rows of pooled items and tracks which one is selected. A normal list has a child for each
 * row, and EnsureLayout positions them lazily before drawing, hit testing or scrolling to a row. A
 * virtual list holds only the rows in view: RefreshVirtualList picks them from the scroll position
 * and itemSizes, reuses or fetches row objects, renders and places them, and records their real
 * sizes. SetVirtual must come before NumItems is set, because the virtual row count starts at 0.
 * Both modes render through RenderRow and get clicks through HandleRowClick.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// Rows of package items laid out in a column, a row or a wrapping flow. Rows come from a pool and go
/// back to it. In virtual mode only the rows in view exist; row sizes are learnt as rows are drawn.
/// </summary>
public class UiList : UiComponent
{
    /// <summary>
    /// Virtual mode only: one size per row along the scroll axis, whether the row exists or not. An
    /// entry holds the default size until its row is first drawn.
    /// </summary>
    private readonly List<float> itemSizes = [];
    /// <summary>
    /// Virtual mode only: which row each child shows. Child order cannot tell, because rows that
    /// come into view on a scroll are added after the ones that stayed.
    /// </summary>
    private readonly Dictionary<UiObject, int> rowIndex = [];
    /// <summary>
    /// The key each child was last filled for; children without a key have no entry.
    /// </summary>
    private readonly Dictionary<UiObject, object> rowKeys = [];
    /// <summary>
    /// Filled and emptied within one refresh: rows taken off the list that wait for their key to
    /// turn up again.
    /// </summary>
    private readonly Dictionary<object, UiObject> keptRows = [];

    // On a scroll, rows still in view stay as they are (neither re-made nor re-rendered), by row index.
    private readonly Dictionary<int, UiObject> stayingRows = [];
    /// <summary>
    /// One delegate instance per list, so Contains can tell whether a pooled row already carries
    /// it.
    /// </summary>
    private readonly EventCallback1 onRowClick;
    private ListLayoutType layout;
    private float lineGap;
    private float columnGap;
    private bool layoutDirty = true;
    private bool isVirtual;
    private int numItems;
    private float defaultItemSize;
    /// <summary>
    /// Set while a refresh runs; calls that arrive in the meantime, for example from a row
    /// renderer, return at once.
    /// </summary>
    private bool refreshing;
    private int selectedIndex = -1;

    public UiList()
    {
        onRowClick = HandleRowClick;
        Opaque = true;
    }

    public string DefaultItem { get; set; } = string.Empty;

    public UiObjectPool ItemPool { get; } = new();

    public ListItemRenderer? ItemRenderer { get; set; }

    public ListItemProvider? ItemProvider { get; set; }

    public EventListener OnClickItem => GetListener(UiEvents.ClickItem);

    /// <summary>
    /// In virtual mode, the row that showed the item of the same key (the same message, say) stays with it
    /// when the rows in view are rebuilt, instead of going back to the pool: its renderer can then leave an
    /// unchanged row alone. Null keys, and rows of another item resource, take the usual path.
    /// </summary>
    public Func<int, object?>? ItemKey { get; set; }

    public bool IsVirtual => isVirtual;

    public ListLayoutType Layout
    {
        get => layout;
        set
        {
            layout = value;
            SetLayoutDirty();
        }
    }

    public float LineGap
    {
        get => lineGap;
        set
        {
            lineGap = value;
            SetLayoutDirty();
        }
    }

    public float ColumnGap
    {
        get => columnGap;
        set
        {
            columnGap = value;
            SetLayoutDirty();
        }
    }

    /// <summary>
    /// Number of rows. Non-virtual lists create or pool children to match and render each one; virtual
    /// lists only create the rows in view.
    /// </summary>
    public int NumItems
    {
        get => isVirtual ? numItems : NumChildren;
        set
        {
            value = Math.Max(0, value);
            // Drops a selection whose row no longer exists: with row 5 selected, shrinking to 5
            // rows leaves indexes 0 to 4 and resets it to -1.
            if (selectedIndex >= value)
            {
                selectedIndex = -1;
            }

            if (isVirtual)
            {
                numItems = value;
                // Rows that remain keep the sizes learnt so far; only added rows start from the
                // default.
                while (itemSizes.Count < value)
                {
                    itemSizes.Add(defaultItemSize);
                }

                if (itemSizes.Count > value)
                {
                    itemSizes.RemoveRange(value, itemSizes.Count - value);
                }

                ScrollPane?.SetContentDirty();
                RefreshVirtualList();
                return;
            }

            while (NumChildren > value)
            {
                RemoveChildToPoolAt(NumChildren - 1);
            }

            for (var i = NumChildren; i < value; i++)
            {
                // ItemProvider is asked only for the rows added here; rows that already exist keep
                // their item.
                AddItemFromPool(ItemProvider?.Invoke(i));
            }

            if (ItemRenderer is not null)
            {
                for (var i = 0; i < value; i++)
                {
                    RenderRow(i, GetChildAt(i)!);
                }
            }

            SetLayoutDirty();
        }
    }

    /// <summary>The selected row (-1 for none). Clicking a row selects it; rows that are buttons show it.</summary>
    public int SelectedIndex
    {
        get => selectedIndex;
        set
        {
            // An index outside the list means no selection. Virtual rows out of view need no
            // update here, as a refresh applies the selection to each row it places.
            selectedIndex = value >= 0 && value < NumItems ? value : -1;
            for (var i = 0; i < NumChildren; i++)
            {
                ShowSelection(GetChildAt(i)!, ChildIndexToItemIndex(i));
            }
        }
    }

    public void AddSelection(int index, bool scrollItToView)
    {
        SelectedIndex = index;
        if (scrollItToView && selectedIndex >= 0)
        {
            ScrollToView(selectedIndex);
        }
    }

    public void ClearSelection() => SelectedIndex = -1;

    private void ShowSelection(UiObject row, int index)
    {
        if (row is UiButton button)
        {
            // A button in Common mode ignores Selected, so row buttons need Check or Radio mode to
            // show the selection.
            button.Selected = index >= 0 && index == selectedIndex;
        }
    }

    /// <summary>Switches to virtual mode (only rows in view exist). Needs a scroll pane; one is added if missing.</summary>
    public void SetVirtual()
    {
        if (isVirtual)
        {
            return;
        }

        if (ScrollPane is null)
        {
            EnableScrolling(layout == ListLayoutType.SingleRow ? ScrollDirection.Horizontal : ScrollDirection.Vertical);
        }

        if (layout == ListLayoutType.FlowHorizontal)
        {
            Log.Warning($"UI list \"{Name}\": virtual mode lays rows in a single column");
            layout = ListLayoutType.SingleColumn;
        }

        isVirtual = true;
        // Existing rows go back to the pool, since their number followed the normal mode; set
        // NumItems afterwards to fill the list.
        RemoveChildrenToPool();
        if (DefaultItem.Length > 0)
        {
            // Borrows one default item just to measure it. The size is an estimate for rows not
            // yet drawn and is replaced row by row.
            var probe = ItemPool.GetObject(DefaultItem);
            defaultItemSize = layout == ListLayoutType.SingleRow ? probe.Width : probe.Height;
            ItemPool.ReturnObject(probe);
        }

        // Without a usable measurement a positive size is still needed; with zero-sized rows and
        // no gap, the search for the first visible row would run past rows never drawn.
        if (defaultItemSize <= 0)
        {
            defaultItemSize = 30;
        }

        // The children cover only the view, so the scroll pane has to get the full length from the
        // row sizes.
        ScrollPane!.ContentSizeProvider = VirtualContentSize;
    }

    public UiObject AddItemFromPool(string? url = null)
    {
        var obj = ItemPool.GetObject(string.IsNullOrEmpty(url) ? DefaultItem : url);
        // Rows keep the handler while pooled. Adding it again on reuse would handle one click
        // twice.
        if (!obj.OnClick.Contains(onRowClick))
        {
            obj.OnClick.Add(onRowClick);
        }

        AddChild(obj);
        return obj;
    }

    public void RemoveChildToPool(UiObject child)
    {
        var i = GetChildIndex(child);
        if (i >= 0)
        {
            RemoveChildToPoolAt(i);
        }
    }

    public void RemoveChildToPoolAt(int index)
    {
        var c = RemoveChildAt(index);
        if (c is not null)
        {
            // The object may come back for a different row, so its old index and key are forgotten
            // before it is pooled.
            rowIndex.Remove(c);
            rowKeys.Remove(c);
            ItemPool.ReturnObject(c);
        }
    }

    public void RemoveChildrenToPool()
    {
        // Runs from the end so that removals do not shift the indexes still to come.
        for (var i = NumChildren - 1; i >= 0; i--)
        {
            RemoveChildToPoolAt(i);
        }
    }

    /// <summary>Row index of a child (the same as the child index in non-virtual lists), or -1.</summary>
    public int ChildIndexToItemIndex(int childIndex)
    {
        var c = GetChildAt(childIndex);
        return c is null ? -1 : isVirtual ? rowIndex.GetValueOrDefault(c, -1) : childIndex;
    }

    /// <summary>
    /// In virtual mode this searches the children and gives -1 for a row out of view; otherwise the
    /// index is returned unchanged and unchecked.
    /// </summary>
    public int ItemIndexToChildIndex(int itemIndex)
    {
        if (!isVirtual)
        {
            return itemIndex;
        }

        for (var i = 0; i < NumChildren; i++)
        {
            if (rowIndex.TryGetValue(GetChildAt(i)!, out var r) && r == itemIndex)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Scrolls so row <paramref name="index"/> is in view (at the top with <paramref name="setFirst"/>).</summary>
    public void ScrollToView(int index, bool animated = false, bool setFirst = false)
    {
        if (ScrollPane is null || index < 0 || index >= NumItems)
        {
            return;
        }

        // RowRect reads child positions in a normal list, so pending layout has to be done first.
        EnsureLayout();
        ScrollPane.ScrollToView(RowRect(index), setFirst);
        if (isVirtual)
        {
            // Brings the rows at the new position into existence straight away.
            RefreshVirtualList();
        }
    }

    /// <summary>Renders the rows in view again (after the data changed).</summary>
    public void RefreshVirtualList() => RefreshVirtualList(scrolled: false);

    /// <summary>
    /// Rebuilds the set of visible rows. With scrolled true and no ItemKey, rows still in view are
    /// only repositioned; otherwise each visible row is rendered again.
    /// </summary>
    private void RefreshVirtualList(bool scrolled)
    {
        if (!isVirtual || refreshing)
        {
            return;
        }

        refreshing = true;
        try
        {
            // Done before PosX and PosY are read, so that rows are chosen from a position that
            // fits the current content, for instance after the row count shrank.
            ScrollPane!.SetContentDirty();
            ScrollPane.Clamp();
            var vertical = layout != ListLayoutType.SingleRow;
            var view = vertical ? Height : Width;
            var posAlong = vertical ? ScrollPane.PosY : ScrollPane.PosX;
            var gap = vertical ? lineGap : columnGap;

            // Find the first row that reaches into the view.
            var first = 0;
            float start = 0;
            // Skips rows that end at or before the scroll position. With sizes of 30, a gap of 5
            // and position 70, row 0 ends at 30 and row 1 at 65, so the loop stops with first 2
            // and start 70.
            while (first < numItems && start + itemSizes[first] <= posAlong)
            {
                start += itemSizes[first] + gap;
                first++;
            }

            // Keyed rows follow their keys through data changes; unkeyed rows stay put through a scroll.
            var stay = scrolled && ItemKey is null;
            if (stay)
            {
                for (var i = 0; i < NumChildren; i++)
                {
                    var c = GetChildAt(i)!;
                    if (rowIndex.TryGetValue(c, out var at))
                    {
                        stayingRows[at] = c;
                    }
                }
            }
            else
            {
                KeepKeyedRows();
            }

            var pos = start;
            var idx = first;
            // Goes on until a row would start at or past the far edge. Continuing the example with
            // a view of 100, rows 2, 3 and 4 start at 70, 105 and 140; the next would start at
            // 175, beyond 170.
            while (idx < numItems && pos < posAlong + view)
            {
                // Taking the row out of stayingRows marks it as used; what is left there after the
                // loop has scrolled out of view.
                if (!stay || !stayingRows.Remove(idx, out var row))
                {
                    var url = ItemProvider?.Invoke(idx);
                    // A row set aside for the same key is preferred; the pool is the fallback.
                    row = TakeKeptRow(idx, url) ?? AddItemFromPool(url);
                    rowIndex[row] = idx;
                    if (ItemKey?.Invoke(idx) is { } rowKey)
                    {
                        rowKeys[row] = rowKey;
                    }

                    RenderRow(idx, row);
                }

                ShowSelection(row, idx);
                // Read after rendering, because the renderer may change the row's size. The real
                // size is stored and also decides where the next row starts.
                var size = vertical ? row.Height : row.Width;
                itemSizes[idx] = size;
                if (vertical)
                {
                    row.SetXY(0, pos);
                }
                else
                {
                    row.SetXY(pos, 0);
                }

                pos += size + gap;
                idx++;
            }

            // Their keys are not in view any more. They already left the child list in
            // KeepKeyedRows, so they go straight to the pool.
            foreach (var unused in keptRows.Values)
            {
                rowKeys.Remove(unused);
                ItemPool.ReturnObject(unused);
            }

            keptRows.Clear();
            foreach (var gone in stayingRows.Values)
            {
                // Unlike the kept rows, these are still children and have to be removed from the
                // list first.
                RemoveChildToPool(gone);
            }

            stayingRows.Clear();
            // The sizes learnt in the loop can change the total length.
            ScrollPane.SetContentDirty();
            layoutDirty = false;
        }
        finally
        {
            // Runs even if ItemProvider or ItemKey throws; otherwise the list would refuse every
            // later refresh.
            refreshing = false;
        }
    }

    /// <summary>Takes the rows in view off the list: keyed ones are set aside for their keys, the rest go to the pool.</summary>
    private void KeepKeyedRows()
    {
        for (var i = NumChildren - 1; i >= 0; i--)
        {
            var c = GetChildAt(i)!;
            // TryAdd fails when two rows share a key. The walk runs backwards, so the later row is
            // kept and the earlier one is pooled. A kept row holds on to its rowKeys entry.
            if (ItemKey is not null && rowKeys.TryGetValue(c, out var key) && keptRows.TryAdd(key, c))
            {
                RemoveChildAt(i);
                rowIndex.Remove(c);
            }
            else
            {
                rowKeys.Remove(c);
                RemoveChildToPoolAt(i);
            }
        }
    }

    /// <summary>The set-aside row of this item's key when it is of the item's resource; it goes back on the list.</summary>
    private UiObject? TakeKeptRow(int index, string? url)
    {
        if (ItemKey?.Invoke(index) is not { } key)
        {
            return null;
        }

        // Removing the entry gives the row to the first item that asks; a second item with the
        // same key gets a pooled row.
        if (keptRows.Remove(key, out var row))
        {
            var wanted = string.IsNullOrEmpty(url) ? DefaultItem : url;
            // An item may keep its key but now want another resource. The old row cannot show
            // that, so it is pooled and the caller fetches a new one.
            if (row.PackageItem?.Url == UiPackage.NormalizeUrl(wanted))
            {
                AddChild(row);
                return row;
            }

            rowKeys.Remove(row);
            ItemPool.ReturnObject(row);
        }

        return null;
    }

    protected internal override void OnScrolled()
    {
        if (isVirtual)
        {
            RefreshVirtualList(scrolled: true);
        }
    }

    internal override void ChildBoundsChanged()
    {
        base.ChildBoundsChanged();
        // Virtual rows are positioned by the refresh, so changes of their bounds do not call for a
        // layout.
        if (!isVirtual)
        {
            layoutDirty = true;
        }
    }

    protected override void OnSizeChangedInternal(float dw, float dh)
    {
        SetLayoutDirty();
        if (isVirtual)
        {
            // A larger view may need more rows and a smaller one fewer.
            RefreshVirtualList();
        }
    }

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        // Layout is put off until positions matter, so several changes between two frames cost one
        // pass.
        EnsureLayout();
        base.Draw(ctx, world, parentAlpha, parentGrayed);
    }

    internal override UiObject? HitTest(in Matrix3x2 world, Vector2 screen)
    {
        // A touch can arrive before the next draw; it has to be tested against current positions.
        EnsureLayout();
        return base.HitTest(world, screen);
    }

    private void SetLayoutDirty()
    {
        layoutDirty = true;
        ScrollPane?.SetContentDirty();
    }

    /// <summary>Positions the children of a non-virtual list.</summary>
    public void EnsureLayout()
    {
        if (!layoutDirty || isVirtual)
        {
            return;
        }

        layoutDirty = false;
        float x = 0, y = 0, lineSize = 0;
        for (var i = 0; i < NumChildren; i++)
        {
            var c = GetChildAt(i)!;
            // Hidden rows take no space and add no gap.
            if (!c.InternalVisible)
            {
                continue;
            }

            switch (layout)
            {
                case ListLayoutType.SingleColumn:
                    // Only the coordinate along the list is set; the other one stays as the child
                    // has it.
                    c.SetXY(c.X, y);
                    y += c.Height + lineGap;
                    break;
                case ListLayoutType.SingleRow:
                    c.SetXY(x, c.Y);
                    x += c.Width + columnGap;
                    break;
                default:
                    // Wraps when the item would cross the right edge. In a width of 100 with items
                    // 40 by 20, column gap 10 and line gap 5, the third would span 100 to 140, so
                    // it moves to (0, 25). The x > 0 test keeps an item wider than the list from
                    // wrapping off an empty line.
                    if (x > 0 && x + c.Width > Width)
                    {
                        x = 0;
                        y += lineSize + lineGap;
                        lineSize = 0;
                    }

                    c.SetXY(x, y);
                    x += c.Width + columnGap;
                    // The tallest item of the line decides how far down the next line starts.
                    lineSize = FloatMath.Max(lineSize, c.Height);
                    break;
            }
        }

        // Cleared again because moving children can call ChildBoundsChanged, which would leave the
        // flag set and repeat the layout on each draw.
        layoutDirty = false;
        ScrollPane?.SetContentDirty();
    }

    private Vector2 VirtualContentSize()
    {
        var vertical = layout != ListLayoutType.SingleRow;
        var gap = vertical ? lineGap : columnGap;
        float total = 0;
        for (var i = 0; i < numItems; i++)
        {
            total += itemSizes[i];
        }

        // Gaps lie only between rows: three rows of 30 with a gap of 5 make 100. Rows not yet
        // drawn count with the default size, so the total shifts as sizes are learnt.
        if (numItems > 1)
        {
            total += gap * (numItems - 1);
        }

        return vertical ? new Vector2(Width, total) : new Vector2(total, Height);
    }

    private UiRect RowRect(int index)
    {
        if (isVirtual)
        {
            var vertical = layout != ListLayoutType.SingleRow;
            var gap = vertical ? lineGap : columnGap;
            float start = 0;
            for (var i = 0; i < index; i++)
            {
                // Adds up the rows before this one, which may not exist as children; for index 2
                // with sizes of 30 and a gap of 5, the row starts at 70.
                start += itemSizes[i] + gap;
            }

            return vertical ? new UiRect(0, start, Width, itemSizes[index]) : new UiRect(start, 0, itemSizes[index], Height);
        }

        var c = GetChildAt(index)!;
        return new UiRect(c.X, c.Y, c.Width, c.Height);
    }

    private void RenderRow(int index, UiObject row)
    {
        if (ItemRenderer is null)
        {
            return;
        }

        try
        {
            ItemRenderer(index, row);
        }
        catch (Exception ex)
        {
            // One failing row is logged with its list and index, and the remaining rows are still
            // rendered.
            Log.Exception(ex, $"UI list \"{Name}\" row {index}");
        }
    }

    private void HandleRowClick(EventContext ctx)
    {
        // Rows carry this handler into the pool, so a click counts only while the row is a child
        // of this list.
        if (ctx.Sender is UiObject row && row.Parent == this)
        {
            // The selection is updated before ClickItem is raised, so listeners can read
            // SelectedIndex for the clicked row.
            SelectedIndex = ChildIndexToItemIndex(GetChildIndex(row));
            DispatchEvent(UiEvents.ClickItem, row);
        }
    }

    protected override void OnDisposed()
    {
        base.OnDisposed();
        // Pooled rows are not children of the list, so the pool needs its own clearing step.
        ItemPool.Clear();
    }
}
