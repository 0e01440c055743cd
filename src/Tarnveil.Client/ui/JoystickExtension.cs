/*
 * Turns one finger's drag into angle events and moves the knob and its base to match. Entering the
 * stage runs init, which finds the child parts and listens for touches on them. The first touch
 * claims touchId and adds move and end handlers to the stage, so the drag goes on outside the
 * stick's own area. Lifting that finger runs reset, then fires onEnd. A static list of shown
 * sticks lets DesktopControls steer the newest one with the keys.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil;

/// <summary>
/// The on-screen stick ("buildin" item "Joystick"): while a finger drags it, "onMove" gets the drag
/// angle in degrees (0 right, 90 down) on every move; when the finger lifts "onEnd" fires and the knob
/// springs back. The base follows a finger that goes beyond <see cref="radius"/>.
/// </summary>
public class JoystickExtension : UiComponent
{
    public const float IdleAlpha = 0.65f;
    public const float SpringBackSeconds = 0.2f;

    public UiButton? _button;
    public UiObject? _thumb;
    public UiObject? _center;
    public UiObject? _joystick_bg;
    public UiObject? _joystick_bgA;
    public UiObject? _touchArea;
    /// <summary>
    /// The finger that owns the stick, or -1 when free. DesktopControls steers by keys only while
    /// this is -1.
    /// </summary>
    public int touchId = -1;
    public UiTween? _tweener;
    public Vector2 _initPos;
    public int radius = 65;

    /// <summary>
    /// Kept in the order of showing, newest last; init adds and OnRemoved takes out, so Current
    /// does not return a stick that has left the stage.
    /// </summary>
    private static readonly List<JoystickExtension> Shown = [];

    /// <summary>
    /// Each handler is kept as one delegate, so the Contains checks and the Remove calls meet the
    /// same callback that was added.
    /// </summary>
    private readonly EventCallback1 begin;
    private readonly EventCallback1 move;
    private readonly EventCallback1 end;
    private readonly EventCallback0 removed;
    private UiStage? stage;

    public JoystickExtension()
    {
        begin = OnTouchBegan;
        move = OnTouchMoved;
        end = OnTouchEnded;
        removed = OnRemoved;
    }

    /// <summary>The joystick most recently shown and still on the stage, for the desktop's keys.</summary>
    public static JoystickExtension? Current => Shown.Count > 0 ? Shown[^1] : null;

    public EventListener onMove => GetListener("onMove");

    public EventListener onEnd => GetListener("onEnd");

    /// <summary>
    /// Runs on every entry to the stage, so handlers are added only if missing; otherwise a stick
    /// shown twice would react twice to one touch.
    /// </summary>
    public void init()
    {
        _button = GetChild("joystick") as UiButton;
        if (_button is not null)
        {
            _button.ChangeStateOnClick = false;
            _thumb = _button.GetChild("thumb");
        }

        _center = GetChild("joystick_center");
        _joystick_bg = GetChild("joystick_bg");
        _joystick_bgA = GetChild("joystick_bgA");
        _touchArea = GetChild("joystick_touch");
        SetVisible(_joystick_bg, false);
        SetVisible(_thumb, false);
        SetAlpha(_center, IdleAlpha);
        if (_touchArea is not null)
        {
            // Centre of the touch area. OnTouchMoved adds it to the area's position to get the
            // base, which fits an area resting at (0, 0), where reset puts it.
            _initPos = new Vector2(_touchArea.X + (_touchArea.Width * 0.5f), _touchArea.Y + (_touchArea.Height * 0.5f));
        }

        touchId = -1;
        radius = 65;
        AddOnce(_touchArea?.OnTouchBegin, begin);
        AddOnce(_center?.OnTouchBegin, begin);
        if (!OnRemovedFromStage.Contains(removed))
        {
            OnRemovedFromStage.Add(removed);
        }

        // Removing first avoids a duplicate and moves a stick shown again to the end, making it
        // Current.
        Shown.Remove(this);
        Shown.Add(this);
    }

    /// <summary>Back to rest: dimmed, arrow and background hidden, base home, knob springing back. Fires nothing.</summary>
    public void reset()
    {
        touchId = -1;
        SetVisible(_center, true);
        SetVisible(_thumb, false);
        SetVisible(_joystick_bg, false);
        SetAlpha(_joystick_bgA, IdleAlpha);
        SetAlpha(_center, IdleAlpha);
        // Must come before home is worked out, which reads the area's position; otherwise the knob
        // would spring to where the base had been dragged.
        _touchArea?.SetXY(0, 0);
        if (_center is not null && _touchArea is not null)
        {
            var home = _touchArea.XY + _initPos - new Vector2(_center.Width * 0.5f, _center.Height * 0.5f);
            _tweener = _center.TweenMove(home, SpringBackSeconds);
        }

        DropStageHandlers();
    }

    protected override void OnConstruct()
    {
        base.OnConstruct();
        OnAddedToStage.Add(init);
    }

    private void OnTouchBegan(EventContext context)
    {
        if (touchId != -1)
        {
            return;
        }

        touchId = context.Input.TouchId;
        // A spring-back still running would pull the knob against the finger.
        _tweener?.Kill(false);
        _tweener = null;
        SetVisible(_joystick_bg, true);
        // Remembered so that DropStageHandlers removes the handlers from the same stage they were
        // added to.
        stage = (Root ?? UiRoot.Current)?.Stage;
        AddOnce(stage?.OnTouchMove, move);
        AddOnce(stage?.OnTouchEnd, end);
    }

    private void OnTouchMoved(EventContext context)
    {
        if (context.Input.TouchId != touchId || touchId == -1 || _touchArea is null || _center is null)
        {
            return;
        }

        var p = GlobalToLocal(context.Input.Position);
        var basePos = _touchArea.XY + _initPos;
        var off = p - basePos;
        var dist = off.Length();
        // The knob stops at the rim while the angle still uses the full offset. With the base at
        // (100, 100), radius 65 and the finger at (230, 100), dist is 130 and the knob centre
        // lands at (165, 100).
        var knob = dist > radius ? basePos + (off / dist * radius) : p;
        _center.Visible = true;
        _center.SetXY(knob.X - (_center.Width * 0.5f), knob.Y - (_center.Height * 0.5f));
        SetAlpha(_joystick_bgA, 1);
        _center.Alpha = 1;
        // Radians to degrees; y grows downward, so a finger straight below the base gives 90.
        var angle = FloatMath.Atan2(off.Y, off.X) * 57.29578f;
        if (_thumb is not null)
        {
            _thumb.Rotation = angle;
            _thumb.Visible = true;
        }

        SetVisible(_joystick_bg, true);
        onMove.Call(angle);
        if (dist > radius)
        {
            // Moves the base by the excess only, leaving the finger exactly one radius away: in
            // the example above by 65, to (165, 100).
            _touchArea.XY += off / dist * (dist - radius);
        }
    }

    private void OnTouchEnded(EventContext context)
    {
        if (context.Input.TouchId != touchId || touchId == -1)
        {
            return;
        }

        // Reset comes first, so onEnd handlers find touchId at -1 and may move the stick without
        // being overwritten.
        reset();
        onEnd.Call();
    }

    private void OnRemoved()
    {
        DropStageHandlers();
        Shown.Remove(this);
    }

    private void DropStageHandlers()
    {
        stage?.OnTouchMove.Remove(move);
        stage?.OnTouchEnd.Remove(end);
    }

    private static void AddOnce(EventListener? listener, EventCallback1 callback)
    {
        if (listener is not null && !listener.Contains(callback))
        {
            listener.Add(callback);
        }
    }

    private static void SetVisible(UiObject? o, bool visible)
    {
        if (o is not null)
        {
            o.Visible = visible;
        }
    }

    private static void SetAlpha(UiObject? o, float alpha)
    {
        if (o is not null)
        {
            o.Alpha = alpha;
        }
    }
}
