namespace Tarnveil.UI;

public enum AutoSizeType
{
    /// <summary>The field keeps its size; long lines wrap.</summary>
    None,

    /// <summary>Width and height follow the text; nothing wraps except at line breaks.</summary>
    Both,

    /// <summary>Width is kept and lines wrap; height follows the text.</summary>
    Height,
}
