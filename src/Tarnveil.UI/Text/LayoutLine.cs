namespace Tarnveil.UI;

/// <summary>
/// One line's vertical position and size, writable and initially zero by default.
/// </summary>
internal struct LayoutLine
{
    public float Y;
    public float Width;
    public float Height;
}
