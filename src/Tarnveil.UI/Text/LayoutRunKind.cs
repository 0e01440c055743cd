/*
 * Sorts laid-out runs into text, pictures and bitmap-font glyphs.
 */
namespace Tarnveil.UI;

internal enum LayoutRunKind : byte
{
    Text,
    Image,
    Glyph,
}
