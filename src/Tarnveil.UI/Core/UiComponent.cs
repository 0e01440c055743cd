/*
 * Keeps an ordered list of children and carries layout, state and drawing down to them. The list
 * runs from bottom to top: Draw walks it forward and HitTest backward, both through
 * ChildSpaceMatrix, so touches land where scrolled children appear. Adding, removing or hiding a
 * child updates its stage state and marks the scroll content for measuring again. A controller's
 * page change comes in through ApplyController and goes out to the children's gears.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>A UI object with children and state controllers; optionally clips or scrolls its children.</summary>
public class UiComponent : UiObject
{
    /// <summary>
    /// Sorted by SortingOrder, lowest first; each insertion goes through ClampIndex to keep it so.
    /// </summary>
    private readonly List<UiObject> children = [];
    private readonly List<UiController> controllers = [];

    /// <summary>When true the component's own rectangle catches touches; otherwise only its children do.</summary>
    public bool Opaque { get; set; }

    /// <summary>Children are clipped to the component's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Lets the draw list reorder this component's child draws to group equal textures when they do not overlap.</summary>
    public bool ChildBatching { get; set; }

    /// <summary>
    /// Null until EnableScrolling; once set, children are also clipped, whatever ClipChildren says.
    /// </summary>
    public ScrollPane? ScrollPane { get; private set; }

    public int NumChildren => children.Count;

    public IReadOnlyList<UiObject> Children => children;

    public IReadOnlyList<UiController> Controllers => controllers;

    /// <summary>Extra transform between this component and its children (scrolling).</summary>
    internal Matrix3x2 ChildSpaceMatrix =>
        ScrollPane is null ? Matrix3x2.Identity : Matrix3x2.CreateTranslation(-ScrollPane.PosX, -ScrollPane.PosY);

    /// <summary>
    /// A second call keeps the existing pane with its position and event handlers and only changes
    /// the direction.
    /// </summary>
    public ScrollPane EnableScrolling(ScrollDirection direction)
    {
        ScrollPane ??= new ScrollPane(this, direction);
        ScrollPane.Direction = direction;
        return ScrollPane;
    }

    public UiObject AddChild(UiObject child) => AddChildAt(child, children.Count);

    /// <summary>
    /// Returns the child even when it is refused. A child already here is only reordered, so it
    /// gets no stage events; one from another parent is removed there first.
    /// </summary>
    public virtual UiObject AddChildAt(UiObject child, int index)
    {
        if (child == this || child.IsDisposed)
        {
            Log.Error($"UI: cannot add {child} to {this}");
            return child;
        }

        if (child.Parent == this)
        {
            SetChildIndex(child, index);
            return child;
        }

        child.Parent?.RemoveChild(child);
        index = ClampIndex(child, Math.Clamp(index, 0, children.Count));
        children.Insert(index, child);
        // Set before SetOnStage, which finds the root by walking up the Parent chain.
        child.Parent = this;
        child.SetOnStage(OnStage && child.InternalVisible);
        ChildBoundsChanged();
        return child;
    }

    public UiObject? RemoveChild(UiObject child, bool dispose = false)
    {
        var i = children.IndexOf(child);
        return i < 0 ? null : RemoveChildAt(i, dispose);
    }

    public virtual UiObject? RemoveChildAt(int index, bool dispose = false)
    {
        if (index < 0 || index >= children.Count)
        {
            return null;
        }

        var child = children[index];
        children.RemoveAt(index);
        // Detached before the stage change, so removed-from-stage listeners see no parent, and a
        // following Dispose does not try to remove the child again.
        child.Parent = null;
        child.SetOnStage(false);
        ChildBoundsChanged();
        if (dispose)
        {
            child.Dispose();
        }

        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        // Runs backward so that a removal does not shift the indices still to be visited.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            RemoveChildAt(i, dispose);
        }
    }

    public UiObject? GetChildAt(int index) => index >= 0 && index < children.Count ? children[index] : null;

    public int GetChildIndex(UiObject child) => children.IndexOf(child);

    public UiObject? GetChild(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a dotted path of child names, such as "dialogBg.closeBtn".</summary>
    public UiObject? GetChildByPath(string path)
    {
        // For "a.b", finds a among the direct children, then b inside it. Only the last part may
        // name an object that is not a component; an earlier one makes the next step return null.
        UiComponent? current = this;
        UiObject? found = null;
        foreach (var part in path.Split('.'))
        {
            if (current is null)
            {
                return null;
            }

            found = current.GetChild(part);
            if (found is null)
            {
                return null;
            }

            current = found as UiComponent;
        }

        return found;
    }

    public T? GetChild<T>(string name)
        where T : UiObject => GetChild(name) as T;

    /// <summary>
    /// The index counts positions after the child is taken out: moving A to 2 in A, B, C gives B,
    /// C, A. The sorting order still limits the result, and an object that is not a child is
    /// ignored.
    /// </summary>
    public void SetChildIndex(UiObject child, int index)
    {
        var old = children.IndexOf(child);
        if (old < 0)
        {
            return;
        }

        children.RemoveAt(old);
        index = ClampIndex(child, Math.Clamp(index, 0, children.Count));
        children.Insert(index, child);
    }

    public void AddController(UiController controller)
    {
        // The controller reaches ApplyController through this link when its page changes; adding
        // it does not apply the current page.
        controller.Parent = this;
        controllers.Add(controller);
    }

    public UiController? GetController(string name)
    {
        foreach (var c in controllers)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    public UiController? GetControllerAt(int index) => index >= 0 && index < controllers.Count ? controllers[index] : null;

    internal void ApplyController(UiController c)
    {
        // Walks a copy, because a gear's change can run listeners that add or remove children,
        // which would break enumeration of the live list.
        foreach (var child in children.ToArray())
        {
            child.HandleControllerChanged(c);
        }

        OnControllerChanged(c);
    }

    protected virtual void OnControllerChanged(UiController c)
    {
    }

    /// <summary>Called after the scroll position changed (lists refresh their visible rows).</summary>
    protected internal virtual void OnScrolled()
    {
    }

    /// <summary>Called once after the component was built from its package item (children and controllers exist).</summary>
    protected internal virtual void OnConstruct()
    {
    }

    /// <summary>
    /// Bounds are marked too, because GetChildrenBounds leaves hidden children out.
    /// </summary>
    internal void ChildVisibilityChanged(UiObject child)
    {
        child.SetOnStage(OnStage && child.InternalVisible);
        ChildBoundsChanged();
    }

    internal void ChildSortingOrderChanged(UiObject child)
    {
        var i = children.IndexOf(child);
        if (i < 0)
        {
            return;
        }

        // Taken out first so that ClampIndex measures the bands without it; it then lands last
        // among children of its new order.
        children.RemoveAt(i);
        children.Insert(ClampIndex(child, children.Count), child);
    }

    internal virtual void ChildBoundsChanged() => ScrollPane?.SetContentDirty();

    internal override void StageChildren(bool value)
    {
        for (var i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.SetOnStage(value && c.InternalVisible);
        }
    }

    /// <summary>Keeps children ordered by sorting order: an index is moved into its order's band.</summary>
    private int ClampIndex(UiObject child, int index)
    {
        // lo to hi are the slots among children of equal order. With orders 0, 0, 5, a child of
        // order 0 asked for index 3 gets 2. A nonzero order ignores the index and goes last in its
        // band. The child must not be in the list yet.
        var order = child.SortingOrder;
        var lo = 0;
        while (lo < children.Count && children[lo].SortingOrder < order)
        {
            lo++;
        }

        var hi = lo;
        while (hi < children.Count && children[hi].SortingOrder <= order)
        {
            hi++;
        }

        return order == 0 ? Math.Clamp(index, lo, hi) : hi;
    }

    /// <summary>Size of the area the children occupy (right and bottom edges of the furthest ones).</summary>
    public Vector2 GetChildrenBounds()
    {
        // Starting from 0 means no children give a zero size, and parts left of or above the
        // origin add nothing. A child at x 30, 50 wide at scale 2, reaches 130.
        float r = 0, b = 0;
        foreach (var c in children)
        {
            if (!c.InternalVisible)
            {
                continue;
            }

            r = FloatMath.Max(r, c.X + (c.Width * c.ScaleX));
            b = FloatMath.Max(b, c.Y + (c.Height * c.ScaleY));
        }

        return new Vector2(r, b);
    }

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Runs first, so a component with a parent leaves the stage while its children are still
        // listed and they leave with it.
        base.Dispose();
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            children.RemoveAt(i);
            // Cleared so that the child's Dispose does not call back into RemoveChild on this
            // list.
            c.Parent = null;
            c.Dispose();
        }
    }

    internal override void Draw(UiRenderContext ctx, in Matrix3x2 world, float parentAlpha, bool parentGrayed)
    {
        // Opacity multiplies down the tree: 0.5 inside 0.5 draws at 0.25. Graying is inherited,
        // and a child cannot undo it.
        var alpha = parentAlpha * Alpha;
        var grayed = parentGrayed || Grayed;
        DrawSelf(ctx, world, alpha, grayed);
        var list = ctx.List;
        var clip = ClipChildren || ScrollPane is not null;
        if (clip)
        {
            // All four corners are transformed because world may rotate the rectangle.
            var a = Vector2.Transform(Vector2.Zero, world);
            var b = Vector2.Transform(new Vector2(Width, 0), world);
            var c = Vector2.Transform(new Vector2(Width, Height), world);
            var d = Vector2.Transform(new Vector2(0, Height), world);
            list.PushClip(UiRect.FromPoints(a, b, c, d));
            if (list.CurrentClip is { IsEmpty: true })
            {
                // Nothing of the children can show, but the clip must still be popped to keep
                // pushes and pops paired.
                list.PopClip();
                return;
            }
        }

        // Taken after DrawSelf, so batching regroups only the children's draws and leaves the
        // component's own content beneath them.
        var start = list.Count;
        var childSpace = ChildSpaceMatrix * world;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.InternalVisible || child.Alpha <= 0)
            {
                continue;
            }

            var m = child.LocalMatrix * childSpace;
            child.Draw(ctx, m, alpha, grayed);
        }

        if (ChildBatching)
        {
            DrawBatcher.Group(list, start);
        }

        if (clip)
        {
            list.PopClip();
        }
    }

    /// <summary>Draws the component's own content below its children (none by default).</summary>
    internal virtual void DrawSelf(UiRenderContext ctx, in Matrix3x2 world, float alpha, bool grayed)
    {
    }

    internal override UiObject? HitTest(in Matrix3x2 world, Vector2 screen)
    {
        // A matrix with no inverse, such as one with zero scale, covers no area, so nothing here
        // can be hit.
        if (!Matrix3x2.Invert(world, out var inv))
        {
            return null;
        }

        var p = Vector2.Transform(screen, inv);
        var inside = HitLocal(p);
        if ((ClipChildren || ScrollPane is not null) && !inside)
        {
            return null;
        }

        var childSpace = ChildSpaceMatrix * world;
        // The last child is drawn on top, so it is asked first. Unlike Draw, this does not skip
        // children with zero alpha: they still take touches.
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.InternalVisible || !child.Touchable)
            {
                continue;
            }

            var hit = child.HitTest(child.LocalMatrix * childSpace, screen);
            if (hit is not null)
            {
                return hit;
            }
        }

        // Returning null when not opaque lets the caller go on to siblings underneath.
        return Opaque && inside ? this : null;
    }
}
