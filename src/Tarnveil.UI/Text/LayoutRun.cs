namespace Tarnveil.UI;

/// <summary>A positioned piece of laid-out text (local units, before alignment offsets).</summary>
internal struct LayoutRun
{
    public LayoutRunKind Kind;
    public int Start;
    public int Length;
    public float X;
    public float Y;
    public float Width;
    public float Height;
    public float Ascent;
    public int Line;
    public TextFormat Format;
    public string Family;
    public UiSprite? Sprite;
}
