using System.Numerics;
using System.Text;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>Pointer state for one GUI pass, in top-left screen pixels.</summary>
/// <param name="Wheel">Wheel movement since the last pass; positive is away from the user (scrolls up).</param>
public readonly record struct GuiInput(Vector2 Mouse, bool Down, float Wheel = 0);

/// <summary>
/// Immediate-mode GUI: each pass the caller lays out windows, rows, boxes, scroll views, buttons,
/// toggles and labels in order, and the pass answers clicks and builds a draw list for the UI renderer.
/// Controls are told apart by the order they are drawn in, so a pass must draw the same controls as the
/// last while a press is held. A steady pass allocates nothing.
/// </summary>
public sealed class ImmediateGui
{
    private const int ScrollSlots = 16;

    private readonly Group[] groups = new Group[32];
    private readonly ScrollState[] scrolls = new ScrollState[ScrollSlots];
    private int depth;
    private int nextControl;
    private int activeControl = -1;
    private int dragWindow = -1;
    private Vector2 dragOffset;
    private bool wasDown;
    private GuiInput input;
    private bool pressed;
    private bool released;
    private int scrollIndex;
    private int overflow;
    private bool warnedDeep;
    private bool warnedUnbalanced;
    private UiRect[] windows = new UiRect[4];
    private UiRect[] shownWindows = new UiRect[4];
    private int windowCount;
    private int shownWindowCount;

    public ImmediateGui(IFontMetrics fonts) => Fonts = fonts;

    public IFontMetrics Fonts { get; set; }

    public DrawList DrawList { get; } = new();

    public string FontFamily { get; set; } = UiConfig.DefaultFont;

    /// <summary>Text size in pixels.</summary>
    public float FontSize { get; set; } = 14;

    /// <summary>Gap between neighbouring elements, in pixels.</summary>
    public float Spacing { get; set; } = 4;

    /// <summary>Inner margin of windows, boxes and scroll views, and the text inset of controls.</summary>
    public float Padding { get; set; } = 4;

    public UiColor WindowColor { get; set; } = new(24, 26, 30, 230);

    public UiColor ButtonColor { get; set; } = new(68, 72, 80, 240);

    public UiColor ButtonHotColor { get; set; } = new(92, 98, 108, 240);

    public UiColor ButtonDownColor { get; set; } = new(46, 48, 54, 240);

    public UiColor BoxColor { get; set; } = new(12, 13, 16, 200);

    public UiColor FrameColor { get; set; } = new(96, 100, 110, 255);

    public UiColor CheckColor { get; set; } = new(120, 200, 255, 255);

    /// <summary>Height of one text line in pixels.</summary>
    public float LineHeight => Fonts.GetLineMetrics(FontFamily, FontSize).LineHeight;

    /// <summary>True while some control or window drag holds the pointer.</summary>
    public bool HoldsPointer => activeControl >= 0 || dragWindow >= 0;

    /// <summary>Scroll offset of the innermost scroll view being laid out (0 outside one).</summary>
    public float ViewTop => FindScroll() is { } g ? groups[g].ScrollY : 0;

    /// <summary>Visible height of the innermost scroll view being laid out (0 outside one).</summary>
    public float ViewHeight => FindScroll() is { } g ? groups[g].ViewHeight : 0;

    /// <summary>Where the last control of this pass was placed (window pixels from the top left), for hands that press it.</summary>
    public UiRect LastRect { get; private set; }

    public void Begin(in GuiInput pointer)
    {
        input = pointer;
        pressed = pointer.Down && !wasDown;
        released = !pointer.Down && wasDown;
        wasDown = pointer.Down;
        DrawList.Clear();
        depth = 0;
        overflow = 0;
        nextControl = 0;
        scrollIndex = 0;
        windowCount = 0;
        // Elements outside any window flow down the screen from its top-left corner.
        Push(new Group { Kind = GroupKind.Root, Width = Screen.Width });
    }

    public void End()
    {
        while (depth > 1)
        {
            EndGroup();
        }

        if (!input.Down)
        {
            activeControl = -1;
            dragWindow = -1;
        }

        (shownWindows, windows) = (windows, shownWindows);
        shownWindowCount = windowCount;
    }

    /// <summary>Whether a window of the last finished pass covers the point (top-left pixels): the UI under it must not take that press.</summary>
    public bool Covers(Vector2 point)
    {
        for (var i = 0; i < shownWindowCount; i++)
        {
            if (shownWindows[i].Contains(point))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Opens a window: a panel with <paramref name="title"/> in a strip <paramref name="strip"/> high across
    /// its top by which it can be dragged. Returns where the window is now; lay out its content, then call
    /// <see cref="EndWindow"/>.
    /// </summary>
    public UiRect BeginWindow(int id, UiRect rect, string title, float strip)
    {
        var stripRect = new UiRect(rect.X, rect.Y, rect.Width, strip);
        if (pressed && dragWindow < 0 && activeControl < 0 && stripRect.Contains(input.Mouse))
        {
            dragWindow = id;
            dragOffset = input.Mouse - new Vector2(rect.X, rect.Y);
        }

        if (dragWindow == id && input.Down)
        {
            var at = input.Mouse - dragOffset;
            rect = rect with { X = at.X, Y = at.Y };
        }

        if (windowCount == windows.Length)
        {
            Array.Resize(ref windows, windows.Length * 2);
            Array.Resize(ref shownWindows, windows.Length);
        }

        windows[windowCount++] = rect;
        Fill(rect, FrameColor);
        Fill(Inset(rect, 1), WindowColor);
        DrawText(title, 0, title.Length, UiColor.White, new UiRect(rect.X, rect.Y, rect.Width, strip), centre: true);
        DrawList.PushClip(rect);
        Push(new Group
        {
            Kind = GroupKind.Window,
            X = rect.X + Padding,
            Y = rect.Y + strip,
            Width = FloatMath.Max(0, rect.Width - (2 * Padding)),
            ClipPushed = true,
        });
        return rect;
    }

    public void EndWindow() => EndGroup(GroupKind.Window);

    /// <summary>Starts a row: the elements until <see cref="EndHorizontal"/> sit side by side.</summary>
    public void BeginHorizontal()
    {
        var at = Cursor();
        Push(new Group { Kind = GroupKind.Row, Horizontal = true, X = at.X, Y = at.Y, Width = Available() });
    }

    public void EndHorizontal() => EndGroup(GroupKind.Row);

    /// <summary>Starts a framed box; its height is <paramref name="height"/>, or its content's when 0.</summary>
    public void BeginBox(float height = 0)
    {
        var at = Cursor();
        var frame = DrawList.Count;
        Fill(default, FrameColor);
        Fill(default, BoxColor);
        Push(new Group
        {
            Kind = GroupKind.Box,
            X = at.X + Padding,
            Y = at.Y + Padding,
            OuterX = at.X,
            OuterY = at.Y,
            Width = FloatMath.Max(0, Available() - (2 * Padding)),
            FixedHeight = height,
            FrameCommand = frame,
        });
    }

    public void EndBox() => EndGroup(GroupKind.Box);

    /// <summary>
    /// Starts a framed view <paramref name="height"/> high that scrolls its content with the mouse wheel.
    /// <paramref name="scroll"/> is the caller's scroll position; it is updated when the view is ended.
    /// </summary>
    public void BeginScrollView(ref Vector2 scroll, float height)
    {
        var at = Cursor();
        var outer = new UiRect(at.X, at.Y, Available(), height);
        Advance(outer.Width, outer.Height);
        Fill(outer, FrameColor);
        Fill(Inset(outer, 1), BoxColor);
        var view = Inset(outer, Padding);
        var slot = scrollIndex < ScrollSlots ? scrollIndex : ScrollSlots - 1;
        scrollIndex++;
        var max = FloatMath.Max(0, scrolls[slot].ContentHeight - view.Height);
        if (input.Wheel != 0 && Visible(outer) && outer.Contains(input.Mouse) && ClipContains(input.Mouse))
        {
            scroll.Y -= input.Wheel * LineHeight * 3;
        }

        scroll.Y = FloatMath.Clamp(scroll.Y, 0, max);
        scroll.X = 0;
        DrawList.PushClip(view);
        Push(new Group
        {
            Kind = GroupKind.Scroll,
            X = view.X,
            Y = view.Y - scroll.Y,
            OuterX = outer.X,
            OuterY = outer.Y,
            Width = FloatMath.Max(0, view.Width - ScrollBarWidth),
            ScrollY = scroll.Y,
            ViewHeight = view.Height,
            ViewRect = view,
            ScrollSlot = slot,
            ClipPushed = true,
        });
    }

    public void EndScrollView() => EndGroup(GroupKind.Scroll);

    /// <summary>Empty room of <paramref name="size"/> pixels along the group (no spacing is added).</summary>
    public void Space(float size)
    {
        ref var g = ref groups[depth - 1];
        if (g.Horizontal)
        {
            g.CursorX += size;
            g.MaxW = FloatMath.Max(g.MaxW, g.CursorX);
        }
        else
        {
            g.CursorY += size;
            g.MaxH = FloatMath.Max(g.MaxH, g.CursorY);
        }
    }

    /// <summary>A text label; width 0 is the text's own width in a row and the group's width otherwise.</summary>
    public void Label(string text, UiColor color, float width = 0, float height = 0) =>
        Label(text, 0, text.Length, color, width, height);

    public void Label(string text, int start, int length, UiColor color, float width = 0, float height = 0)
    {
        var r = Place(width > 0 ? width : AutoWidth(text, start, length, 0), height > 0 ? height : LineHeight);
        if (Visible(r))
        {
            DrawText(text, start, length, color, r, centre: false);
        }
    }

    /// <summary>A push button; true on the pass the press that began on it is released over it.</summary>
    public bool Button(string text, UiColor textColor, float width = 0, float height = 0)
    {
        var r = Place(width > 0 ? width : AutoWidth(text, 0, text.Length, 2 * Padding), height > 0 ? height : LineHeight + (2 * Padding));
        var clicked = Press(r, out var hot, out var down);
        if (Visible(r))
        {
            Fill(r, down ? ButtonDownColor : hot ? ButtonHotColor : ButtonColor);
            DrawText(text, 0, text.Length, textColor, r, centre: true);
        }

        return clicked;
    }

    /// <summary>A check box with a label; returns the value after this pass's click.</summary>
    public bool Toggle(bool value, string text, UiColor textColor, float width = 0, float height = 0)
    {
        var h = height > 0 ? height : LineHeight + Padding;
        var mark = FloatMath.Round(FloatMath.Min(h, LineHeight) * 0.8f);
        var r = Place(width > 0 ? width : mark + Padding + AutoWidth(text, 0, text.Length, Padding), h);
        var hot = false;
        if (Press(r, out hot, out _))
        {
            value = !value;
        }

        if (Visible(r))
        {
            var box = new UiRect(r.X + 1, r.Y + FloatMath.Round((h - mark) / 2), mark, mark);
            Fill(box, hot ? ButtonHotColor : FrameColor);
            Fill(Inset(box, 2), value ? CheckColor : BoxColor);
            if (text.Length > 0)
            {
                DrawText(text, 0, text.Length, textColor, new UiRect(box.Right + Padding, r.Y, r.Right - box.Right - Padding, h), centre: false);
            }
        }

        return value;
    }

    /// <summary>Width of a text in pixels at the GUI's font and size.</summary>
    public float Measure(string text, int start, int length)
    {
        var w = 0f;
        var span = text.AsSpan(start, length);
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = Math.Max(1, used);
            }

            w += Fonts.GetAdvance(FontFamily, FontSize, rune.Value, TextStyle.None);
            span = span[used..];
        }

        return w;
    }

    private const float ScrollBarWidth = 8;

    private float AutoWidth(string text, int start, int length, float pad)
    {
        ref var g = ref groups[depth - 1];
        return g.Horizontal ? FloatMath.Ceiling(Measure(text, start, length) + pad + Padding) : 0;
    }

    /// <summary>Handles the pointer over a control's rectangle; true when it was clicked this pass.</summary>
    private bool Press(in UiRect r, out bool hot, out bool down)
    {
        var id = nextControl++;
        hot = dragWindow < 0 && r.Contains(input.Mouse) && ClipContains(input.Mouse);
        if (pressed && hot && activeControl < 0)
        {
            activeControl = id;
        }

        down = activeControl == id && input.Down;
        if (released && activeControl == id)
        {
            activeControl = -1;
            return hot;
        }

        return false;
    }

    private bool ClipContains(Vector2 p) => DrawList.CurrentClip is not { } clip || clip.Contains(p);

    private bool Visible(in UiRect r) => DrawList.CurrentClip is not { } clip || clip.Overlaps(r);

    private Vector2 Cursor()
    {
        ref var g = ref groups[depth - 1];
        return new Vector2(g.X + g.CursorX, g.Y + g.CursorY);
    }

    private float Available()
    {
        ref var g = ref groups[depth - 1];
        return g.Horizontal ? FloatMath.Max(0, g.Width - g.CursorX) : g.Width;
    }

    /// <summary>The next element's rectangle in the current group; width 0 stretches across a column.</summary>
    private UiRect Place(float width, float height)
    {
        var at = Cursor();
        var w = width > 0 ? width : Available();
        Advance(w, height);
        LastRect = new UiRect(at.X, at.Y, w, height);
        return LastRect;
    }

    private void Advance(float width, float height)
    {
        ref var g = ref groups[depth - 1];
        if (g.Horizontal)
        {
            g.CursorX += width + Spacing;
            g.MaxW = FloatMath.Max(g.MaxW, g.CursorX - Spacing);
            g.MaxH = FloatMath.Max(g.MaxH, height);
        }
        else
        {
            g.CursorY += height + Spacing;
            g.MaxH = FloatMath.Max(g.MaxH, g.CursorY - Spacing);
            g.MaxW = FloatMath.Max(g.MaxW, width);
        }
    }

    private void Push(in Group g)
    {
        if (depth == groups.Length)
        {
            if (overflow++ == 0 && !warnedDeep)
            {
                warnedDeep = true;
                Log.Warning("GUI: groups nested too deep; the innermost ones are laid out in their parent");
            }

            return;
        }

        groups[depth++] = g;
    }

    private void EndGroup(GroupKind kind)
    {
        if (overflow > 0)
        {
            overflow--;
            return;
        }

        if (depth <= 1 || groups[depth - 1].Kind != kind)
        {
            if (!warnedUnbalanced)
            {
                warnedUnbalanced = true;
                Log.Warning($"GUI: End{kind} without its Begin; ignored (said once)");
            }

            return;
        }

        EndGroup();
    }

    private void EndGroup()
    {
        var g = groups[--depth];
        if (g.ClipPushed)
        {
            DrawList.PopClip();
        }

        switch (g.Kind)
        {
            case GroupKind.Row when depth > 0:
                Advance(g.MaxW, g.MaxH);
                break;
            case GroupKind.Box when depth > 0:
            {
                var h = g.FixedHeight > 0 ? g.FixedHeight : g.MaxH + (2 * Padding);
                var outer = new UiRect(g.OuterX, g.OuterY, g.Width + (2 * Padding), h);
                SetFill(g.FrameCommand, outer);
                SetFill(g.FrameCommand + 1, Inset(outer, 1));
                Advance(outer.Width, outer.Height);
                break;
            }

            case GroupKind.Scroll:
            {
                ref var s = ref scrolls[g.ScrollSlot];
                s.ContentHeight = g.MaxH;
                if (g.MaxH > g.ViewHeight && g.ViewHeight > 0)
                {
                    var v = g.ViewRect;
                    var thumb = FloatMath.Max(12, v.Height * v.Height / g.MaxH);
                    var top = v.Y + ((v.Height - thumb) * g.ScrollY / (g.MaxH - v.Height));
                    Fill(new UiRect(v.Right - ScrollBarWidth + 2, top, ScrollBarWidth - 2, thumb), FrameColor);
                }

                break;
            }
        }
    }

    private int? FindScroll()
    {
        for (var i = depth - 1; i >= 0; i--)
        {
            if (groups[i].Kind == GroupKind.Scroll)
            {
                return i;
            }
        }

        return null;
    }

    private void Fill(in UiRect r, UiColor color) => DrawList.AddQuad(null, default, Matrix3x2.Identity, r, color);

    private void SetFill(int index, in UiRect r)
    {
        if (index >= 0 && index < DrawList.Count)
        {
            DrawList.Items[index].SetCorners(Matrix3x2.Identity, r);
        }
    }

    private void DrawText(string text, int start, int length, UiColor color, in UiRect r, bool centre)
    {
        if (length <= 0)
        {
            return;
        }

        var line = LineHeight;
        var width = Measure(text, start, length);
        var x = centre ? r.X + FloatMath.Max(Padding, (r.Width - width) / 2) : r.X + Padding;
        var y = r.Y + FloatMath.Round((r.Height - line) / 2);
        var clipped = x + width > r.Right;
        if (clipped && !DrawList.PushClip(r))
        {
            return;
        }

        ref var c = ref DrawList.Add(DrawCommandKind.Text);
        c.Text = text;
        c.TextStart = start;
        c.TextLength = length;
        c.FontFamily = FontFamily;
        c.FontSize = FontSize;
        c.Scale = 1;
        c.Color = color;
        c.P0 = new Vector2(x, y);
        c.P1 = new Vector2(x + r.Width, y);
        c.P2 = new Vector2(x + r.Width, y + line);
        c.P3 = new Vector2(x, y + line);
        if (clipped)
        {
            DrawList.PopClip();
        }
    }

    private static UiRect Inset(in UiRect r, float by) =>
        new(r.X + by, r.Y + by, FloatMath.Max(0, r.Width - (2 * by)), FloatMath.Max(0, r.Height - (2 * by)));

    private enum GroupKind
    {
        Root,
        Window,
        Row,
        Box,
        Scroll,
    }

    private struct Group
    {
        public GroupKind Kind;
        public bool Horizontal;
        public float X;
        public float Y;
        public float OuterX;
        public float OuterY;
        public float Width;
        public float CursorX;
        public float CursorY;
        public float MaxW;
        public float MaxH;
        public float FixedHeight;
        public int FrameCommand;
        public float ScrollY;
        public float ViewHeight;
        public UiRect ViewRect;
        public int ScrollSlot;
        public bool ClipPushed;
    }

    private struct ScrollState
    {
        public float ContentHeight;
    }
}
