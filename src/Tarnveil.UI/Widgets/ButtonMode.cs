namespace Tarnveil.UI;

public enum ButtonMode
{
    /// <summary>Pressed while held, back up on release.</summary>
    Common,

    /// <summary>Each click toggles the selected state.</summary>
    Check,

    /// <summary>A click selects; it stays selected.</summary>
    Radio,
}
