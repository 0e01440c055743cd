namespace Tarnveil.UI;

/// <summary>One piece of parsed text: a span of the plain text in one format, a picture or a line break.</summary>
internal struct RichElement
{
    public RichElementKind Kind;
    public int Start;
    public int Length;
    public TextFormat Format;
    public UiSprite? Sprite;
    public float Width;
    public float Height;
    public string? Link;
}
