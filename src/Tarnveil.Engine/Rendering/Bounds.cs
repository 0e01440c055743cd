/*
 * Stores a box as centre and half size and derives its corners on demand; growing works on those
 * corners and rebuilds the box through FromMinMax.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Axis-aligned box given by centre and extents (half size).</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    /// <summary>
    /// The corners are not sorted, so each min component must not exceed its max; 2 and 6 give
    /// centre 4, extent 2.
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// A default box is a point at the origin, so growing from one keeps the origin inside.
    /// </summary>
    public Bounds Encapsulate(Vector3 p) => FromMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>
    /// Touching faces count as overlap.
    /// </summary>
    public bool Intersects(Bounds b) =>
        Min.X <= b.Max.X && Max.X >= b.Min.X && Min.Y <= b.Max.Y && Max.Y >= b.Min.Y && Min.Z <= b.Max.Z && Max.Z >= b.Min.Z;

    /// <summary>The axis-aligned box around this box moved by <paramref name="m"/> (row vectors).</summary>
    public Bounds TransformedBy(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Absolute values stop opposite-signed axis contributions cancelling: extents of 1 turned
        // 45° about Y reach 0.707 + 0.707 = 1.414 along X.
        var x = (e.X * Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)))
            + (e.Y * Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)))
            + (e.Z * Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)));
        return new Bounds(c, x);
    }
}
