/*
 * Three alignment choices; Left is zero, hence the default value.
 */
namespace Tarnveil.UI;

public enum AlignType
{
    Left,
    Center,
    Right,
}
