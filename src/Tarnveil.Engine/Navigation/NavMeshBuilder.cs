/*
 * Collects world-space triangles and obstacles, then turns them into a linked polygon mesh when
 * Build is called. Build filters each triangle, gives it a fixed winding and passes it through
 * Subtract once per grown obstacle, which leaves convex pieces. Assemble welds the corners of
 * those pieces into index lists, and Link finds the portals by laying each edge over nearby
 * polygons in the ground plan. The cutting, clipping and area code relies on that winding and on
 * convex shapes, so a new step must keep both. In plan vectors, Y holds the world's z. The input
 * lists are not cleared, so a second Build starts from everything added so far.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Builds a <see cref="NavMesh"/> from walkable triangles (each with an area) and obstacle
/// footprints. Triangles too steep to walk and degenerate ones are dropped; obstacles (grown by
/// the agent radius) are cut out of the surfaces their height range meets; polygons are joined
/// wherever an edge of one lies on another within the climb height, so separate pieces (a ramp
/// on the ground, a bridge on a ramp) connect without sharing vertices.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<(Vector3 A, Vector3 B, Vector3 C, byte Area)> triangles = [];
    private readonly List<Obstacle> obstacles = [];

    /// <summary>
    /// Read when Build runs, as are the other settings, so it may be set after the surfaces are
    /// added. Build clamps it to 0-89.9.
    /// </summary>
    public float MaxSlopeDegrees { get; set; } = 45f;

    /// <summary>Height difference a walker steps over between surfaces.</summary>
    public float Climb { get; set; } = 0.4f;

    /// <summary>Obstacles grow by this much, so agents' centres keep clear of them.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>
    /// Cell size of the rounding grid on which Assemble merges corners; values below 1e-6 are
    /// treated as 1e-6 there.
    /// </summary>
    public float WeldTolerance { get; set; } = 1e-3f;

    /// <summary>Triangles dropped by the last build: zero area, repeated corners, bad numbers.</summary>
    public int DroppedDegenerate { get; private set; }

    public int DroppedSteep { get; private set; }

    public int TriangleCount => triangles.Count;

    /// <summary>Adds the triangles of a mesh placed by <paramref name="world"/> as walkable surface of <paramref name="area"/>.</summary>
    public NavMeshBuilder AddSurface(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices, Matrix4x4 world, int area = 0)
    {
        // An area outside 0-31 is moved to the nearest end, in keeping with the range that the
        // mesh reader accepts.
        var a8 = (byte)Math.Clamp(area, 0, NavMesh.AreaCount - 1);
        // One or two indices left over at the end form no triangle and are ignored.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int ia = indices[i], ib = indices[i + 1], ic = indices[i + 2];
            if ((uint)ia >= (uint)vertices.Length || (uint)ib >= (uint)vertices.Length || (uint)ic >= (uint)vertices.Length)
            {
                DroppedDegenerate++;
                continue;
            }

            triangles.Add((Vector3.Transform(vertices[ia], world), Vector3.Transform(vertices[ib], world), Vector3.Transform(vertices[ic], world), a8));
        }

        return this;
    }

    public NavMeshBuilder AddTriangle(Vector3 a, Vector3 b, Vector3 c, int area = 0)
    {
        triangles.Add((a, b, c, (byte)Math.Clamp(area, 0, NavMesh.AreaCount - 1)));
        return this;
    }

    /// <summary>An obstacle: the box <paramref name="local"/> placed by <paramref name="world"/>; its ground plan is cut out.</summary>
    public NavMeshBuilder AddBoxObstacle(Matrix4x4 world, Bounds local)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the sign on each axis: i = 5 (binary 101) is the
            // corner at +x, -y, +z.
            var c = local.Center + (local.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1));
            corners[i] = Vector3.Transform(c, world);
        }

        var minY = float.MaxValue;
        var maxY = float.MinValue;
        var plan = new List<Vector2>(8);
        foreach (var c in corners)
        {
            minY = Math.Min(minY, c.Y);
            maxY = Math.Max(maxY, c.Y);
            // All eight corners go into the plan, since a tilted box can show any of them on its
            // outline; the hull in AddObstacle discards the inner ones.
            plan.Add(new Vector2(c.X, c.Z));
        }

        return AddObstacle(plan, minY, maxY);
    }

    /// <summary>An obstacle by its ground plan (any points: their convex hull is used) and height range.</summary>
    public NavMeshBuilder AddObstacle(IEnumerable<Vector2> plan, float minY, float maxY)
    {
        var hull = ConvexHull([.. plan.Where(p => float.IsFinite(p.X) && float.IsFinite(p.Y))]);
        // A plan that shrinks to a point or a line encloses nothing, so it is ignored without a
        // message, as is a height that is not finite. Heights given in reverse are swapped.
        if (hull.Count >= 3 && float.IsFinite(minY) && float.IsFinite(maxY))
        {
            obstacles.Add(new Obstacle(hull, Math.Min(minY, maxY), Math.Max(minY, maxY)));
        }

        return this;
    }

    /// <summary>The mesh, or null (logged with <paramref name="name"/>) when nothing walkable is left.</summary>
    public NavMesh? Build(string name = "navigation mesh")
    {
        DroppedDegenerate = 0;
        DroppedSteep = 0;
        // The Y of a unit normal is the cosine of the slope, so one comparison replaces an angle
        // per triangle: 45 degrees gives about 0.707, and a normal with a smaller |Y| is too
        // steep.
        var minNormalY = FloatMath.Cos(Math.Clamp(MaxSlopeDegrees, 0f, 89.9f) * FloatMath.PI / 180f);
        // Constructing new obstacles also recomputes their plan boxes from the grown outline,
        // which Subtract needs for its early exit. The stored obstacles stay ungrown, so a later
        // Build can use another radius.
        var grown = obstacles.Select(o => new Obstacle(Grow(o.Plan, AgentRadius), o.MinY, o.MaxY)).ToList();
        var pieces = new List<(List<Vector3> Poly, byte Area)>();
        var work = new List<List<Vector3>>();
        var next = new List<List<Vector3>>();
        foreach (var (a, b, c, area) in triangles)
        {
            if (!Finite(a) || !Finite(b) || !Finite(c))
            {
                DroppedDegenerate++;
                continue;
            }

            var n = Vector3.Cross(b - a, c - a);
            // The cross product's length is twice the triangle's area. This test must precede
            // Normalize, which has no direction to give for a zero vector.
            if (n.Length() < 1e-6f)
            {
                DroppedDegenerate++;
                continue;
            }

            if (Math.Abs(Vector3.Normalize(n).Y) < minNormalY)
            {
                DroppedSteep++;
                continue;
            }

            // Swapping b and c reverses the ring. The winding has to be settled here, because
            // Assemble drops rings whose signed area is not positive and ClipHalf keeps the order
            // it is given.
            var poly = NavQuery.Cross(a, b, c) > 0 ? new List<Vector3> { a, b, c } : new List<Vector3> { a, c, b };
            work.Clear();
            work.Add(poly);
            foreach (var o in grown)
            {
                next.Clear();
                foreach (var w in work)
                {
                    Subtract(w, o, next);
                }

                (work, next) = (next, work);
                // The obstacles have consumed the triangle entirely, so the remaining ones have
                // nothing to cut.
                if (work.Count == 0)
                {
                    break;
                }
            }

            foreach (var w in work)
            {
                pieces.Add((w, area));
            }
        }

        var mesh = Assemble(pieces);
        if (mesh is null)
        {
            Log.Error($"{name}: no walkable surface ({triangles.Count} triangles given, {DroppedDegenerate} degenerate, {DroppedSteep} too steep)");
        }
        else if (DroppedDegenerate > 0)
        {
            Log.Warning($"{name}: {DroppedDegenerate} degenerate triangles dropped");
        }

        return mesh;
    }

    /// <summary>
    /// Drops slivers left by the cutting without counting them, and returns null when no piece
    /// survives. Link and the link arrays therefore work with at least one polygon.
    /// </summary>
    private NavMesh? Assemble(List<(List<Vector3> Poly, byte Area)> pieces)
    {
        var verts = new List<Vector3>();
        var weld = new Dictionary<(long, long, long), int>();
        var polyFirst = new List<int> { 0 };
        var polyVerts = new List<int>();
        var areas = new List<byte>();
        var inv = 1f / Math.Max(1e-6f, WeldTolerance);
        var ring = new List<int>();
        foreach (var (poly, area) in pieces)
        {
            ring.Clear();
            foreach (var p in poly)
            {
                // Corners that round to the same grid cell share one vertex, the first one met.
                // With a tolerance of 0.001, x = 1.0001 and 1.0004 both become 1000, while 1.0006
                // becomes 1001 and stays separate; Link compares geometry and does not need shared
                // vertices.
                var key = ((long)FloatMath.Round(p.X * inv), (long)FloatMath.Round(p.Y * inv), (long)FloatMath.Round(p.Z * inv));
                if (!weld.TryGetValue(key, out var index))
                {
                    weld[key] = index = verts.Count;
                    verts.Add(p);
                }

                // Welding can make neighbouring corners equal, which would leave edges of no
                // length; the loop after this one does the same where the ring closes.
                if (ring.Count == 0 || ring[^1] != index)
                {
                    ring.Add(index);
                }
            }

            while (ring.Count > 1 && ring[0] == ring[^1])
            {
                ring.RemoveAt(ring.Count - 1);
            }

            if (ring.Count < 3 || Area2(verts, ring) < 1e-6f)
            {
                continue;
            }

            polyVerts.AddRange(ring);
            polyFirst.Add(polyVerts.Count);
            areas.Add(area);
        }

        if (areas.Count == 0)
        {
            return null;
        }

        var links = Link(verts, polyFirst, polyVerts);
        var linkFirst = new int[areas.Count + 1];
        var target = new int[links.Count];
        var left = new Vector3[links.Count];
        var right = new Vector3[links.Count];
        var k = 0;
        // Sorting by source and then by target puts each polygon's links side by side, as
        // LinkFirst requires, and frees the result from the dictionary's order.
        foreach (var group in links.GroupBy(l => l.Key.From).OrderBy(g => g.Key))
        {
            foreach (var (key, (l, r, _)) in group.OrderBy(x => x.Key.To))
            {
                target[k] = key.To;
                left[k] = l;
                right[k] = r;
                k++;
            }

            // Only the end of a group is recorded, so polygons without links still hold 0 here.
            linkFirst[group.Key + 1] = k;
        }

        // Fills those gaps with the running maximum. With three polygons and the links 0→2 and
        // 2→0, the array goes from 0, 1, 0, 2 to 0, 1, 1, 2, which gives polygon 1 an empty range.
        for (var p = 1; p < linkFirst.Length; p++)
        {
            linkFirst[p] = Math.Max(linkFirst[p], linkFirst[p - 1]);
        }

        return new NavMesh([.. verts], [.. polyFirst], [.. polyVerts], [.. areas], linkFirst, target, left, right);
    }

    /// <summary>
    /// Finds at most one portal per direction for a pair of polygons. Polygons are filed in a grid
    /// over the ground plan, and each edge is compared only with those in the cells it touches.
    /// Portal points lie on the edge being tested, so the neighbour's surface may differ from them
    /// by up to Climb.
    /// </summary>
    private Dictionary<(int From, int To), (Vector3 Left, Vector3 Right, float Length)> Link(List<Vector3> verts, List<int> polyFirst, List<int> polyVerts)
    {
        var count = polyFirst.Count - 1;
        var min = new Vector3[count];
        var max = new Vector3[count];
        var totalArea = 0f;
        for (var p = 0; p < count; p++)
        {
            min[p] = new Vector3(float.MaxValue);
            max[p] = new Vector3(float.MinValue);
            for (var i = polyFirst[p]; i < polyFirst[p + 1]; i++)
            {
                min[p] = Vector3.Min(min[p], verts[polyVerts[i]]);
                max[p] = Vector3.Max(max[p], verts[polyVerts[i]]);
            }

            // The small padding keeps a very thin box from adding nothing to the total.
            totalArea += (max[p].X - min[p].X + 1e-3f) * (max[p].Z - min[p].Z + 1e-3f);
        }

        // The side of a square with the polygons' mean box area, so that a typical polygon covers
        // few cells; the floor of 0.5 stops tiny polygons from producing a huge number of them.
        var cell = Math.Max(0.5f, FloatMath.Sqrt(totalArea / count));
        var cells = new Dictionary<(int, int), List<int>>();
        for (var p = 0; p < count; p++)
        {
            foreach (var c in Cells(min[p], max[p], cell, 0.05f))
            {
                if (!cells.TryGetValue(c, out var list))
                {
                    cells[c] = list = [];
                }

                list.Add(p);
            }
        }

        const float eps = 0.02f;
        const float minPortal = 0.05f;
        var links = new Dictionary<(int, int), (Vector3, Vector3, float)>();
        var seen = new HashSet<int>();
        for (var a = 0; a < count; a++)
        {
            var first = polyFirst[a];
            var last = polyFirst[a + 1];
            for (int i = first, j = last - 1; i < last; j = i++)
            {
                var ea = verts[polyVerts[j]];
                var eb = verts[polyVerts[i]];
                seen.Clear();
                foreach (var c in Cells(Vector3.Min(ea, eb), Vector3.Max(ea, eb), cell, eps))
                {
                    if (!cells.TryGetValue(c, out var list))
                    {
                        continue;
                    }

                    foreach (var b in list)
                    {
                        // A polygon can be filed in several cells, and seen limits it to one visit
                        // per edge. The height test is a cheap first cut by boxes; the exact one
                        // at both portal ends follows below.
                        if (b == a || !seen.Add(b) || min[b].Y > Math.Max(ea.Y, eb.Y) + Climb || max[b].Y < Math.Min(ea.Y, eb.Y) - Climb)
                        {
                            continue;
                        }

                        if (!Clip(ea, eb, verts, polyVerts, polyFirst[b], polyFirst[b + 1], eps, out var t0, out var t1))
                        {
                            continue;
                        }

                        var p = Vector3.Lerp(ea, eb, t0);
                        var q = Vector3.Lerp(ea, eb, t1);
                        var len = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(q.X, q.Z));
                        // Contact at a corner gives a length near 0 and is no passage. Heights are
                        // compared at both ends because the surfaces may slope differently: an
                        // edge can meet a ramp at one end and be far below it at the other.
                        if (len < minPortal ||
                            Math.Abs(p.Y - PlaneHeight(verts, polyVerts, polyFirst[b], polyFirst[b + 1], p.X, p.Z)) > Climb ||
                            Math.Abs(q.Y - PlaneHeight(verts, polyVerts, polyFirst[b], polyFirst[b + 1], q.X, q.Z)) > Climb)
                        {
                            continue;
                        }

                        // Leaving a across its own edge p→q: q is on the left. Coming back, p is.
                        Keep(links, (a, b), q, p, len);
                        // Both directions are offered with the same length, so they are replaced
                        // together and remain mirror images of each other.
                        Keep(links, (b, a), p, q, len);
                    }
                }
            }
        }

        return links;
    }

    /// <summary>
    /// The same pair can turn up from edges of either polygon; the longest overlap wins, and on a
    /// tie the first one found stays.
    /// </summary>
    private static void Keep(Dictionary<(int, int), (Vector3, Vector3, float)> links, (int, int) key, Vector3 left, Vector3 right, float len)
    {
        if (!links.TryGetValue(key, out var known) || known.Item3 < len)
        {
            links[key] = (left, right, len);
        }
    }

    private static IEnumerable<(int, int)> Cells(Vector3 min, Vector3 max, float cell, float pad)
    {
        // Floor, unlike a plain cast, rounds negative values down: -0.2 / 0.5 belongs to cell -1,
        // not to cell 0 with its positive neighbours.
        var x0 = (int)FloatMath.Floor((min.X - pad) / cell);
        var x1 = (int)FloatMath.Floor((max.X + pad) / cell);
        var z0 = (int)FloatMath.Floor((min.Z - pad) / cell);
        var z1 = (int)FloatMath.Floor((max.Z + pad) / cell);
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                yield return (x, z);
            }
        }
    }

    /// <summary>Clips segment a→b (ground plan) to a convex polygon grown by <paramref name="eps"/>.</summary>
    private static bool Clip(Vector3 a, Vector3 b, List<Vector3> verts, List<int> polyVerts, int first, int last, float eps, out float t0, out float t1)
    {
        t0 = 0;
        t1 = 1;
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var length = FloatMath.Sqrt((dx * dx) + (dz * dz));
        for (int i = first, j = last - 1; i < last; j = i++)
        {
            var pa = verts[polyVerts[j]];
            var pb = verts[polyVerts[i]];
            // (nx, nz) points out of the polygon, given its winding, so a positive dist below
            // means that a lies outside this edge.
            var nx = pb.Z - pa.Z;
            var nz = pa.X - pb.X;
            var nl = FloatMath.Sqrt((nx * nx) + (nz * nz));
            if (nl < 1e-9f)
            {
                continue;
            }

            nx /= nl;
            nz /= nl;

            // An edge the segment runs along (within eps) does not cut it; the others cut it exactly.
            var dist = (nx * (a.X - pa.X)) + (nz * (a.Z - pa.Z));
            var denom = (nx * dx) + (nz * dz);
            // Here denom is the length times the sine of the angle between segment and edge, so
            // this catches angles below about 0.001 radians, where the division would be unstable.
            if (Math.Abs(denom) < 1e-3f * length)
            {
                if (dist > eps)
                {
                    return false;
                }

                continue;
            }

            var t = -dist / denom;
            // Moving along the normal means leaving the polygon, which lowers the end; moving
            // against it means entering, which raises the start. A segment from x = 0 to 4 across
            // a square from x = 1 to 3 keeps t from 0.25 to 0.75.
            if (denom > 0)
            {
                t1 = Math.Min(t1, t);
            }
            else
            {
                t0 = Math.Max(t0, t);
            }

            if (t0 >= t1)
            {
                return false;
            }
        }

        return true;
    }

    private static float PlaneHeight(List<Vector3> verts, List<int> polyVerts, int first, int last, float x, float z)
    {
        var a = verts[polyVerts[first]];
        var b = verts[polyVerts[first + 1]];
        var c = verts[polyVerts[last - 1]];
        var n = Vector3.Cross(b - a, c - a);
        // Uses the plane through the first, second and last corners. The sign of n cancels in the
        // quotient, so the winding does not matter; a vertical plane gives the first corner's
        // height.
        return Math.Abs(n.Y) < 1e-9f ? a.Y : a.Y - (((n.X * (x - a.X)) + (n.Z * (z - a.Z))) / n.Y);
    }

    /// <summary>
    /// The signed area in (x, z), already halved in spite of the name: (0,0), (1,0), (0,1) gives
    /// 0.5, and the reverse order gives -0.5.
    /// </summary>
    private static float Area2(List<Vector3> verts, List<int> ring)
    {
        var sum = 0f;
        for (int i = 0, j = ring.Count - 1; i < ring.Count; j = i++)
        {
            sum += (verts[ring[j]].X * verts[ring[i]].Z) - (verts[ring[i]].X * verts[ring[j]].Z);
        }

        return sum * 0.5f;
    }

    /// <summary>Cuts the obstacle's grown plan out of a convex polygon; the convex pieces outside it go to <paramref name="into"/>.</summary>
    private void Subtract(List<Vector3> poly, Obstacle o, List<List<Vector3>> into)
    {
        float pMinY = float.MaxValue, pMaxY = float.MinValue, pMinX = float.MaxValue, pMaxX = float.MinValue, pMinZ = float.MaxValue, pMaxZ = float.MinValue;
        foreach (var v in poly)
        {
            (pMinY, pMaxY) = (Math.Min(pMinY, v.Y), Math.Max(pMaxY, v.Y));
            (pMinX, pMaxX) = (Math.Min(pMinX, v.X), Math.Max(pMaxX, v.X));
            (pMinZ, pMaxZ) = (Math.Min(pMinZ, v.Z), Math.Max(pMaxZ, v.Z));
        }

        // An obstacle whose underside is at most Climb above the polygon's highest point still
        // cuts it. With Climb 0.4 and level ground at 0, a box starting at 0.3 cuts, while one
        // starting at 0.5 leaves the ground whole. Heights are compared for the polygon as a
        // whole, and boxes that only touch in plan do not count.
        if (pMaxY < o.MinY - Climb || pMinY > o.MaxY || pMaxX <= o.MinX || pMinX >= o.MaxX || pMaxZ <= o.MinZ || pMinZ >= o.MaxZ)
        {
            into.Add(poly);
            return;
        }

        var rest = poly;
        // Each plan edge splits off what lies to its right, and only the left part goes on to the
        // next edge. The pieces therefore do not overlap, and what remains after the last edge
        // lies inside the obstacle and is discarded. A square hole in the middle of a large
        // polygon leaves four pieces.
        for (int i = 0, j = o.Plan.Count - 1; i < o.Plan.Count; j = i++)
        {
            var a = o.Plan[j];
            var b = o.Plan[i];
            var outside = ClipHalf(rest, a, b, keepLeft: false);
            rest = ClipHalf(rest, a, b, keepLeft: true);
            if (outside.Count >= 3)
            {
                into.Add(outside);
            }

            // Nothing of the polygon lies inside the obstacle, and all of it has already been
            // handed out.
            if (rest.Count < 3)
            {
                return;
            }
        }
    }

    /// <summary>The part of a convex polygon left (or right) of the line a→b, heights carried along the edges.</summary>
    private static List<Vector3> ClipHalf(List<Vector3> poly, Vector2 a, Vector2 b, bool keepLeft)
    {
        // Cutting a convex polygon with one line adds at most one corner, hence the capacity.
        var result = new List<Vector3>(poly.Count + 1);
        var ex = b.X - a.X;
        var ez = b.Y - a.Y;
        float Side(Vector3 p)
        {
            var s = (ex * (p.Z - a.Y)) - (ez * (p.X - a.X));
            return keepLeft ? s : -s;
        }

        for (var i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            var sp = Side(p);
            var sq = Side(q);
            // A corner exactly on the line goes to both halves, and the strict signs below then
            // add no second point for it.
            if (sp >= 0)
            {
                result.Add(p);
            }

            if ((sp > 0 && sq < 0) || (sp < 0 && sq > 0))
            {
                // Side is linear along the edge, so sp = 3 and sq = -1 put the cut at 3 / 4 of the
                // way. Negating both values gives the same quotient, so the two halves get an
                // identical point.
                result.Add(Vector3.Lerp(p, q, sp / (sp - sq)));
            }
        }

        return result;
    }

    /// <summary>
    /// Moves each edge outwards by r while keeping the number and order of corners, which Subtract
    /// relies on. Corners stay pointed, so they move further than r.
    /// </summary>
    private static List<Vector2> Grow(List<Vector2> hull, float r)
    {
        if (r <= 0)
        {
            return hull;
        }

        var grown = new List<Vector2>(hull.Count);
        for (var i = 0; i < hull.Count; i++)
        {
            var prev = hull[(i + hull.Count - 1) % hull.Count];
            var cur = hull[i];
            var nxt = hull[(i + 1) % hull.Count];
            var n1 = Outward(prev, cur);
            var n2 = Outward(cur, nxt);
            var bis = n1 + n2;
            var scale = 1f + Vector2.Dot(n1, n2);
            // Dividing by 1 + n1·n2 puts the corner at distance r from both edges: for a right
            // angle with r = 0.4 it moves 0.4 along each normal. At a needle-sharp corner the
            // divisor nears 0 and the point would fly off, so only the first normal is used.
            grown.Add(scale > 1e-3f ? cur + (bis * (r / scale)) : cur + (n1 * r));
        }

        return grown;
    }

    private static Vector2 Outward(Vector2 a, Vector2 b)
    {
        // The right-hand side of a→b, which is outside for the counter-clockwise hull. Coincident
        // points give zero instead of NaN.
        var n = new Vector2(b.Y - a.Y, a.X - b.X);
        return n.LengthSquared() > 0 ? Vector2.Normalize(n) : Vector2.Zero;
    }

    /// <summary>Counter-clockwise hull (monotone chain).</summary>
    private static List<Vector2> ConvexHull(List<Vector2> pts)
    {
        pts = [.. pts.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y)];
        if (pts.Count < 3)
        {
            return pts;
        }

        var hull = new Vector2[pts.Count * 2];
        var k = 0;
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => ((a.X - o.X) * (b.Y - o.Y)) - ((a.Y - o.Y) * (b.X - o.X));
        foreach (var p in pts)
        {
            // Popping at 0 as well removes points in the middle of a straight side. Points that
            // all lie in one line end up as two, which AddObstacle turns away.
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p) <= 0)
            {
                k--;
            }

            hull[k++] = p;
        }

        // Goes back over the points to build the other chain; lower keeps the pops from eating
        // into the finished first chain.
        for (int i = pts.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0)
            {
                k--;
            }

            hull[k++] = pts[i];
        }

        // The second chain ends on the starting point again, so the last entry is left out.
        return [.. hull[..(k - 1)]];
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The plan box is computed once, at construction, and does not follow later changes to the
    /// list. Min and Max throw on an empty plan, which the three-point check in AddObstacle rules
    /// out.
    /// </summary>
    private sealed record Obstacle(List<Vector2> Plan, float MinY, float MaxY)
    {
        public float MinX { get; } = Plan.Min(p => p.X);

        public float MaxX { get; } = Plan.Max(p => p.X);

        public float MinZ { get; } = Plan.Min(p => p.Y);

        public float MaxZ { get; } = Plan.Max(p => p.Y);
    }
}
