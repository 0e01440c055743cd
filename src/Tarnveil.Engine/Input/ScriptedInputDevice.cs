/*
 * Holds keys, buttons and touches until the caller changes them, while clicks, wheel movement and
 * typed text add up until Poll hands them over and empties them. Changes therefore show from the
 * next poll on, and what one poll has delivered is not repeated by the next.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>In-memory input for tests and headless runs: set the state, then step a frame.</summary>
public sealed class ScriptedInputDevice : IInputDevice
{
    private readonly bool[] buttons = new bool[3];
    private readonly HashSet<KeyCode> keys = [];
    private readonly Dictionary<int, Vector2> touches = [];
    private readonly System.Text.StringBuilder text = new();
    private Vector2 wheel;

    public Vector2 MousePosition { get; set; }

    private readonly bool[] pressedSincePoll = new bool[3];
    private readonly int[] clicks = new int[3];

    public void SetMouseButton(int button, bool down)
    {
        // A click counts only when press and release both fall between two polls: press, release
        // gives 1, but press, Poll, release gives 0, because Poll clears the mark and has already
        // shown the button as held. Repeating down while held does not set the mark again.
        if (down && !buttons[button])
        {
            pressedSincePoll[button] = true;
        }
        else if (!down && buttons[button] && pressedSincePoll[button])
        {
            clicks[button]++;
            pressedSincePoll[button] = false;
        }

        buttons[button] = down;
    }

    /// <summary>Presses and releases a button before the next poll, as a quick tap on a touchpad does.</summary>
    public void Click(int button)
    {
        SetMouseButton(button, true);
        SetMouseButton(button, false);
    }

    public void SetKey(KeyCode key, bool down)
    {
        if (down)
        {
            keys.Add(key);
        }
        else
        {
            keys.Remove(key);
        }
    }

    public void Scroll(Vector2 delta) => wheel += delta;

    public void Type(string characters) => text.Append(characters);

    public void TouchDown(int id, Vector2 position) => touches[id] = position;

    public void TouchMove(int id, Vector2 position) => touches[id] = position;

    public void TouchUp(int id) => touches.Remove(id);

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.MousePosition = MousePosition;
        Array.Copy(buttons, snapshot.MouseButtons, 3);
        Array.Copy(clicks, snapshot.MouseClicks, 3);
        Array.Clear(clicks);
        Array.Clear(pressedSincePoll);
        foreach (var k in keys)
        {
            snapshot.KeysDown.Add(k);
        }

        snapshot.Wheel = wheel;
        snapshot.Text.Append(text);
        // By id, as a device reports them; without garbage, since a journey polls every frame.
        var list = snapshot.Touches;
        // Insertion sort over the entries added here: ids 3, 1, 2 become 3, then 1 3, then 1 2 3.
        // Input keeps only the first finger when multi-touch is off, so the lowest id wins.
        var first = list.Count;
        foreach (var (id, pos) in touches)
        {
            var at = list.Count;
            list.Add(new RawPointer(id, pos));
            while (at > first && list[at - 1].Id > id)
            {
                (list[at - 1], list[at]) = (list[at], list[at - 1]);
                at--;
            }
        }

        wheel = Vector2.Zero;
        text.Clear();
    }
}
