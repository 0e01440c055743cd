namespace Tarnveil.UI;

/// <summary>
/// Glyph measurements for text layout. The backend implements it over its real fonts; tests use
/// <see cref="FixedFontMetrics"/>. Families may be a comma-separated fallback list. Text handed in is NFC.
/// All values are in UI units at the requested size (the same numbers the backend uses when drawing a run).
/// </summary>
public interface IFontMetrics
{
    FontLineMetrics GetLineMetrics(string family, float size);

    /// <summary>Horizontal advance of one code point, letter spacing not included.</summary>
    float GetAdvance(string family, float size, int codePoint, TextStyle style);
}
