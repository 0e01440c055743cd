namespace Tarnveil.UI;

public enum ListLayoutType
{
    SingleColumn,
    SingleRow,

    /// <summary>Left to right, wrapping into rows.</summary>
    FlowHorizontal,
}
