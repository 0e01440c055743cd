/*
 * Combinable text style bits; Bold with Italic is 3, tested by masking.
 */
namespace Tarnveil.UI;

[Flags]
public enum TextStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,
    Underline = 4,
}
