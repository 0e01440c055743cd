/*
 * Names the vertical placement a TextFormat carries; Top is the default.
 */
namespace Tarnveil.UI;

public enum VertAlignType
{
    Top,
    Middle,
    Bottom,
}
