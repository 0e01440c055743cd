namespace Tarnveil.UI;

/// <summary>
/// Deterministic metrics for headless runs: Latin-range glyphs advance half the size, wide glyphs
/// (CJK, emoji, Hangul) the full size; ascent 0.8, descent 0.2 of the size; bold adds 10 %.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public FontLineMetrics GetLineMetrics(string family, float size) => new(size * 0.8f, size * 0.2f, size);

    public float GetAdvance(string family, float size, int codePoint, TextStyle style)
    {
        var a = IsWide(codePoint) ? size : size * 0.5f;
        return (style & TextStyle.Bold) != 0 ? a * 1.1f : a;
    }

    public static bool IsWide(int cp) =>
        cp >= 0x1100 && (cp <= 0x115F || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3)
            || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFF60) || (cp >= 0x1F300 && cp <= 0x1FAFF)
            || (cp >= 0x20000 && cp <= 0x3FFFD));
}
