/*
 * Turns touches, wheel steps and calls from code into one clamped scroll position for the owning
 * component. The constructor subscribes to the owner's events; the touch handlers follow one touch
 * at a time, and every move ends in SetPos, which clamps, stores and notifies. The limits come
 * from a cached content size that SetContentDirty marks for measuring again at the next read. The
 * owner shifts its children by the position when drawing and hit testing.
 */
using Tarnveil.Engine;
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// Scrolls a component's children inside its rectangle: dragging, mouse wheel and code.
/// A drag that moves past the threshold cancels the click of that touch.
/// </summary>
public sealed class ScrollPane
{
    /// <summary>Distance in UI units a touch must move before it counts as a scroll drag.</summary>
    public const float DragThreshold = 8;

    private readonly UiComponent owner;
    private bool contentDirty = true;
    private Vector2 contentSize;
    private Vector2 pos;
    /// <summary>
    /// Id of the touch being followed; -1 means none, and a new touch is taken only while this is
    /// negative.
    /// </summary>
    private int touchId = -1;
    private Vector2 lastTouch;
    private Vector2 downTouch;
    private bool dragging;

    internal ScrollPane(UiComponent owner, ScrollDirection direction)
    {
        this.owner = owner;
        Direction = direction;
        owner.OnTouchBegin.Add(HandleTouchBegin);
        owner.OnTouchMove.Add(HandleTouchMove);
        owner.OnTouchEnd.Add(HandleTouchEnd);
        owner.GetListener(UiEvents.MouseWheel).Add(HandleWheel);
    }

    public ScrollDirection Direction { get; set; }

    public bool TouchEffect { get; set; } = true;

    /// <summary>Units scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 40;

    /// <summary>Content size provider (lists lay out rows themselves); null means the children's extent.</summary>
    internal Func<Vector2>? ContentSizeProvider { get; set; }

    public float ViewWidth => owner.Width;

    public float ViewHeight => owner.Height;

    public float ContentWidth => ContentSize.X;

    public float ContentHeight => ContentSize.Y;

    public Vector2 ContentSize
    {
        get
        {
            if (contentDirty)
            {
                // Cleared before measuring, so a child change raised by the measuring itself marks
                // the size dirty again instead of being lost.
                contentDirty = false;
                contentSize = ContentSizeProvider?.Invoke() ?? owner.GetChildrenBounds();
            }

            return contentSize;
        }
    }

    public float PosX
    {
        get => pos.X;
        set => SetPos(value, pos.Y);
    }

    public float PosY
    {
        get => pos.Y;
        set => SetPos(pos.X, value);
    }

    /// <summary>
    /// Never below 0, which keeps the range given to Math.Clamp valid: in a view of 200, content of
    /// 150 gives 0 and content of 300 gives 100.
    /// </summary>
    public float MaxX => FloatMath.Max(0, ContentWidth - ViewWidth);

    public float MaxY => FloatMath.Max(0, ContentHeight - ViewHeight);

    public float PercY
    {
        get => MaxY <= 0 ? 0 : pos.Y / MaxY;
        set => PosY = value * MaxY;
    }

    public bool IsBottomMost => pos.Y >= MaxY - 0.5f;

    public bool IsRightMost => pos.X >= MaxX - 0.5f;

    public bool IsDragging => dragging;

    public EventListener OnScroll => owner.GetListener(UiEvents.Scroll);

    public void ScrollTop() => PosY = 0;

    public void ScrollBottom() => PosY = MaxY;

    /// <summary>Scrolls the least amount that brings the rectangle (in content space) into view.</summary>
    public void ScrollToView(UiRect rect, bool setFirst = false)
    {
        // The top edge wins when both edges are outside. With a view 100 high at 50, a rectangle
        // from 180 to 200 ends past 150, so y becomes 100.
        var y = pos.Y;
        if (setFirst || rect.Y < y)
        {
            y = rect.Y;
        }
        else if (rect.Bottom > y + ViewHeight)
        {
            y = rect.Bottom - ViewHeight;
        }

        var x = pos.X;
        if (Direction != ScrollDirection.Vertical)
        {
            if (setFirst || rect.X < x)
            {
                x = rect.X;
            }
            else if (rect.Right > x + ViewWidth)
            {
                x = rect.Right - ViewWidth;
            }
        }

        SetPos(x, y);
    }

    public void SetPos(float x, float y)
    {
        var nx = Direction == ScrollDirection.Vertical ? 0 : Math.Clamp(x, 0, MaxX);
        var ny = Direction == ScrollDirection.Horizontal ? 0 : Math.Clamp(y, 0, MaxY);
        if (nx == pos.X && ny == pos.Y)
        {
            return;
        }

        // Stored before the calls below, so OnScrolled and then the listeners read the new
        // position.
        pos = new Vector2(nx, ny);
        owner.OnScrolled();
        owner.DispatchEvent(UiEvents.Scroll);
    }

    internal void SetContentDirty()
    {
        contentDirty = true;
    }

    /// <summary>Re-clamps the position after the content shrank.</summary>
    internal void Clamp() => SetPos(pos.X, pos.Y);

    private void HandleTouchBegin(EventContext ctx)
    {
        if (!TouchEffect || touchId >= 0)
        {
            return;
        }

        touchId = ctx.Input.TouchId;
        // Owner space leaves out the owner's own scroll offset, so scrolling does not shift the
        // points a drag is measured by.
        lastTouch = owner.GlobalToLocal(ctx.Input.Position);
        downTouch = lastTouch;
        dragging = false;
        ctx.CaptureTouch();
    }

    private void HandleTouchMove(EventContext ctx)
    {
        if (ctx.Input.TouchId != touchId)
        {
            return;
        }

        var p = owner.GlobalToLocal(ctx.Input.Position);
        if (!dragging)
        {
            var d = p - downTouch;
            // Only travel along the scroll axis counts: 20 units sideways and 5 down start no drag
            // in a vertical pane.
            var along = Direction switch
            {
                ScrollDirection.Vertical => FloatMath.Abs(d.Y),
                ScrollDirection.Horizontal => FloatMath.Abs(d.X),
                _ => d.Length(),
            };
            if (along < DragThreshold)
            {
                return;
            }

            dragging = true;
            owner.Root?.CancelClick(touchId);
        }

        // On the first drag step lastTouch is still the touch-down point, so travel under the
        // threshold is not lost: y going 100, 95, 90 scrolls by 10 at once.
        var delta = p - lastTouch;
        lastTouch = p;
        SetPos(pos.X - delta.X, pos.Y - delta.Y);
    }

    private void HandleTouchEnd(EventContext ctx)
    {
        if (ctx.Input.TouchId != touchId)
        {
            return;
        }

        // Reset before the event, so ScrollEnd listeners see an idle pane; a touch that never
        // became a drag raises none.
        touchId = -1;
        if (dragging)
        {
            dragging = false;
            owner.DispatchEvent(UiEvents.ScrollEnd);
        }
    }

    private void HandleWheel(EventContext ctx)
    {
        var step = -ctx.Input.WheelDelta * WheelStep;
        if (Direction == ScrollDirection.Horizontal)
        {
            SetPos(pos.X + step, pos.Y);
        }
        else
        {
            SetPos(pos.X, pos.Y + step);
        }

        // Stopped even when the position is already at its limit, so ancestors do not scroll
        // instead.
        ctx.StopPropagation();
    }
}
