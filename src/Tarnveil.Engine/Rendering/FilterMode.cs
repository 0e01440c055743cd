/*
 * Lists three filter choices, with Point as the zero default.
 */
namespace Tarnveil.Engine;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}
