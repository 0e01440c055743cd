/*
 * Computes exact shortest distances without using the navigation mesh, as a yardstick for its
 * paths. ShortestPath gathers every point where a shortest route could turn, drops the unusable
 * ones and searches them from the start outwards. Visible decides on demand whether two points
 * join in a straight line, clipping the segment against each hole with Slab. The work is done in
 * plan, with the world's Z held in Vector2.Y, and small tolerances let routes touch the holes'
 * edges.
 */
using System.Numerics;

namespace Tarnveil.Engine.Tests.Navigation;

/// <summary>
/// The exact shortest path in a square [0, size]² with axis-aligned box holes: Dijkstra over the
/// visibility graph of the holes' corners, their crossings with each other and with the border.
/// </summary>
internal static class BruteForce
{
    /// <summary>
    /// Index 0 is the start and index 1 the end, and later steps rely on that. Each hole needs its
    /// lower corner first and must already be grown by the agent's radius. Null means that no route
    /// exists.
    /// </summary>
    public static float? ShortestPath(Vector3 from, Vector3 to, List<(float X0, float Z0, float X1, float Z1)> holes, float size)
    {
        var nodes = new List<Vector2> { new(from.X, from.Z), new(to.X, to.Z) };
        var edges = new List<(Vector2 A, Vector2 B)>();
        foreach (var (x0, z0, x1, z1) in holes)
        {
            nodes.AddRange([new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)]);
            edges.AddRange([(new(x0, z0), new(x1, z0)), (new(x1, z0), new(x1, z1)), (new(x1, z1), new(x0, z1)), (new(x0, z1), new(x0, z0))]);
        }

        var border = new List<(Vector2, Vector2)> { (new(0, 0), new(size, 0)), (new(size, 0), new(size, size)), (new(size, size), new(0, size)), (new(0, size), new(0, 0)) };
        foreach (var e in edges)
        {
            // Overlapping holes form corners where their edges cross, and routes may turn there.
            // Neighbouring edges also meet at their shared corner; such duplicates only add nodes
            // at distance 0.
            foreach (var o in edges.Concat(border))
            {
                if (Intersect(e.A, e.B, o.Item1, o.Item2) is { } p)
                {
                    nodes.Add(p);
                }
            }
        }

        // Keeps both end points in any case and drops others outside the square or truly inside a
        // hole. Points on a hole's edge stay, since routes bend there.
        nodes = [.. nodes.Where((p, i) => i < 2 || (p.X >= -1e-4f && p.Y >= -1e-4f && p.X <= size + 1e-4f && p.Y <= size + 1e-4f && !holes.Any(h => Inside(p, h))))];
        var dist = Enumerable.Repeat(float.MaxValue, nodes.Count).ToArray();
        var done = new bool[nodes.Count];
        dist[0] = 0;
        for (var iter = 0; iter < nodes.Count; iter++)
        {
            var u = -1;
            for (var i = 0; i < nodes.Count; i++)
            {
                if (!done[i] && dist[i] < float.MaxValue && (u < 0 || dist[i] < dist[u]))
                {
                    u = i;
                }
            }

            // The nodes left over can't be reached, so the search ends.
            if (u < 0)
            {
                break;
            }

            done[u] = true;
            for (var v = 0; v < nodes.Count; v++)
            {
                if (!done[v] && Visible(nodes[u], nodes[v], holes))
                {
                    dist[v] = Math.Min(dist[v], dist[u] + Vector2.Distance(nodes[u], nodes[v]));
                }
            }
        }

        return dist[1] < float.MaxValue ? dist[1] : null;
    }

    private static bool Inside(Vector2 p, (float X0, float Z0, float X1, float Z1) h) =>
        p.X > h.X0 + 1e-4f && p.X < h.X1 - 1e-4f && p.Y > h.Z0 + 1e-4f && p.Y < h.Z1 - 1e-4f;

    /// <summary>
    /// Blocks when more than 1e-3 of the segment lies inside a hole. From (0, 0) to (10, 0), a hole
    /// from x 4 to 6 around z = 0 cuts out about 2 units, so it blocks; a segment along its edge
    /// does not. The border needs no test, as the square is convex.
    /// </summary>
    private static bool Visible(Vector2 a, Vector2 b, List<(float X0, float Z0, float X1, float Z1)> holes)
    {
        foreach (var h in holes)
        {
            float t0 = 0, t1 = 1;
            var d = b - a;
            if (!Slab(a.X, d.X, h.X0, h.X1, ref t0, ref t1) || !Slab(a.Y, d.Y, h.Z0, h.Z1, ref t0, ref t1))
            {
                continue;
            }

            if ((t1 - t0) * d.Length() > 1e-3f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Narrows t0..t1 to the part of the segment between min and max on one axis, and returns false
    /// once nothing is left.
    /// </summary>
    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        const float e = 1e-4f;
        // Parallel to this slab, the segment is inside for its whole length or not at all, and
        // dividing by d would fail.
        if (Math.Abs(d) < 1e-9f)
        {
            return o > min + e && o < max - e;
        }

        var ta = (min + e - o) / d;
        var tb = (max - e - o) / d;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
        }

        t0 = Math.Max(t0, ta);
        t1 = Math.Min(t1, tb);
        return t0 < t1;
    }

    /// <summary>
    /// Crossing (0, 0)-(4, 0) with (2, -1)-(2, 1) gives den = 8 and t = u = 0.5, so the point is
    /// (2, 0). Parallel segments give null, even when they overlap.
    /// </summary>
    private static Vector2? Intersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = b - a;
        var s = d - c;
        var den = (r.X * s.Y) - (r.Y * s.X);
        if (Math.Abs(den) < 1e-9f)
        {
            return null;
        }

        var t = (((c.X - a.X) * s.Y) - ((c.Y - a.Y) * s.X)) / den;
        var u = (((c.X - a.X) * r.Y) - ((c.Y - a.Y) * r.X)) / den;
        return t is >= 0 and <= 1 && u is >= 0 and <= 1 ? a + (r * t) : null;
    }
}
