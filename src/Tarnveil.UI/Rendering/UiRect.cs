/*
 * Stores a corner and a size, and derives the right and bottom edges on demand. Contains and
 * Overlaps treat those edges as exclusive, so rectangles that only touch do not overlap. Intersect
 * and FromPoints build new rectangles from edge minima and maxima.
 */
using Tarnveil.Engine;
using System.Numerics;

namespace Tarnveil.UI;

/// <summary>Axis-aligned rectangle (x, y is the top-left corner, y grows downward).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    public bool Overlaps(in UiRect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

    public UiRect Intersect(in UiRect o)
    {
        var x = FloatMath.Max(X, o.X);
        var y = FloatMath.Max(Y, o.Y);
        var r = FloatMath.Min(Right, o.Right);
        var b = FloatMath.Min(Bottom, o.Bottom);
        // Disjoint inputs give zero size, not negative: spans 0..10 and 20..30 yield x 20, width
        // 0.
        return new UiRect(x, y, FloatMath.Max(0, r - x), FloatMath.Max(0, b - y));
    }

    /// <summary>
    /// Takes the corners in any order; for a rotated quad the result is its enclosing box.
    /// </summary>
    public static UiRect FromPoints(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var minX = FloatMath.Min(FloatMath.Min(a.X, b.X), FloatMath.Min(c.X, d.X));
        var minY = FloatMath.Min(FloatMath.Min(a.Y, b.Y), FloatMath.Min(c.Y, d.Y));
        var maxX = FloatMath.Max(FloatMath.Max(a.X, b.X), FloatMath.Max(c.X, d.X));
        var maxY = FloatMath.Max(FloatMath.Max(a.Y, b.Y), FloatMath.Max(c.Y, d.Y));
        return new UiRect(minX, minY, maxX - minX, maxY - minY);
    }
}
