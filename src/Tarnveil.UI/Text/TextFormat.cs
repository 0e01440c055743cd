namespace Tarnveil.UI;

/// <summary>
/// How a text field draws its text. <see cref="Font"/> is a family name (or comma-separated list), a
/// "ui://" URL of a package font (bitmap number fonts), or empty for <see cref="UiConfig.DefaultFont"/>.
/// </summary>
public sealed class TextFormat
{
    public string Font { get; set; } = string.Empty;

    public float Size { get; set; } = 12;

    public UiColor Color { get; set; } = UiColor.Black;

    public AlignType Align { get; set; }

    public VertAlignType VerticalAlign { get; set; }

    public float LineSpacing { get; set; } = 3;

    public float LetterSpacing { get; set; }

    public bool Bold { get; set; }

    public bool Italic { get; set; }

    public bool Underline { get; set; }

    public TextStyle Style =>
        (Bold ? TextStyle.Bold : TextStyle.None) | (Italic ? TextStyle.Italic : TextStyle.None) | (Underline ? TextStyle.Underline : TextStyle.None);

    public TextFormat Clone() => (TextFormat)MemberwiseClone();

    public void CopyFrom(TextFormat other)
    {
        Font = other.Font;
        Size = other.Size;
        Color = other.Color;
        Align = other.Align;
        VerticalAlign = other.VerticalAlign;
        LineSpacing = other.LineSpacing;
        LetterSpacing = other.LetterSpacing;
        Bold = other.Bold;
        Italic = other.Italic;
        Underline = other.Underline;
    }
}
