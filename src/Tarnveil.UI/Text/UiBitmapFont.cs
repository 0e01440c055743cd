namespace Tarnveil.UI;

/// <summary>A font drawn from pictures (number fonts): one sprite per code point.</summary>
public sealed class UiBitmapFont
{
    private readonly Dictionary<int, BitmapGlyph> glyphs = [];

    public UiBitmapFont(string name, float size, float lineHeight, bool resizable, bool colorable)
    {
        Name = name;
        Size = size;
        LineHeight = lineHeight;
        Resizable = resizable;
        Colorable = colorable;
    }

    public string Name { get; }

    /// <summary>The size the glyphs were drawn at.</summary>
    public float Size { get; }

    public float LineHeight { get; }

    /// <summary>Glyphs scale with the text format's size.</summary>
    public bool Resizable { get; }

    /// <summary>Glyphs are tinted with the text colour (otherwise drawn as they are).</summary>
    public bool Colorable { get; }

    public int GlyphCount => glyphs.Count;

    public void AddGlyph(int codePoint, BitmapGlyph glyph) => glyphs[codePoint] = glyph;

    public bool TryGetGlyph(int codePoint, out BitmapGlyph glyph) => glyphs.TryGetValue(codePoint, out glyph!);
}
