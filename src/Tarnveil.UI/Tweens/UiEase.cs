/*
 * Names the curves UiEasing.Evaluate computes; Linear is the default value.
 */
namespace Tarnveil.UI;

public enum UiEase
{
    Linear,
    QuadIn,
    QuadOut,
    QuadInOut,
    CubicIn,
    CubicOut,
    CubicInOut,
    SineIn,
    SineOut,
    SineInOut,
    BackOut,
}
