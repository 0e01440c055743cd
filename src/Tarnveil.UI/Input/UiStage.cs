using System.Numerics;

namespace Tarnveil.UI;

/// <summary>
/// Stage-wide touch events: every touch begin, move and end is reported here after the objects it hit,
/// so a drag keeps working after the finger left the object that started it. Positions are screen pixels.
/// </summary>
public sealed class UiStage : EventDispatcher
{
    private readonly Dictionary<int, Vector2> positions = [];

    public EventListener OnTouchBegin => GetListener(UiEvents.TouchBegin);

    public EventListener OnTouchMove => GetListener(UiEvents.TouchMove);

    public EventListener OnTouchEnd => GetListener(UiEvents.TouchEnd);

    /// <summary>Position of the most recent pointer report.</summary>
    public Vector2 TouchPosition { get; private set; }

    /// <summary>Number of touches currently down.</summary>
    public int TouchCount { get; internal set; }

    /// <summary>True while the last touch that began landed on a UI object (not on empty stage).</summary>
    public bool IsTouchOnUI { get; internal set; }

    public Vector2 GetTouchPosition(int touchId) => positions.TryGetValue(touchId, out var p) ? p : TouchPosition;

    internal void SetPosition(int touchId, Vector2 p)
    {
        positions[touchId] = p;
        TouchPosition = p;
    }
}
