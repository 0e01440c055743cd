namespace Tarnveil.UI;

/// <summary>Accepts draw lists and draws nothing; counts frames for tests.</summary>
public sealed class NullUiRenderer : IUiRenderer
{
    public int FramesRendered { get; private set; }

    public int LastCommandCount { get; private set; }

    public void Render(DrawList drawList)
    {
        FramesRendered++;
        LastCommandCount = drawList.Count;
    }
}
