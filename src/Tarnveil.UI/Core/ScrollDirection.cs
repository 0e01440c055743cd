/*
 * Names the axes on which a ScrollPane lets its position leave 0.
 */
namespace Tarnveil.UI;

public enum ScrollDirection
{
    Vertical,
    Horizontal,
    Both,
}
