using System.Numerics;
using System.Text;

namespace Tarnveil.Engine;

/// <summary>Raw device state at one instant, filled by an <see cref="IInputDevice"/>.</summary>
public sealed class InputSnapshot
{
    /// <summary>Mouse position in bottom-left screen pixels.</summary>
    public Vector2 MousePosition { get; set; }

    /// <summary>Left, right, middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>
    /// Per button, presses that began and ended since the previous poll (a click shorter than a frame),
    /// which the current state alone would lose.
    /// </summary>
    public int[] MouseClicks { get; } = new int[3];

    /// <summary>Wheel movement since the previous poll (y: positive away from the user).</summary>
    public Vector2 Wheel { get; set; }

    public HashSet<KeyCode> KeysDown { get; } = [];

    /// <summary>Characters typed since the previous poll.</summary>
    public StringBuilder Text { get; } = new();

    /// <summary>Real touch points (a touch screen); empty with a mouse.</summary>
    public List<RawPointer> Touches { get; } = [];

    public void Reset()
    {
        Wheel = Vector2.Zero;
        Array.Clear(MouseButtons);
        Array.Clear(MouseClicks);
        KeysDown.Clear();
        Text.Clear();
        Touches.Clear();
    }
}
