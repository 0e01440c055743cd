using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A finger the device reports as down, in bottom-left screen pixels.</summary>
public readonly record struct RawPointer(int Id, Vector2 Position);
