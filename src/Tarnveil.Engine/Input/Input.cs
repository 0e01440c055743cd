/*
 * Turns the raw state polled from the current device into the held, pressed and released sets,
 * button flags and touch list that callers read during a frame. Update fills one shared snapshot,
 * compares it with the keys, buttons and fingers kept from the frame before, then replaces them.
 * UpdateTouches runs last, because the left button stands in for a finger when no touches are
 * reported and its state must be settled first. All state is static, so a second Update in one
 * frame would wipe that frame's transitions.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Per-frame input state. <see cref="Update"/> runs once at the start of a frame; everything
/// else reads the state it computed. Without a touch screen the left mouse button is touch 0.
/// </summary>
public static class Input
{
    /// <summary>
    /// One instance, refilled by each Update: a caller that keeps LastSnapshot beyond the frame
    /// must copy its contents.
    /// </summary>
    private static readonly InputSnapshot Snapshot = new();
    private static readonly HashSet<KeyCode> Down = [];
    private static readonly HashSet<KeyCode> Pressed = [];
    private static readonly HashSet<KeyCode> Released = [];
    private static readonly bool[] Buttons = new bool[3];
    private static readonly bool[] ButtonsPressed = new bool[3];
    private static readonly bool[] ButtonsReleased = new bool[3];
    /// <summary>
    /// Buttons shown as down for a click that is already over, to be forced up by the next Update.
    /// </summary>
    private static readonly bool[] ReleaseNext = new bool[3];
    /// <summary>
    /// Fingers down as of the last Update, by id: the last position gives the delta, the start is
    /// carried along until the finger lifts.
    /// </summary>
    private static readonly Dictionary<int, (Vector2 Position, Vector2 Start)> ActiveFingers = [];

    // Work lists of the touch step, reused by every frame.
    private static readonly List<RawPointer> Fingers = [];
    private static readonly HashSet<int> SeenFingers = [];
    private static readonly List<int> LiftedFingers = [];
    private static readonly List<Touch> TouchList = [];
    private static IInputDevice device = new ScriptedInputDevice();

    /// <summary>The raw device state this frame's <see cref="Update"/> read (a session recording keeps it).</summary>
    public static InputSnapshot LastSnapshot => Snapshot;

    public static IInputDevice Device
    {
        get => device;
        set => device = value ?? new ScriptedInputDevice();
    }

    /// <summary>Back to a scripted device with nothing pressed, for a backend that closes.</summary>
    public static void ResetDevice() => device = new ScriptedInputDevice();

    /// <summary>When false only the first finger is reported.</summary>
    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Mouse position, bottom-left screen pixels.</summary>
    public static Vector3 MousePosition { get; private set; }

    public static Vector2 MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get; private set; } = string.Empty;

    public static bool AnyKey => Down.Count > 0 || Buttons.Any(b => b);

    public static bool AnyKeyDown => Pressed.Count > 0 || ButtonsPressed.Any(b => b);

    /// <summary>
    /// Includes fingers lifted this frame, which stay listed once with phase Ended.
    /// </summary>
    public static int TouchCount => TouchList.Count;

    public static IReadOnlyList<Touch> Touches => TouchList;

    public static bool TouchSupported { get; private set; }

    /// <summary>
    /// An index out of range gives a default touch instead of throwing. Its finger id is 0, the
    /// same as the mouse's, so check TouchCount first.
    /// </summary>
    public static Touch GetTouch(int index) =>
        index >= 0 && index < TouchList.Count ? TouchList[index] : default;

    public static bool GetKey(KeyCode key) => Down.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Pressed.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Released.Contains(key);

    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && Buttons[button];

    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && ButtonsPressed[button];

    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && ButtonsReleased[button];

    /// <summary>Reads the device and works out this frame's transitions.</summary>
    public static void Update()
    {
        Snapshot.Reset();
        try
        {
            device.Poll(Snapshot);
        }
        catch (Exception ex)
        {
            // A failed poll does not stop the frame: whatever was filled before the exception is
            // used, and keys not reported by then count as released. The mouse position survives,
            // because the snapshot's Reset leaves it alone.
            Log.Exception(ex, "input device poll");
        }

        Pressed.Clear();
        Released.Clear();
        // Both loops compare with last frame's Down, so it is replaced only after them. A key held
        // over two frames ends up in neither Pressed nor Released.
        foreach (var k in Snapshot.KeysDown)
        {
            if (!Down.Contains(k))
            {
                Pressed.Add(k);
            }
        }

        foreach (var k in Down)
        {
            if (!Snapshot.KeysDown.Contains(k))
            {
                Released.Add(k);
            }
        }

        Down.Clear();
        Down.UnionWith(Snapshot.KeysDown);

        for (var b = 0; b < 3; b++)
        {
            var now = Snapshot.MouseButtons[b];

            // A click that came and went between two polls is down for this frame and up the next.
            if (ReleaseNext[b])
            {
                ReleaseNext[b] = false;
                now = false;
            }
            else if (!now && !Buttons[b] && Snapshot.MouseClicks[b] > 0)
            {
                // With the button up last frame, up now and one click counted, this frame reads
                // down and pressed; the next takes the branch above and reads released. Several
                // clicks between two polls still give one press.
                now = true;
                ReleaseNext[b] = true;
            }

            ButtonsPressed[b] = now && !Buttons[b];
            ButtonsReleased[b] = !now && Buttons[b];
            Buttons[b] = now;
        }

        MousePosition = new Vector3(Snapshot.MousePosition, 0);
        MouseScrollDelta = Snapshot.Wheel;
        InputString = Snapshot.Text.ToString();

        var fingers = Fingers;
        fingers.Clear();
        if (Snapshot.Touches.Count > 0)
        {
            TouchSupported = true;
            fingers.AddRange(Snapshot.Touches);
        }
        else if (Buttons[0])
        {
            // Goes by the worked-out button, not the raw one, so a click shorter than a frame
            // still makes a touch that begins and then ends.
            fingers.Add(new RawPointer(0, Snapshot.MousePosition));
        }

        if (!MultiTouchEnabled && fingers.Count > 1)
        {
            fingers.RemoveRange(1, fingers.Count - 1);
        }

        UpdateTouches(fingers);
    }

    /// <summary>Forgets all state (between tests, or when the window loses focus).</summary>
    public static void Reset()
    {
        // The device and its snapshot stay as they are. A key still held at the next Update counts
        // as pressed anew, and active fingers vanish without an Ended touch.
        Down.Clear();
        Pressed.Clear();
        Released.Clear();
        Array.Clear(Buttons);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        Array.Clear(ReleaseNext);
        ActiveFingers.Clear();
        TouchList.Clear();
        MousePosition = Vector3.Zero;
        MouseScrollDelta = Vector2.Zero;
        InputString = string.Empty;
    }

    private static void UpdateTouches(List<RawPointer> fingers)
    {
        TouchList.Clear();
        var seen = SeenFingers;
        seen.Clear();
        foreach (var f in fingers)
        {
            // A repeated id keeps its first position.
            if (!seen.Add(f.Id))
            {
                continue;
            }

            if (ActiveFingers.TryGetValue(f.Id, out var known))
            {
                var delta = f.Position - known.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                TouchList.Add(new Touch(f.Id, f.Position, delta, phase, known.Start));
                ActiveFingers[f.Id] = (f.Position, known.Start);
            }
            else
            {
                TouchList.Add(new Touch(f.Id, f.Position, Vector2.Zero, TouchPhase.Began, f.Position));
                ActiveFingers[f.Id] = (f.Position, f.Position);
            }
        }

        var lifted = LiftedFingers;
        lifted.Clear();
        foreach (var id in ActiveFingers.Keys)
        {
            if (!seen.Contains(id))
            {
                lifted.Add(id);
            }
        }

        // Lifted ids are gathered first so that ActiveFingers is not changed while it is
        // enumerated. Each touch ends at its last known position, and removing the id lets a later
        // touch with it begin afresh.
        foreach (var id in lifted)
        {
            var (pos, start) = ActiveFingers[id];
            TouchList.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended, start));
            ActiveFingers.Remove(id);
        }
    }
}
