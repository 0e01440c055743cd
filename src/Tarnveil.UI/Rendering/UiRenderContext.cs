namespace Tarnveil.UI;

/// <summary>State shared by all objects while one frame's draw list is built.</summary>
internal sealed class UiRenderContext(DrawList list, IFontMetrics fonts)
{
    public DrawList List { get; } = list;

    public IFontMetrics Fonts { get; set; } = fonts;
}
