/*
 * Answers spatial questions on one NavMesh with flat arrays indexed by polygon. FindNearest turns
 * a free point into a polygon and a position, and the point-based FindPath and RayCast begin with
 * it. FindPath then runs Search, follows the parent chain back into a corridor of polygons, and
 * lets Funnel turn the corridor's portals into corners. RayCast and MoveAlongSurface share Walk,
 * which steps from polygon to polygon in X and Z; heights are read from the mesh afterwards. The
 * arrays keep stale entries between calls, and generation stamps tell which belong to the running
 * search, so one search must end before the next begins.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Searches on one mesh: nearest point, path (polygon search, then string pulling through the
/// portals into corners), ray along the mesh, and moves that stay on it. Buffers are sized to
/// the mesh once and reused, so queries do not allocate; every search is bounded by the
/// mesh's size (and a node budget for paths). Main thread only.
/// </summary>
public sealed class NavQuery
{
    /// <summary>
    /// 65536 expansions; a search that runs out of them ends as a partial path.
    /// </summary>
    public const int DefaultMaxNodes = 1 << 16;

    private readonly NavMesh mesh;
    /// <summary>
    /// Cost from the start to the polygon's entry point. Like f, entry, parent and parentLink, it
    /// means something only where openStamp equals searchGen.
    /// </summary>
    private readonly float[] g;
    /// <summary>
    /// The heap's key: g plus the estimated cost still to go.
    /// </summary>
    private readonly float[] f;
    private readonly int[] parent;
    /// <summary>
    /// Index of the link through which the polygon was entered from its parent, or -1 for the
    /// start; FindPath copies it into corridorLinks so Funnel can find the portal.
    /// </summary>
    private readonly int[] parentLink;
    private readonly Vector3[] entry;
    /// <summary>
    /// A polygon is open or closed only if its stamp equals searchGen, so a new search starts clean
    /// by raising one number instead of clearing arrays.
    /// </summary>
    private readonly int[] openStamp;
    private readonly int[] closedStamp;
    /// <summary>
    /// Slot of each open polygon in the heap. Every move in the heap must update it, because Search
    /// uses it to find a polygon whose cost has dropped.
    /// </summary>
    private readonly int[] heapIndex;
    private readonly int[] heap;
    private readonly int[] visitStamp;
    private readonly int[] corridor;
    /// <summary>
    /// Entry i is the link from corridor[i - 1] into corridor[i], so entry 0 is unused.
    /// </summary>
    private readonly int[] corridorLinks;
    private int heapCount;
    private int corridorCount;
    private int searchGen;
    private int visitGen;

    internal NavQuery(NavMesh mesh)
    {
        this.mesh = mesh;
        // At least one element, so the arrays exist even for a mesh without polygons. One slot per
        // polygon is enough for the heap, since a search pushes a polygon at most once.
        var n = Math.Max(1, mesh.PolyCount);
        g = new float[n];
        f = new float[n];
        parent = new int[n];
        parentLink = new int[n];
        entry = new Vector3[n];
        openStamp = new int[n];
        closedStamp = new int[n];
        heapIndex = new int[n];
        heap = new int[n];
        visitStamp = new int[n];
        corridor = new int[n];
        corridorLinks = new int[n];
    }

    /// <summary>How far from the mesh the ends of a path, a ray or a placement may be and still count as on it.</summary>
    public float SnapDistance { get; set; } = 2f;

    /// <summary>The polygons the last path passes through, from start to end.</summary>
    public ReadOnlySpan<int> LastCorridor => corridor.AsSpan(0, corridorCount);

    /// <summary>Polygons expanded by the last path search.</summary>
    public int LastExpanded { get; private set; }

    /// <summary>The mesh point nearest to <paramref name="point"/> within <paramref name="maxDistance"/> (inclusive), on a polygon of the areas.</summary>
    public bool FindNearest(Vector3 point, float maxDistance, int areaMask, out NavPoint nearest)
    {
        nearest = new NavPoint(point, -1);
        // Written as a negated comparison so that NaN is refused along with negative distances.
        if (!IsFinite(point) || !(maxDistance >= 0) || mesh.PolyCount == 0)
        {
            return false;
        }

        var grid = mesh.Grid;
        // The cap keeps the square finite, so an infinite maxDistance still works as a very wide
        // search.
        var range = Math.Min(maxDistance, 1e6f);
        var best2 = range * range;
        var best = -1;
        var bestPoint = point;
        NextVisit();
        var cx = grid.CellX(point.X);
        var cz = grid.CellZ(point.Z);
        // Visits the cells in square rings around the point's cell. Each find shrinks best2, and
        // the next ring's limits are computed from the smaller reach, so a near hit ends the
        // search early.
        for (var r = 0; ; r++)
        {
            var reach = FloatMath.Sqrt(best2);
            var x0 = grid.CellX(point.X - reach);
            var x1 = grid.CellX(point.X + reach);
            var z0 = grid.CellZ(point.Z - reach);
            var z1 = grid.CellZ(point.Z + reach);
            // The square around the reach misses the grid completely, so no cell can hold a nearer
            // polygon.
            if (point.X + reach < grid.MinX || point.Z + reach < grid.MinZ ||
                point.X - reach > grid.MinX + (grid.Width * grid.CellSize) || point.Z - reach > grid.MinZ + (grid.Depth * grid.CellSize))
            {
                break;
            }

            for (var z = cz - r; z <= cz + r; z++)
            {
                if (z < z0 || z > z1)
                {
                    continue;
                }

                var edgeRow = z == cz - r || z == cz + r;
                // The ring's top and bottom rows visit every cell, the rows between only their two
                // side cells. For r = 2 that is 2 × 5 + 3 × 2 = 16 cells. The Max keeps the step
                // from being zero.
                for (var x = cx - r; x <= cx + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                {
                    if (x < x0 || x > x1)
                    {
                        continue;
                    }

                    var cell = (z * grid.Width) + x;
                    for (var i = grid.CellFirst[cell]; i < grid.CellFirst[cell + 1]; i++)
                    {
                        var p = grid.CellPolys[i];
                        // A polygon can be listed in several cells; the stamp has it tested once
                        // per query.
                        if (visitStamp[p] == visitGen)
                        {
                            continue;
                        }

                        visitStamp[p] = visitGen;
                        // The box distance is a cheap lower bound that spares the exact
                        // ClosestPoint call for polygons that cannot win.
                        if (((areaMask >> mesh.PolyArea[p]) & 1) == 0 || BoxDistanceSquared(point, mesh.PolyMin[p], mesh.PolyMax[p]) > best2)
                        {
                            continue;
                        }

                        var q = mesh.ClosestPoint(p, point);
                        var d2 = Vector3.DistanceSquared(q, point);
                        // Less-or-equal makes the limit inclusive: a polygon exactly at
                        // maxDistance counts, and among equal distances the last one tested wins.
                        if (d2 <= best2)
                        {
                            best2 = d2;
                            best = p;
                            bestPoint = q;
                        }
                    }
                }
            }

            // The ring now encloses every cell within reach, so further rings would only visit
            // skipped cells.
            if (cx - r <= x0 && cx + r >= x1 && cz - r <= z0 && cz + r >= z1)
            {
                break;
            }
        }

        if (best < 0)
        {
            return false;
        }

        nearest = new NavPoint(bestPoint, best);
        return true;
    }

    /// <summary>A path between two points, each first put on the mesh within <see cref="SnapDistance"/>.</summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 end, int areaMask, NavPath path, int maxNodes = DefaultMaxNodes)
    {
        // Cleared before the lookups, so a failed snap leaves an empty, invalid path and an empty
        // corridor rather than the last results.
        path.Clear();
        corridorCount = 0;
        if (!FindNearest(start, SnapDistance, areaMask, out var s) || !FindNearest(end, SnapDistance, areaMask, out var e))
        {
            return NavPathStatus.Invalid;
        }

        return FindPath(s, e, areaMask, path, maxNodes);
    }

    /// <summary>
    /// Takes ends already on the mesh, so no snapping is done and SnapDistance plays no part. The
    /// start polygon's area is not tested against the mask; Search tests only the polygons it
    /// enters.
    /// </summary>
    public NavPathStatus FindPath(NavPoint start, NavPoint end, int areaMask, NavPath path, int maxNodes = DefaultMaxNodes)
    {
        path.Clear();
        corridorCount = 0;
        if (!start.IsValid || !end.IsValid || start.Poly >= mesh.PolyCount || end.Poly >= mesh.PolyCount ||
            !IsFinite(start.Position) || !IsFinite(end.Position))
        {
            return NavPathStatus.Invalid;
        }

        var found = Search(start, end, areaMask, Math.Max(1, maxNodes), out var last);
        // Without a route the path ends at the point of the last polygon nearest to the wanted
        // end.
        var endPoint = found ? end.Position : mesh.ClosestPoint(last, end.Position);
        var count = 0;
        // Follows the parents from the last polygon back to the start, which gives the corridor in
        // reverse order; the length check keeps it inside the buffer.
        for (var p = last; p >= 0; p = parent[p])
        {
            corridor[count++] = p;
            if (p == start.Poly || count >= corridor.Length)
            {
                break;
            }
        }

        Array.Reverse(corridor, 0, count);
        corridorCount = count;
        for (var i = 1; i < count; i++)
        {
            corridorLinks[i] = parentLink[corridor[i]];
        }

        Funnel(start.Position, endPoint, count, path);
        path.Status = found ? NavPathStatus.Complete : NavPathStatus.Partial;
        return path.Status;
    }

    /// <summary>
    /// Walks the mesh's ground plan from <paramref name="start"/> towards <paramref name="end"/>. True when a boundary stops it
    /// first; the hit holds where it stopped either way. False with an invalid hit when the start is not on the mesh.
    /// </summary>
    public bool RayCast(Vector3 start, Vector3 end, int areaMask, out NavRayHit hit)
    {
        hit = new NavRayHit(false, start, Vector3.Zero, 0, -1);
        // Only the end needs a check here, as FindNearest refuses a start that is not finite.
        if (!IsFinite(end) || !FindNearest(start, SnapDistance, areaMask, out var s))
        {
            return false;
        }

        var blocked = Walk(s.Poly, s.Position, end, areaMask, out var poly, out var t, out var normal);
        var d = end - s.Position;
        // The ray runs from the snapped start, and t is the share covered: from X = 2 towards X =
        // 10 with t = 0.25 it stops at X = 4. Height comes from the polygon, not from the ray.
        var x = s.Position.X + (d.X * t);
        var z = s.Position.Z + (d.Z * t);
        var at = new Vector3(x, mesh.HeightAt(poly, x, z), z);
        hit = new NavRayHit(blocked, at, normal, Vector3.Distance(s.Position, at), poly);
        return blocked;
    }

    /// <summary>Moves from a mesh point towards a target, sliding along boundaries; the result stays on the mesh.</summary>
    public NavPoint MoveAlongSurface(NavPoint from, Vector3 target, int areaMask)
    {
        if (!from.IsValid || from.Poly >= mesh.PolyCount || !IsFinite(target) || !IsFinite(from.Position))
        {
            return from;
        }

        var pos = from.Position;
        var poly = from.Poly;
        var goal = target;
        // Each pass walks until a wall and then redirects what is left along it. Four passes bound
        // the work in a corner where walls keep turning the move; the last position reached is
        // returned.
        for (var slide = 0; slide < 4; slide++)
        {
            var blocked = Walk(poly, pos, goal, areaMask, out var endPoly, out var t, out var normal);
            var d = goal - pos;
            var x = pos.X + (d.X * t);
            var z = pos.Z + (d.Z * t);
            poly = endPoly;
            if (!blocked)
            {
                return new NavPoint(new Vector3(x, mesh.HeightAt(poly, x, z), z), poly);
            }

            // Keep the part of the move along the wall, from just inside it.
            var rest = new Vector3(goal.X - x, 0, goal.Z - z);
            // Removes the part pointing into the wall: a rest of (3, 0, 4) against the normal (0,
            // 0, -1) becomes (3, 0, 0).
            rest -= normal * Vector3.Dot(rest, normal);
            // The normal points into the mesh, so this small step takes the next walk's start off
            // the wall's edge.
            x += normal.X * 1e-3f;
            z += normal.Z * 1e-3f;
            pos = new Vector3(x, mesh.HeightAt(poly, x, z), z);
            // Less than 1e-5 units remain, as when the move meets the wall head-on.
            if (rest.LengthSquared() < 1e-10f)
            {
                break;
            }

            goal = pos + rest;
        }

        return new NavPoint(pos, poly);
    }

    /// <summary>The polygon's height under a point, for keeping an agent on the surface.</summary>
    public float HeightAt(int poly, float x, float z) => mesh.HeightAt(poly, x, z);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Zero inside the box. Clamping gives the box's nearest point, so X = 5 against a box ending
    /// at X = 3 yields 4.
    /// </summary>
    private static float BoxDistanceSquared(Vector3 p, Vector3 min, Vector3 max) =>
        Vector3.DistanceSquared(p, Vector3.Clamp(p, min, max));

    private void NextVisit()
    {
        // Stamps start at zero and the first generation is 1, so fresh entries never match. Before
        // the counter could overflow, the stamps are cleared and counting restarts at 1.
        if (++visitGen == int.MaxValue)
        {
            Array.Clear(visitStamp);
            visitGen = 1;
        }
    }

    /// <summary>
    /// A* over polygons, ordered by f. Returns true with last set to the end polygon, or false with
    /// last set to the entered polygon whose entry point has the smallest estimate to the target.
    /// The route can be read back through parent until the next search.
    /// </summary>
    private bool Search(NavPoint start, NavPoint end, int areaMask, int maxNodes, out int last)
    {
        if (++searchGen == int.MaxValue)
        {
            Array.Clear(openStamp);
            Array.Clear(closedStamp);
            searchGen = 1;
        }

        var gen = searchGen;
        // The cheapest allowed area prices the remaining straight line. With allowed costs 1 and 3
        // and 10 units to go, the estimate is 10, never more than the real cost of that line.
        var minCost = float.MaxValue;
        for (var a = 0; a < NavMesh.AreaCount; a++)
        {
            if (((areaMask >> a) & 1) != 0)
            {
                minCost = Math.Min(minCost, mesh.AreaCosts[a]);
            }
        }

        heapCount = 0;
        var s = start.Poly;
        g[s] = 0;
        entry[s] = start.Position;
        parent[s] = -1;
        parentLink[s] = -1;
        f[s] = Vector3.Distance(start.Position, end.Position) * minCost;
        openStamp[s] = gen;
        Push(s);
        last = s;
        var bestH = f[s];
        var expanded = 0;
        var target = end.Position;
        while (heapCount > 0)
        {
            var cur = Pop();
            closedStamp[cur] = gen;
            // Tested before the expansion is counted, so a start and end on the same polygon
            // succeed with zero expansions.
            if (cur == end.Poly)
            {
                last = cur;
                LastExpanded = expanded;
                return true;
            }

            if (++expanded > maxNodes)
            {
                break;
            }

            var from = entry[cur];
            var curCost = mesh.AreaCosts[mesh.PolyArea[cur]];
            for (var l = mesh.LinkFirst[cur]; l < mesh.LinkFirst[cur + 1]; l++)
            {
                var nb = mesh.LinkTarget[l];
                if (closedStamp[nb] == gen || ((areaMask >> mesh.PolyArea[nb]) & 1) == 0)
                {
                    continue;
                }

                // Distance is measured between portal crossings, not polygon centres, which would
                // distort the cost across large polygons.
                var mid = PortalPoint(from, target, mesh.LinkLeft[l], mesh.LinkRight[l]);
                var cost = g[cur] + (Vector3.Distance(from, mid) * curCost);
                // Entering the end polygon also pays for the last leg, at that polygon's own rate:
                // 4 units at cost 2, then 3 at cost 1, make 11.
                if (nb == end.Poly)
                {
                    cost += Vector3.Distance(mid, target) * mesh.AreaCosts[mesh.PolyArea[nb]];
                }

                var isOpen = openStamp[nb] == gen;
                if (isOpen && cost >= g[nb])
                {
                    continue;
                }

                var h = Vector3.Distance(mid, target) * minCost;
                g[nb] = cost;
                f[nb] = cost + h;
                entry[nb] = mid;
                parent[nb] = cur;
                parentLink[nb] = l;
                // Strictly nearer only, so the start polygon stays the fallback when no entered
                // polygon improves on it.
                if (h < bestH)
                {
                    bestH = h;
                    last = nb;
                }

                if (isOpen)
                {
                    Up(heapIndex[nb]);
                }
                else
                {
                    openStamp[nb] = gen;
                    Push(nb);
                }
            }
        }

        LastExpanded = expanded;
        return false;
    }

    /// <summary>
    /// String pulling: keeps a wedge from the apex to the left and right portal ends and narrows it
    /// portal by portal. When one side crosses the other, the crossed side's point becomes a corner
    /// and the next apex.
    /// </summary>
    private void Funnel(Vector3 start, Vector3 end, int count, NavPath path)
    {
        path.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        // Index 0 stands for the start and index count for the end. Three polygons give links at 1
        // and 2 and the end at 3.
        var portals = count + 1;

        // Each restart moves the apex forward, so the walk is bounded by portals².
        var budget = (portals * portals) + 16;
        for (var i = 1; i < portals && budget-- > 0; i++)
        {
            GetPortal(i, count, end, out var pl, out var pr);

            // Right side: tighten while inside, or the left corner becomes the apex.
            if (Cross(apex, right, pr) >= 0f)
            {
                // After a restart both sides lie on the apex and the wedge has no width, so the
                // Same test lets the next portal open it.
                if (Same(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    AddCorner(path, left);
                    apex = right = left;
                    apexIndex = rightIndex = leftIndex;
                    // Goes back to the portal that supplied the corner; the loop's increment then
                    // resumes with the one after it.
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(path, right);
                    apex = left = right;
                    apexIndex = leftIndex = rightIndex;
                    i = apexIndex;
                }
            }
        }

        AddCorner(path, end);
        // AddCorner drops an end that coincides with the start, so it is added here to keep at
        // least two corners in every computed path.
        if (path.CornerCount == 1)
        {
            path.Add(end);
        }
    }

    private void GetPortal(int i, int count, Vector3 end, out Vector3 left, out Vector3 right)
    {
        // The end acts as a portal of zero width, which forces the wedge to close on it.
        if (i >= count)
        {
            left = right = end;
            return;
        }

        var l = corridorLinks[i];
        left = mesh.LinkLeft[l];
        right = mesh.LinkRight[l];
    }

    private static void AddCorner(NavPath path, Vector3 p)
    {
        // Skips a point within 1e-4 units of the last corner, as when neighbouring portals share a
        // vertex.
        if (path.CornerCount == 0 || Vector3.DistanceSquared(path[path.CornerCount - 1], p) > 1e-8f)
        {
            path.Add(p);
        }
    }

    /// <summary>Twice the signed area of a, b, c seen from above: positive when c lies left of a→b.</summary>
    internal static float Cross(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - a.Z)) - ((c.X - a.X) * (b.Z - a.Z));

    private static bool Same(Vector3 a, Vector3 b) => Math.Abs(a.X - b.X) < 1e-6f && Math.Abs(a.Z - b.Z) < 1e-6f;

    /// <summary>Walks in the ground plan; <paramref name="t"/> is the share of the way covered.</summary>
    private bool Walk(int poly, Vector3 p0, Vector3 end, int areaMask, out int endPoly, out float t, out Vector3 normal)
    {
        var dx = end.X - p0.X;
        var dz = end.Z - p0.Z;
        normal = Vector3.Zero;
        endPoly = poly;
        t = 0;
        var previous = -1;
        // Visits at most PolyCount + 1 polygons, so rounding at shared corners cannot make the
        // walk circle forever.
        for (var iter = 0; iter <= mesh.PolyCount; iter++)
        {
            var tExit = float.MaxValue;
            var exitEdge = -1;
            var first = mesh.PolyFirst[poly];
            var last = mesh.PolyFirst[poly + 1];
            for (int i = first, j = last - 1; i < last; j = i++)
            {
                var a = mesh.Verts[mesh.PolyVerts[j]];
                var b = mesh.Verts[mesh.PolyVerts[i]];
                var nx = b.Z - a.Z;
                var nz = a.X - b.X;
                var denom = (nx * dx) + (nz * dz);
                // (nx, nz) points out of the polygon, given vertices wound with the inside on the
                // left in Cross's sense. Only edges the move heads out through can be the exit,
                // and the nearest of them is.
                if (denom > 1e-12f)
                {
                    var te = ((nx * (a.X - p0.X)) + (nz * (a.Z - p0.Z))) / denom;
                    if (te < tExit)
                    {
                        tExit = te;
                        exitEdge = j;
                    }
                }
            }

            endPoly = poly;
            // Either the end lies within this polygon, or the move has practically no length in X
            // and Z; both count as fully covered.
            if (exitEdge < 0 || tExit >= 1f)
            {
                t = 1f;
                return false;
            }

            // Rounding can put an exit slightly behind the last one; the Max keeps progress from
            // running backwards.
            t = Math.Max(t, tExit);
            var px = p0.X + (dx * t);
            var pz = p0.Z + (dz * t);
            var next = -1;
            for (var l = mesh.LinkFirst[poly]; l < mesh.LinkFirst[poly + 1]; l++)
            {
                var nb = mesh.LinkTarget[l];
                // The crossing point lies on the edge shared with the polygon just left, so
                // without this test the walk could step straight back.
                if (nb == previous || ((areaMask >> mesh.PolyArea[nb]) & 1) == 0)
                {
                    continue;
                }

                if (OnSegmentXZ(px, pz, mesh.LinkLeft[l], mesh.LinkRight[l]) && mesh.ContainsXZ(nb, px, pz, 1e-3f))
                {
                    next = nb;
                    break;
                }
            }

            if (next < 0)
            {
                var ea = mesh.Verts[mesh.PolyVerts[exitEdge]];
                var eb = mesh.Verts[mesh.PolyVerts[exitEdge + 1 < last ? exitEdge + 1 : first]];
                // The wall's normal faces back into the mesh.
                var n = new Vector3(ea.Z - eb.Z, 0, eb.X - ea.X);
                normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.Zero;
                return true;
            }

            previous = poly;
            poly = next;
        }

        // Out of steps: reported as blocked at the last crossing, with a zero normal.
        return true;
    }

    /// <summary>Where the straight line from → target crosses the portal, clamped to it: a tighter cost than the portal's middle.</summary>
    private static Vector3 PortalPoint(Vector3 from, Vector3 target, Vector3 left, Vector3 right)
    {
        var ex = left.X - right.X;
        var ez = left.Z - right.Z;
        var dx = target.X - from.X;
        var dz = target.Z - from.Z;
        var den = (dx * ez) - (dz * ex);
        var s = 0.5f;
        // A line parallel to the portal, or one without length, has no single crossing, so the
        // middle is used. Otherwise s runs from 0 at right to 1 at left, and a line passing
        // outside clamps to the nearer end: s = 1.5 gives left.
        if (Math.Abs(den) > 1e-9f)
        {
            s = Math.Clamp((((right.X - from.X) * dz) - ((right.Z - from.Z) * dx)) / den, 0f, 1f);
        }

        return right + ((left - right) * s);
    }

    private static bool OnSegmentXZ(float px, float pz, Vector3 a, Vector3 b)
    {
        var ex = b.X - a.X;
        var ez = b.Z - a.Z;
        var len2 = (ex * ex) + (ez * ez);
        // A portal without length is treated as its point a. The tolerance below is squared, about
        // 0.003 units.
        var s = len2 > 0 ? Math.Clamp((((px - a.X) * ex) + ((pz - a.Z) * ez)) / len2, 0f, 1f) : 0f;
        var qx = a.X + (ex * s) - px;
        var qz = a.Z + (ez * s) - pz;
        return (qx * qx) + (qz * qz) < 1e-5f;
    }

    private void Push(int node)
    {
        heap[heapCount] = node;
        heapIndex[node] = heapCount;
        Up(heapCount++);
    }

    private int Pop()
    {
        var top = heap[0];
        // The last leaf fills the root and then sinks. When the heap becomes empty this copies the
        // slot onto itself and Down returns at once.
        heap[0] = heap[--heapCount];
        heapIndex[heap[0]] = 0;
        Down(0);
        return top;
    }

    private void Up(int i)
    {
        var node = heap[i];
        var key = f[node];
        // Parents shift down into the gap and the node is written once at the end; equal keys stop
        // the climb.
        while (i > 0)
        {
            var p = (i - 1) >> 1;
            var pn = heap[p];
            if (f[pn] <= key)
            {
                break;
            }

            heap[i] = pn;
            heapIndex[pn] = i;
            i = p;
        }

        heap[i] = node;
        heapIndex[node] = i;
    }

    private void Down(int i)
    {
        if (heapCount == 0)
        {
            return;
        }

        var node = heap[i];
        var key = f[node];
        while (true)
        {
            var c = (2 * i) + 1;
            if (c >= heapCount)
            {
                break;
            }

            // Picks the child with the smaller key, so the one moved up is not above a smaller
            // sibling.
            if (c + 1 < heapCount && f[heap[c + 1]] < f[heap[c]])
            {
                c++;
            }

            if (f[heap[c]] >= key)
            {
                break;
            }

            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }

        heap[i] = node;
        heapIndex[node] = i;
    }
}
