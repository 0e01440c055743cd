namespace Tarnveil.UI;

public enum TouchPhase : byte
{
    Begin,
    Move,
    End,

    /// <summary>The touch was lost (window focus, device reset): ends it without a click.</summary>
    Cancel,

    /// <summary>Pointer moved with no button held (mouse hover, touch id 0).</summary>
    Hover,
}
