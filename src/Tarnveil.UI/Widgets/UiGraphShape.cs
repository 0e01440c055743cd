/*
 * Selects the shape UiGraph draws and hit-tests, if any.
 */
namespace Tarnveil.UI;

public enum UiGraphShape
{
    None,
    Rect,
    Ellipse,
}
