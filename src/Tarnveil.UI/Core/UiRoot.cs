/*
 * Turns queued pointer input and elapsed time into events and updates on a tree of UI objects,
 * then records that tree for a renderer. A host calls ProcessInput, Advance and BuildDrawList (or
 * Render) in each frame; they are separate steps that share the tree and the touch, hover and
 * focus state kept here. Input drained from the queue reaches HandleTouch or HandleScroll, which
 * hit-test the tree and send one event context from the deepest object up through its parents. A
 * touch remembers the parent chain found at its start, and its end and click are judged against
 * that chain, not just the release point.
 */
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.UI;

/// <summary>
/// The top of the UI: owns the screen size and content scale, input dispatch, windows and the modal
/// layer, the timers and tweens clock, and builds each frame's draw list.
/// </summary>
public sealed class UiRoot : UiComponent
{
    /// <summary>
    /// Holds no object twice; Advance walks a snapshot of it, so an update may register or
    /// unregister objects while the pass is running.
    /// </summary>
    private readonly List<UiObject> frameUpdates = [];
    private readonly Snapshot<UiObject> frameSnapshot = new();
    /// <summary>
    /// One entry per touch id ever begun. Entries are reset and reused rather than removed, so an
    /// entry counts as a live touch only while its Active flag is set.
    /// </summary>
    private readonly List<TouchState> touches = [];
    private readonly DrawList drawList = new();
    private readonly UiRenderContext renderContext;
    /// <summary>
    /// The two handlers are turned into delegates once, because passing the method names to Drain
    /// would create new delegates each frame.
    /// </summary>
    private readonly Action<TouchEvent> onTouch;
    private readonly Action<Vector2, float> onScroll;
    /// <summary>
    /// The objects under the pointer as of the last hover change, deepest first and ending at the
    /// topmost parent. newHover is scratch space for UpdateHover.
    /// </summary>
    private readonly List<UiObject> hoverChain = new(8);
    private readonly List<UiObject> newHover = new(8);
    private UiGraph? modalLayer;

    /// <summary>
    /// The render context must exist before SetFonts can be used, and the size is set before the
    /// root goes on stage. The root puts itself on stage here instead of being added to a parent.
    /// </summary>
    public UiRoot(IFontMetrics? fonts = null, int screenWidth = 1280, int screenHeight = 720)
    {
        Current = this;
        Name = "UiRoot";
        Fonts = fonts ?? FixedFontMetrics.Instance;
        renderContext = new UiRenderContext(drawList, Fonts);
        onTouch = HandleTouch;
        onScroll = HandleScroll;
        SetScreenSize(screenWidth, screenHeight);
        SetOnStage(true);
    }

    /// <summary>The root created last (the toolkit's global stage); null after it is disposed.</summary>
    public static UiRoot? Current { get; private set; }

    public IFontMetrics Fonts { get; private set; }

    public UiStage Stage { get; } = new();

    /// <summary>Where the backend posts pointer input.</summary>
    public TouchQueue Input { get; } = new();

    public UiTimers Timers { get; } = new();

    /// <summary>Seconds of UI time since the root was made (advanced by <see cref="Advance"/>).</summary>
    public double Time { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public int DesignWidth { get; private set; }

    public int DesignHeight { get; private set; }

    /// <summary>Screen pixels per UI unit.</summary>
    public float ContentScaleFactor { get; private set; } = 1;

    /// <summary>Colour of the layer put under the topmost modal window.</summary>
    public UiColor ModalLayerColor { get; set; } = new(0, 0, 0, 100);

    /// <summary>
    /// Relies on AdjustModalLayer having run after the last window change: the layer is a child of
    /// the root only while that method found a modal window.
    /// </summary>
    public bool HasModalWindow => modalLayer?.Parent == this;

    /// <summary>
    /// The same list object is cleared and refilled by each BuildDrawList call, so a caller that
    /// keeps it sees the next frame's content.
    /// </summary>
    public DrawList LastDrawList => drawList;

    public override Matrix3x2 LocalMatrix => Matrix3x2.CreateScale(ContentScaleFactor);

    /// <summary>
    /// The render context keeps its own font reference, so both must change before the text fields
    /// are invalidated; otherwise measuring and drawing could use different fonts.
    /// </summary>
    public void SetFonts(IFontMetrics fonts)
    {
        Fonts = fonts;
        renderContext.Fonts = fonts;
        UiTextField.InvalidateAll(this);
    }

    /// <summary>
    /// Sizes below 1 are raised to 1, which keeps the scale above zero when a design size is set;
    /// UpdateScale divides by it.
    /// </summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        UpdateScale();
    }

    /// <summary>Scales the UI so a <paramref name="width"/> × <paramref name="height"/> design fits the screen.</summary>
    public void SetDesignResolution(int width, int height)
    {
        DesignWidth = width;
        DesignHeight = height;
        UpdateScale();
    }

    /// <summary>
    /// Takes the smaller of the two ratios so the whole design stays visible, and gives the spare
    /// room on the other axis to the root. A 1600 × 1800 screen with an 800 × 600 design gives
    /// min(2, 3) = 2, so the root becomes 800 × 900 units. If either design side is zero or
    /// negative the scale is 1 and units equal pixels.
    /// </summary>
    private void UpdateScale()
    {
        ContentScaleFactor = DesignWidth > 0 && DesignHeight > 0
            ? FloatMath.Min((float)ScreenWidth / DesignWidth, (float)ScreenHeight / DesignHeight)
            : 1;
        SetSize(ScreenWidth / ContentScaleFactor, ScreenHeight / ContentScaleFactor);
        modalLayer?.SetSize(Width, Height);
    }

    /// <summary>Advances the UI clock: timers, tweens and per-frame object updates.</summary>
    public void Advance(float deltaTime)
    {
        // The clock moves first, so timer and tween callbacks that read Time see this frame's
        // value, and object updates run after both.
        Time += deltaTime;
        Timers.Update(deltaTime);
        UiTween.UpdateAll(deltaTime);
        var n = frameSnapshot.Take(frameUpdates);
        for (var i = 0; i < n; i++)
        {
            var o = frameSnapshot.Get(i);
            // An earlier update in this same pass may have removed or disposed the object after
            // the snapshot was taken.
            if (!o.OnStage || o.IsDisposed)
            {
                continue;
            }

            // Caught per object, so one failing update does not keep the rest from running this
            // frame.
            try
            {
                o.OnFrameUpdate(deltaTime);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"UI update of {o}");
            }
        }
    }

    /// <summary>Handles all queued pointer input, then this frame's keyboard for the focused input field.</summary>
    public void ProcessInput()
    {
        // Pointer input goes first so that a field touched in this frame already gets this frame's
        // keyboard, and a field that lost focus does not.
        Input.Drain(onTouch, onScroll);
        if (FocusedInput is { } focused)
        {
            try
            {
                focused.HandleKeyboard(Time);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"keyboard input of {focused}");
            }
        }
    }

    private UiTextInput? focusedInput;

    /// <summary>The input field that gets the keyboard; touching one takes it, touching anything else drops it.</summary>
    public UiTextInput? FocusedInput
    {
        // A field that was disposed or taken off stage reads as no focus, so nobody has to clear
        // it when a window closes.
        get => focusedInput is { IsDisposed: false, OnStage: true } ? focusedInput : null;
        set
        {
            var old = FocusedInput;
            if (old == value)
            {
                return;
            }

            // Stored before either callback, so code run by FocusChanged that reads FocusedInput
            // already sees the new field. The old field is told before the new one.
            focusedInput = value;
            old?.FocusChanged(false);
            value?.FocusChanged(true);
        }
    }

    /// <summary>Lays out and records this frame's draw list.</summary>
    public DrawList BuildDrawList()
    {
        drawList.Clear();
        // If drawing throws, the list is still returned with whatever was recorded up to that
        // point.
        try
        {
            Draw(renderContext, LocalMatrix, 1, false);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI draw list");
        }

        return drawList;
    }

    public void Render(IUiRenderer renderer) => renderer.Render(BuildDrawList());

    /// <summary>The deepest touchable object at a screen position, or null for empty stage.</summary>
    public UiObject? HitTest(Vector2 screen) => HitTest(LocalMatrix, screen);

    internal void RegisterFrameUpdate(UiObject o)
    {
        // Registering twice has no extra effect, so an object is updated once per frame and a
        // single unregister is enough.
        if (!frameUpdates.Contains(o))
        {
            frameUpdates.Add(o);
        }
    }

    internal void UnregisterFrameUpdate(UiObject o) => frameUpdates.Remove(o);

    /// <summary>Stops the touch from producing a click (a scroll drag took it over).</summary>
    public void CancelClick(int touchId)
    {
        var t = FindTouch(touchId);
        if (t is not null)
        {
            t.ClickCancelled = true;
        }
    }

    /// <summary>
    /// Windows must be shown, hidden and raised through these methods, or call AdjustModalLayer
    /// afterwards, because the layer's place is worked out only there.
    /// </summary>
    public void ShowWindow(UiWindow window)
    {
        AddChild(window);
        AdjustModalLayer();
    }

    public void HideWindowImmediately(UiWindow window, bool dispose = false)
    {
        if (window.Parent == this)
        {
            RemoveChild(window, dispose);
        }
        else if (dispose)
        {
            // A window that is not showing on this root still has to be released when the caller
            // asks for disposal.
            window.Dispose();
        }

        AdjustModalLayer();
    }

    public void BringToFront(UiWindow window)
    {
        if (window.Parent != this)
        {
            return;
        }

        SetChildIndex(window, NumChildren - 1);
        AdjustModalLayer();
    }

    /// <summary>Puts the modal layer just below the topmost showing modal window, or removes it.</summary>
    public void AdjustModalLayer()
    {
        for (var i = NumChildren - 1; i >= 0; i--)
        {
            if (GetChildAt(i) is UiWindow { Modal: true } w)
            {
                modalLayer ??= CreateModalLayer();
                if (modalLayer.Parent == this)
                {
                    RemoveChild(modalLayer);
                }

                AddChildAt(modalLayer, GetChildIndex(w));
                return;
            }
        }

        if (modalLayer?.Parent == this)
        {
            // The field keeps the graph, so the next modal window reuses it instead of creating
            // another.
            RemoveChild(modalLayer);
        }
    }

    private UiGraph CreateModalLayer()
    {
        var g = new UiGraph { Name = "ModalLayer" };
        g.DrawRect(Width, Height, 0, UiColor.Clear, ModalLayerColor);
        return g;
    }

    public override void Dispose()
    {
        base.Dispose();
        // Disposing an older root must not clear Current when a newer root has taken its place.
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// Finds only a touch that has begun and not ended; GetTouch also returns idle entries and
    /// creates missing ones, so only TouchBegin uses it.
    /// </summary>
    private TouchState? FindTouch(int id)
    {
        foreach (var t in touches)
        {
            if (t.Id == id && t.Active)
            {
                return t;
            }
        }

        return null;
    }

    private TouchState GetTouch(int id)
    {
        foreach (var t in touches)
        {
            if (t.Id == id)
            {
                return t;
            }
        }

        var n = new TouchState { Id = id };
        touches.Add(n);
        return n;
    }

    /// <summary>
    /// Runs once per queued report and catches its own errors, so a failing handler does not stop
    /// the reports behind it.
    /// </summary>
    private void HandleTouch(TouchEvent e)
    {
        try
        {
            // Set before any dispatch, so handlers that ask the stage for this touch's position
            // get the current one.
            Stage.SetPosition(e.TouchId, e.Position);
            // Only touch 0 drives roll-over and roll-out. A Hover report ends here, as the switch
            // below has no case for it.
            if (e.TouchId == 0 && e.Phase is TouchPhase.Hover or TouchPhase.Move or TouchPhase.Begin)
            {
                UpdateHover(e);
            }

            switch (e.Phase)
            {
                case TouchPhase.Begin:
                    TouchBegin(e);
                    break;
                case TouchPhase.Move:
                    TouchMove(e);
                    break;
                case TouchPhase.End:
                    TouchEnd(e, false);
                    break;
                case TouchPhase.Cancel:
                    TouchEnd(e, true);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI input");
        }
    }

    /// <summary>Sends roll-out to objects the pointer left and roll-over to those it entered (deepest first).</summary>
    private void UpdateHover(in TouchEvent e)
    {
        var hit = HitTest(e.Position);
        // The same deepest object is taken to mean the same chain, so no events are sent while the
        // pointer moves within it.
        if (hoverChain.Count > 0 && hoverChain[0] == hit)
        {
            return;
        }

        newHover.Clear();
        for (var o = hit; o is not null; o = o.Parent)
        {
            newHover.Add(o);
        }

        // Only the difference between the chains is notified. Moving from [icon, button, root] to
        // [label, button, root] rolls out icon and rolls over label, while button and root hear
        // nothing. Stopping propagation has no effect on these events.
        var ctx = NewContext(UiEvents.RollOut, e, hoverChain.Count > 0 ? hoverChain[0] : null);
        foreach (var o in hoverChain)
        {
            if (!o.IsDisposed && !newHover.Contains(o))
            {
                o.DispatchWith(ctx);
            }
        }

        EventContext.Return(ctx);
        ctx = NewContext(UiEvents.RollOver, e, hit);
        foreach (var o in newHover)
        {
            if (!hoverChain.Contains(o))
            {
                o.DispatchWith(ctx);
            }
        }

        EventContext.Return(ctx);
        // Replaced only after both loops, because each compares one chain with the other.
        hoverChain.Clear();
        hoverChain.AddRange(newHover);
    }

    private void TouchBegin(TouchEvent e)
    {
        var t = GetTouch(e.TouchId);
        if (t.Active)
        {
            // A begin without an end: finish the old touch quietly first.
            TouchEnd(e, true);
        }

        t.Reset();
        t.Active = true;
        t.Position = e.Position;
        t.DownPosition = e.Position;
        Stage.TouchCount++;
        var target = HitTest(e.Position);
        t.Target = target;
        for (var o = target; o is not null; o = o.Parent)
        {
            t.Chain.Add(o);
        }

        // The root itself counts as empty stage, so a touch that hits nothing deeper is not
        // reported as being on the UI.
        Stage.IsTouchOnUI = target is not null && target != this;
        // While a field has focus, only touch 0 can move or drop it; a second finger can give
        // focus only when no field has it. The nearest editable input in the chain wins, and
        // finding none clears the focus.
        if (e.TouchId == 0 || FocusedInput is null)
        {
            var input = t.Chain.OfType<UiTextInput>().FirstOrDefault(i => i.Editable);
            FocusedInput = input;
            input?.HandleTouchBegin(e.Position);
        }

        var ctx = NewContext(UiEvents.TouchBegin, e, target);
        foreach (var o in t.Chain)
        {
            o.DispatchWith(ctx);
            // A handler that captured the touch becomes a monitor and gets its later moves
            // wherever the pointer goes. The context is then swapped, so the capture flag is not
            // credited to the next object in the chain.
            if (ctx.TouchCaptured)
            {
                AddMonitor(t, o);
                ResetCapture(ref ctx, UiEvents.TouchBegin, e, target);
            }

            if (ctx.IsPropagationStopped)
            {
                break;
            }
        }

        // The stage hears the touch even when an object stopped propagation.
        Stage.DispatchWith(ctx);
        EventContext.Return(ctx);
    }

    /// <summary>
    /// Moves go to monitors rather than up the chain, so an object that did not capture at the
    /// start gets none. The stage hears moves without an active touch too, with a null initiator.
    /// </summary>
    private void TouchMove(TouchEvent e)
    {
        var t = FindTouch(e.TouchId);
        var ctx = NewContext(UiEvents.TouchMove, e, t?.Target);
        if (t is not null)
        {
            t.Position = e.Position;
            // An index loop tolerates a handler changing the monitor list, where a foreach would
            // throw.
            for (var i = 0; i < t.Monitors.Count; i++)
            {
                var m = t.Monitors[i];
                if (m is UiObject { IsDisposed: true })
                {
                    continue;
                }

                m.DispatchWith(ctx);
            }
        }

        Stage.DispatchWith(ctx);
        EventContext.Return(ctx);
    }

    /// <summary>
    /// Sends the end to the chain from the touch's start, then to monitors outside it, then to the
    /// stage, and only then looks for a click. An end without an active touch is ignored, so the
    /// touch count drops once per begin.
    /// </summary>
    private void TouchEnd(TouchEvent e, bool cancelled)
    {
        var t = FindTouch(e.TouchId);
        if (t is null)
        {
            return;
        }

        t.Position = e.Position;
        Stage.TouchCount = Math.Max(0, Stage.TouchCount - 1);
        var ctx = NewContext(UiEvents.TouchEnd, e, t.Target);
        foreach (var o in t.Chain)
        {
            if (o.IsDisposed)
            {
                continue;
            }

            o.DispatchWith(ctx);
            if (ctx.IsPropagationStopped)
            {
                break;
            }
        }

        foreach (var m in t.Monitors)
        {
            // Monitors that are also in the chain are skipped so that they do not receive the end
            // twice.
            if (m is UiObject o && (o.IsDisposed || t.Chain.Contains(o)))
            {
                continue;
            }

            m.DispatchWith(ctx);
        }

        Stage.DispatchWith(ctx);
        EventContext.Return(ctx);

        // Checked after the end events, so an end handler can still call CancelClick. The hit test
        // is also made now, so it sees any change those handlers made to the tree.
        if (!cancelled && !t.ClickCancelled && t.Target is not null)
        {
            var clickTarget = FindClickTarget(t, HitTest(e.Position));
            if (clickTarget is not null)
            {
                var c = NewContext(UiEvents.Click, e, clickTarget);
                for (UiObject? o = clickTarget; o is not null; o = o.Parent)
                {
                    o.DispatchWith(c);
                    if (c.IsPropagationStopped)
                    {
                        break;
                    }
                }

                EventContext.Return(c);
            }
        }

        // Must come last: CancelClick finds the touch only while it is active.
        t.Reset();
    }

    /// <summary>The deepest object of the begin chain that also contains the object under the release point.</summary>
    private static UiObject? FindClickTarget(TouchState t, UiObject? endTarget)
    {
        for (var o = endTarget; o is not null; o = o.Parent)
        {
            if (t.Chain.Contains(o) && !o.IsDisposed && o is not UiRoot)
            {
                return o;
            }
        }

        return null;
    }

    private void HandleScroll(Vector2 position, float delta)
    {
        try
        {
            var target = HitTest(position);
            if (target is null)
            {
                return;
            }

            var ctx = EventContext.Get();
            ctx.Type = UiEvents.MouseWheel;
            ctx.Initiator = target;
            ctx.Input.Position = position;
            ctx.Input.WheelDelta = delta;
            for (UiObject? o = target; o is not null; o = o.Parent)
            {
                o.DispatchWith(ctx);
                if (ctx.IsPropagationStopped)
                {
                    break;
                }
            }

            EventContext.Return(ctx);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "UI wheel input");
        }
    }

    /// <summary>
    /// The caller owns the returned context and must hand it back with EventContext.Return after
    /// its last dispatch.
    /// </summary>
    private static EventContext NewContext(string type, in TouchEvent e, object? initiator)
    {
        var ctx = EventContext.Get();
        ctx.Type = type;
        ctx.Initiator = initiator;
        ctx.Input.TouchId = e.TouchId;
        ctx.Input.Position = e.Position;
        ctx.Input.Button = e.Button;
        return ctx;
    }

    /// <summary>
    /// Takes the context by reference so the caller goes on with, and later returns, the new one. A
    /// stop request is carried over, since otherwise capturing a touch would undo it.
    /// </summary>
    private static void ResetCapture(ref EventContext ctx, string type, in TouchEvent e, object? initiator)
    {
        var stopped = ctx.IsPropagationStopped;
        EventContext.Return(ctx);
        ctx = NewContext(type, e, initiator);
        if (stopped)
        {
            ctx.StopPropagation();
        }
    }

    private static void AddMonitor(TouchState t, EventDispatcher d)
    {
        // Keeps each monitor listed once, so a move is not delivered to it twice.
        if (!t.Monitors.Contains(d))
        {
            t.Monitors.Add(d);
        }
    }
}
