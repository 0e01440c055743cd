namespace Tarnveil.UI;

public enum LoaderFill
{
    /// <summary>Content keeps its own size.</summary>
    None,

    /// <summary>Scaled uniformly to fit inside the loader.</summary>
    Scale,

    ScaleMatchHeight,
    ScaleMatchWidth,

    /// <summary>Stretched to the loader's size.</summary>
    ScaleFree,

    /// <summary>Scaled uniformly to cover the loader.</summary>
    ScaleNoBorder,
}
