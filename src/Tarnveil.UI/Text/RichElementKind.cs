/*
 * Tells TextLayout whether a parsed element is text, picture or break.
 */
namespace Tarnveil.UI;

internal enum RichElementKind : byte
{
    Text,
    Image,
    LineBreak,
}
