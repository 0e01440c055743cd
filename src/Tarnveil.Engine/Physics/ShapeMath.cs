/*
 * Holds stateless geometry routines behind the ray casts and trigger overlaps.
 * CollisionWorld.RayCast rejects colliders with CastAabb before running their own cast, and
 * CastLocalBox reuses that slab test in the box's local space. CastCapsule joins two sphere casts
 * with a side-cylinder test, while OverlapShape compares capsules through the segment distance.
 * CastSphere and CastCapsule need a unit ray direction, because their equations leave out its
 * length. Out values of a cast are meaningful when it returns true.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Ray and segment geometry shared by the colliders and the trigger overlaps.</summary>
internal static class ShapeMath
{
    public static Bounds WorldBounds(in Matrix4x4 world, Bounds local)
    {
        var c = Vector3.Transform(local.Center, world);
        var e = local.Extents;
        // Summing absolute contributions of the local axes encloses the rotated box without
        // visiting its corners. Extents (1, 1, 1) turned 45 degrees about Z become about (1.414,
        // 1.414, 1).
        var ex = new Vector3(
            (Math.Abs(world.M11) * e.X) + (Math.Abs(world.M21) * e.Y) + (Math.Abs(world.M31) * e.Z),
            (Math.Abs(world.M12) * e.X) + (Math.Abs(world.M22) * e.Y) + (Math.Abs(world.M32) * e.Z),
            (Math.Abs(world.M13) * e.X) + (Math.Abs(world.M23) * e.Y) + (Math.Abs(world.M33) * e.Z));
        return new Bounds(c, ex);
    }

    /// <summary>Slab test; <paramref name="t"/> is the entry distance (0 when the origin is inside).</summary>
    public static bool CastAabb(in Ray ray, Vector3 min, Vector3 max, float maxDistance, out float t, out Vector3 normal)
    {
        // Starting at 0 rejects boxes behind the origin, and leaves the normal zero when the
        // origin is inside.
        var tMin = 0f;
        var tMax = maxDistance;
        normal = Vector3.Zero;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin[axis];
            var d = ray.Direction[axis];
            // A ray parallel to this pair of planes never crosses them, so the origin must already
            // lie between them; dividing would give infinities or NaN.
            if (Math.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    t = 0;
                    return false;
                }

                continue;
            }

            var inv = 1f / d;
            var t1 = (min[axis] - o) * inv;
            var t2 = (max[axis] - o) * inv;
            // Moving in the positive direction enters through the min face, whose outward normal
            // is negative; the swap below flips both.
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }

            // The latest entry over the three axes is the real one. From (-3, 0, 0) along +X into
            // a box from -1 to 1, entry is 2, exit 4 and the normal (-1, 0, 0).
            if (t1 > tMin)
            {
                tMin = t1;
                normal = Vector3.Zero;
                normal[axis] = sign;
            }

            tMax = Math.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0;
                return false;
            }
        }

        t = tMin;
        return true;
    }

    /// <summary>A box given in the local space of <paramref name="world"/>; the hit comes back in world space.</summary>
    public static bool CastLocalBox(in Matrix4x4 world, Bounds box, in Ray ray, float maxDistance, out Vector3 point, out Vector3 normal)
    {
        point = normal = Vector3.Zero;
        // A world matrix flattened by zero scale has no inverse, so the cast misses.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        // Both ends are mapped, not just the direction, so the local length matches the cast's
        // reach under scaling. The distance must therefore be finite; CollisionWorld.RayCast caps
        // it.
        var end = ray.GetPoint(maxDistance);
        var o = Vector3.Transform(ray.Origin, inverse);
        var d = Vector3.Transform(end, inverse) - o;
        var len = d.Length();
        if (len < 1e-12f)
        {
            return false;
        }

        if (!CastAabb(new Ray(o, d / len), box.Min, box.Max, len, out var t, out var n))
        {
            return false;
        }

        point = Vector3.Transform(o + (d / len * t), world);
        // A zero normal means the start was inside, so the hit faces back along the ray. Otherwise
        // the inverse transpose keeps the normal perpendicular under uneven scale, but not unit
        // length: scale 2 on X turns (1, 0, 0) into (0.5, 0, 0).
        normal = n == Vector3.Zero ? -ray.Direction : Vector3.TransformNormal(n, Matrix4x4.Transpose(inverse));
        return true;
    }

    public static bool CastSphere(in Ray ray, Vector3 center, float radius, float maxDistance, out float t)
    {
        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - (radius * radius);
        t = 0;
        // An origin inside or on the sphere hits at distance 0.
        if (c <= 0)
        {
            return true;
        }

        if (b > 0)
        {
            return false;
        }

        // Solves t² + 2bt + c = 0. Starting 5 before the center with radius 1 gives b = -5, c =
        // 24, disc = 1 and entry at 4.
        var disc = (b * b) - c;
        if (disc < 0)
        {
            return false;
        }

        t = -b - FloatMath.Sqrt(disc);
        return t <= maxDistance;
    }

    public static bool CastCapsule(in Ray ray, Vector3 a, Vector3 b, float radius, float maxDistance, out float t)
    {
        // Nearest of the two cap spheres and the side cylinder.
        var found = false;
        t = float.MaxValue;
        if (CastSphere(ray, a, radius, maxDistance, out var ta))
        {
            t = ta;
            found = true;
        }

        if (CastSphere(ray, b, radius, maxDistance, out var tb) && tb < t)
        {
            t = tb;
            found = true;
        }

        var axis = b - a;
        var len2 = axis.LengthSquared();
        // Coinciding ends leave a sphere, which the cap tests already cover.
        if (len2 > 1e-12f)
        {
            var m = ray.Origin - a;
            var md = Vector3.Dot(m, axis);
            var nd = Vector3.Dot(ray.Direction, axis);
            // The cylinder's quadratic is multiplied by len2, which avoids normalizing the axis.
            // Here qa near 0 means a ray parallel to the side, and qc at or below 0 an origin
            // within the infinite cylinder.
            var qa = len2 - (nd * nd);
            var qb = (len2 * Vector3.Dot(m, ray.Direction)) - (md * nd);
            var qc = (len2 * (Vector3.Dot(m, m) - (radius * radius))) - (md * md);
            if (qa > 1e-12f)
            {
                var disc = (qb * qb) - (qa * qc);
                if (disc >= 0)
                {
                    var tc = (-qb - FloatMath.Sqrt(disc)) / qa;
                    if (tc < 0 && qc <= 0)
                    {
                        tc = 0;
                    }

                    // Position along the axis, also scaled by len2: 0 at a and len2 at b. Side
                    // hits beyond that range belong to the caps.
                    var along = md + (tc * nd);
                    if (tc >= 0 && tc <= maxDistance && along >= 0 && along <= len2 && tc < t)
                    {
                        t = tc;
                        found = true;
                    }
                }
            }
        }

        return found && t <= maxDistance;
    }

    /// <summary>Möller–Trumbore over a segment origin + s·dir, s in [0, 1]; both faces count.</summary>
    public static bool CastTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float s)
    {
        s = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        var det = Vector3.Dot(e1, p);
        // Near zero, the segment is parallel to the triangle's plane or the triangle has no area.
        // The absolute value accepts both facings.
        if (Math.Abs(det) < 1e-12f)
        {
            return false;
        }

        var inv = 1f / det;
        var tv = origin - a;
        var u = Vector3.Dot(tv, p) * inv;
        if (u < 0 || u > 1)
        {
            return false;
        }

        var q = Vector3.Cross(tv, e1);
        var v = Vector3.Dot(dir, q) * inv;
        // u and v are the weights of b and c, and the rest is a's, so a sum above 1 lies past the
        // edge between b and c.
        if (v < 0 || u + v > 1)
        {
            return false;
        }

        s = Vector3.Dot(e2, q) * inv;
        return s is >= 0 and <= 1;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }

        // Clamping keeps the result on the segment: a projection at 1.5 returns b.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Squared distance between segments p1q1 and p2q2.</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            return r.LengthSquared();
        }

        if (a <= 1e-12f)
        {
            // The first segment is a point, so it is projected onto the second.
            s = 0;
            t = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                // Parallel segments have no unique nearest pair, so s starts at 0 and the steps
                // below adjust it.
                s = denom > 1e-12f ? Math.Clamp(((b * f) - (c * e)) / denom, 0, 1) : 0;
                t = ((b * s) + f) / e;
                // When t leaves its range it is pinned to that end and s is solved again for it;
                // the earlier s belonged to a point off the segment.
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0, 1);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }

        return Vector3.DistanceSquared(p1 + (d1 * s), p2 + (d2 * t));
    }
}
