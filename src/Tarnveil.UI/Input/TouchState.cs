/*
 * Holds the mutable state of one touch and lets Reset clear it for reuse.
 */
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>What the root remembers about one touch between begin and end.</summary>
internal sealed class TouchState
{
    public int Id;
    public bool Active;
    public Vector2 Position;
    public Vector2 DownPosition;
    public UiObject? Target;
    public bool ClickCancelled;
    public readonly List<UiObject> Chain = new(8);
    public readonly List<EventDispatcher> Monitors = new(4);

    /// <summary>
    /// Id, Position and DownPosition keep their old values; the lists are emptied in place and stay
    /// the same instances.
    /// </summary>
    public void Reset()
    {
        Active = false;
        Target = null;
        ClickCancelled = false;
        Chain.Clear();
        Monitors.Clear();
    }
}
