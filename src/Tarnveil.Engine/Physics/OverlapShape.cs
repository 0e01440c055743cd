/*
 * Decides whether two world-space volumes overlap, without working out contact points. Box and
 * Capsule build an immutable value, and Overlaps picks the test from the two kinds. Two capsules
 * compare the distance between their core segments with the summed radii, two boxes look for a
 * separating axis, and a mixed pair measures the segment's distance to the box in the box's own
 * axes. Touching counts as overlap in each case. CollisionWorld.Step calls Overlaps after its
 * cheaper bounds check.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A world-space shape for trigger overlaps: an oriented box, or a capsule (a sphere when its ends meet).</summary>
internal readonly struct OverlapShape
{
    /// <summary>
    /// Selects the fields that carry meaning: the axes and Extents for a box, A, B and Radius for a
    /// capsule.
    /// </summary>
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly Vector3 AxisX;
    public readonly Vector3 AxisY;
    public readonly Vector3 AxisZ;
    /// <summary>
    /// Half sizes along the three axes, with the world scale already multiplied in.
    /// </summary>
    public readonly Vector3 Extents;
    public readonly Vector3 A;
    public readonly Vector3 B;
    public readonly float Radius;

    private OverlapShape(bool isBox, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 extents, Vector3 a, Vector3 b, float radius)
    {
        IsBox = isBox;
        Center = center;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        Extents = extents;
        A = a;
        B = b;
        Radius = radius;
    }

    public static OverlapShape Box(in Matrix4x4 world, Vector3 localCenter, Vector3 localExtents)
    {
        // System.Numerics multiplies row vectors, so the first three rows are the images of the
        // local axes and their lengths are the scale. Scale (2, 1, 1) with local extents of 0.5
        // gives extents (1, 0.5, 0.5).
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        // A collapsed axis takes a fixed unit direction instead of dividing by almost zero; its
        // extent still shrinks with the measured length.
        return new OverlapShape(
            true,
            Vector3.Transform(localCenter, world),
            sx > 1e-9f ? x / sx : Vector3.UnitX,
            sy > 1e-9f ? y / sy : MathUtil.Up,
            sz > 1e-9f ? z / sz : Vector3.UnitZ,
            localExtents * new Vector3(sx, sy, sz),
            default,
            default,
            0);
    }

    public static OverlapShape Capsule(Vector3 a, Vector3 b, float radius) =>
        new(false, (a + b) * 0.5f, default, default, default, default, a, b, radius);

    public static bool Overlaps(in OverlapShape s, in OverlapShape t)
    {
        if (!s.IsBox && !t.IsBox)
        {
            // Squared values spare a square root: radii 1 and 0.5 overlap up to a squared distance
            // of 2.25.
            var r = s.Radius + t.Radius;
            return ShapeMath.SegmentSegmentDistanceSquared(s.A, s.B, t.A, t.B) <= r * r;
        }

        if (s.IsBox && t.IsBox)
        {
            return BoxBox(s, t);
        }

        var box = s.IsBox ? s : t;
        var cap = s.IsBox ? t : s;
        return SegmentBoxDistanceSquared(box, cap.A, cap.B) <= cap.Radius * cap.Radius;
    }

    /// <summary>
    /// Dot products give box coordinates in world units, which relies on unit, mutually
    /// perpendicular axes.
    /// </summary>
    private Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    private static float PointBoxDistanceSquared(Vector3 local, Vector3 extents)
    {
        // Clamping yields the nearest point of the box, so a point inside has distance 0.
        var q = Vector3.Clamp(local, -extents, extents);
        return Vector3.DistanceSquared(local, q);
    }

    private static float SegmentBoxDistanceSquared(in OverlapShape box, Vector3 a, Vector3 b)
    {
        // The distance along the segment is convex: a golden-section search finds its minimum.
        var la = box.ToLocal(a);
        var lb = box.ToLocal(b);
        float lo = 0, hi = 1;
        // Since g squared is about 1 - g, one inner sample lands where the next step needs it, and
        // each step costs one new evaluation.
        const float g = 0.618034f;
        var x1 = hi - (g * (hi - lo));
        var x2 = lo + (g * (hi - lo));
        var f1 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x1), box.Extents);
        var f2 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x2), box.Extents);
        // Each pass keeps 0.618 of the interval, so 32 passes leave about 2e-7 of the segment.
        for (var i = 0; i < 32; i++)
        {
            if (f1 < f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - (g * (hi - lo));
                f1 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x1), box.Extents);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + (g * (hi - lo));
                f2 = PointBoxDistanceSquared(Vector3.Lerp(la, lb, x2), box.Extents);
            }
        }

        // The inner samples approach the ends without landing on them, so both ends are measured
        // too.
        var ends = Math.Min(PointBoxDistanceSquared(la, box.Extents), PointBoxDistanceSquared(lb, box.Extents));
        return Math.Min(Math.Min(f1, f2), ends);
    }

    private static bool BoxBox(in OverlapShape a, in OverlapShape b)
    {
        // Room for three face axes from each box and nine edge cross products.
        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = a.AxisX;
        axes[1] = a.AxisY;
        axes[2] = a.AxisZ;
        axes[3] = b.AxisX;
        axes[4] = b.AxisY;
        axes[5] = b.AxisZ;
        var n = 6;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 3; j < 6; j++)
            {
                var c = Vector3.Cross(axes[i], axes[j]);
                // Parallel edges give a near-zero cross product that cannot be normalized. Two
                // aligned boxes drop three of the nine and test 12 axes.
                if (c.LengthSquared() > 1e-8f)
                {
                    axes[n++] = Vector3.Normalize(c);
                }
            }
        }

        var d = b.Center - a.Center;
        for (var i = 0; i < n; i++)
        {
            var axis = axes[i];
            var ra = Project(a, axis);
            var rb = Project(b, axis);
            // A center distance beyond the summed half-widths is a gap, and one gap proves the
            // boxes apart: half-widths 1 and 0.5 separate at distance 2.
            if (Math.Abs(Vector3.Dot(d, axis)) > ra + rb)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Half the width of the box's shadow on the axis; absolute values pick the farthest corner.
    /// </summary>
    private static float Project(in OverlapShape box, Vector3 axis) =>
        (box.Extents.X * Math.Abs(Vector3.Dot(box.AxisX, axis))) +
        (box.Extents.Y * Math.Abs(Vector3.Dot(box.AxisY, axis))) +
        (box.Extents.Z * Math.Abs(Vector3.Dot(box.AxisZ, axis)));
}
