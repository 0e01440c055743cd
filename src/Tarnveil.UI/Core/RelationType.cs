namespace Tarnveil.UI;

public enum RelationType
{
    /// <summary>The width changes by the same amount as the target's width.</summary>
    Width,

    /// <summary>The height changes by the same amount as the target's height.</summary>
    Height,

    /// <summary>Both width and height follow the target's size.</summary>
    Size,
}
