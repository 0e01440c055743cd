using System.Numerics;

namespace Tarnveil.UI;

/// <summary>The pointer report behind a touch event: id, screen position, button.</summary>
public struct InputInfo
{
    public int TouchId;
    public Vector2 Position;
    public int Button;
    public float WheelDelta;

    public readonly float X => Position.X;

    public readonly float Y => Position.Y;
}
