using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// One finger this frame. Positions are screen pixels with the origin at the bottom left, y up
/// (the same space as <c>Camera.WorldToScreenPoint</c>).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, Vector2 StartPosition);
