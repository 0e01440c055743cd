using System.Numerics;

namespace Tarnveil.UI;

/// <summary>One raw touch report in screen pixels (y downward). The mouse is touch 0; fingers use their own ids.</summary>
public readonly record struct TouchEvent(TouchPhase Phase, int TouchId, Vector2 Position, int Button = 0);
