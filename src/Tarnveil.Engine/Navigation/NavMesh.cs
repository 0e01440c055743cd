/*
 * Stores walkable polygons and the portals between them in flat arrays, and answers geometric
 * questions about one polygon: its height at a point, whether it holds a point, and its nearest
 * point. Polygon p owns the entries of PolyVerts from PolyFirst[p] up to PolyFirst[p + 1], and
 * LinkFirst divides the link arrays in the same way. The constructor derives centres, planes and
 * boxes from those arrays, so ToBytes leaves them out and ReadOrThrow regains them by calling it.
 * Read turns malformed data into a logged null. After construction this class changes only the
 * area costs and the lazily made query.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A navigation mesh: convex walkable polygons (counter-clockwise seen from above), each in one
/// area (0-31), joined by portals. Built by <see cref="NavMeshBuilder"/>; stored in scene bundles.
/// Queries go through <see cref="Query"/>, which reuses its buffers: none allocates.
/// </summary>
public sealed class NavMesh
{
    public const int AreaCount = 32;
    public const int AllAreas = -1;

    internal readonly Vector3[] Verts;
    /// <summary>
    /// Has one entry more than there are polygons: the last is the end of the final polygon, so
    /// PolyFirst[p + 1] needs no special case. Two triangles give 0, 3, 6.
    /// </summary>
    internal readonly int[] PolyFirst;
    internal readonly int[] PolyVerts;
    internal readonly byte[] PolyArea;
    /// <summary>
    /// Start of each polygon's links, again with a closing entry; two equal neighbours mean a
    /// polygon without links.
    /// </summary>
    internal readonly int[] LinkFirst;
    /// <summary>
    /// Runs in parallel with LinkLeft and LinkRight: one index gives the polygon reached and both
    /// ends of the portal crossed on the way.
    /// </summary>
    internal readonly int[] LinkTarget;
    internal readonly Vector3[] LinkLeft;
    internal readonly Vector3[] LinkRight;
    internal readonly Vector3[] Centers;
    /// <summary>
    /// Unit normal in X, Y, Z and the plane's distance in W: Dot(normal, point) = W for points on
    /// the plane. The constructor turns the normal so that its Y is not negative.
    /// </summary>
    internal readonly Vector4[] Planes;
    internal readonly Vector3[] PolyMin;
    internal readonly Vector3[] PolyMax;
    /// <summary>
    /// A run-time setting that ToBytes does not write, so a mesh read back starts with 1 for each
    /// area.
    /// </summary>
    internal readonly float[] AreaCosts = new float[AreaCount];

    private const uint Magic = 0x4D4E5654; // "TVNM"
    private const int Version = 1;

    private NavQuery? query;

    /// <summary>
    /// Keeps the arrays it is given without copying them. Both ReadOrThrow and the builder hand
    /// over polygons of at least three vertices; an empty one would make the centre below divide by
    /// zero.
    /// </summary>
    internal NavMesh(Vector3[] verts, int[] polyFirst, int[] polyVerts, byte[] polyArea, int[] linkFirst, int[] linkTarget, Vector3[] linkLeft, Vector3[] linkRight)
    {
        Verts = verts;
        PolyFirst = polyFirst;
        PolyVerts = polyVerts;
        PolyArea = polyArea;
        LinkFirst = linkFirst;
        LinkTarget = linkTarget;
        LinkLeft = linkLeft;
        LinkRight = linkRight;
        Array.Fill(AreaCosts, 1f);
        var n = PolyCount;
        Centers = new Vector3[n];
        Planes = new Vector4[n];
        PolyMin = new Vector3[n];
        PolyMax = new Vector3[n];
        var boundsMin = new Vector3(float.MaxValue);
        var boundsMax = new Vector3(float.MinValue);
        for (var p = 0; p < n; p++)
        {
            var sum = Vector3.Zero;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = polyFirst[p]; i < polyFirst[p + 1]; i++)
            {
                var v = verts[polyVerts[i]];
                sum += v;
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            // The mean of the corners, not the centroid by area: it stays inside a convex polygon,
            // but extra corners along one side pull it that way.
            Centers[p] = sum / (polyFirst[p + 1] - polyFirst[p]);
            PolyMin[p] = min;
            PolyMax[p] = max;
            boundsMin = Vector3.Min(boundsMin, min);
            boundsMax = Vector3.Max(boundsMax, max);

            // Newell's normal: robust for any planar convex polygon.
            var normal = Vector3.Zero;
            for (int i = polyFirst[p], j = polyFirst[p + 1] - 1; i < polyFirst[p + 1]; j = i++)
            {
                var a = verts[polyVerts[j]];
                var b = verts[polyVerts[i]];
                normal += new Vector3((a.Y - b.Y) * (a.Z + b.Z), (a.Z - b.Z) * (a.X + b.X), (a.X - b.X) * (a.Y + b.Y));
            }

            // Corners that lie in one line sum to zero, which cannot be normalized, so such a
            // polygon counts as level.
            normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : MathUtil.Up;
            // The sum's sign depends on the winding: corners (0,0), (1,0), (0,1) in (x, z) give Y
            // = -1. Turning it up gives the same plane for either order.
            if (normal.Y < 0)
            {
                normal = -normal;
            }

            Planes[p] = new Vector4(normal, Vector3.Dot(normal, Centers[p]));
        }

        // With no polygons the running bounds are still inverted (MaxValue to MinValue) and must
        // not be used.
        Bounds = n == 0 ? default : Bounds.FromMinMax(boundsMin, boundsMax);
        // Made last because it receives this mesh, whose arrays and bounds are filled by now.
        Grid = new NavGrid(this);
    }

    public int PolyCount => PolyFirst.Length - 1;

    public int VertexCount => Verts.Length;

    public int LinkCount => LinkTarget.Length;

    public Bounds Bounds { get; }

    internal NavGrid Grid { get; }

    /// <summary>The searches of this mesh, with buffers reused from query to query (main thread).</summary>
    public NavQuery Query => query ??= new NavQuery(this);

    public int GetArea(int poly) => PolyArea[poly];

    public Vector3 GetCenter(int poly) => Centers[poly];

    /// <summary>The cost factor of walking through an area (1 by default; at least 1).</summary>
    public float GetAreaCost(int area) => area is >= 0 and < AreaCount ? AreaCosts[area] : 1f;

    /// <summary>
    /// Ignores an unknown area and a NaN or infinite cost, and raises lower costs to 1: 0.5 is
    /// stored as 1.
    /// </summary>
    public void SetAreaCost(int area, float cost)
    {
        if (area is >= 0 and < AreaCount && float.IsFinite(cost))
        {
            AreaCosts[area] = Math.Max(1f, cost);
        }
    }

    /// <summary>The polygon's vertices, in order.</summary>
    public ReadOnlySpan<int> GetPolyVertices(int poly) => PolyVerts.AsSpan(PolyFirst[poly], PolyFirst[poly + 1] - PolyFirst[poly]);

    public Vector3 GetVertex(int index) => Verts[index];

    /// <summary>One line about a polygon: area, vertices and portals (for logs and tools).</summary>
    public string DescribePoly(int poly)
    {
        var sb = new System.Text.StringBuilder($"polygon {poly} (area {PolyArea[poly]}):");
        foreach (var v in GetPolyVertices(poly))
        {
            sb.Append(' ').Append(Verts[v]);
        }

        for (var l = LinkFirst[poly]; l < LinkFirst[poly + 1]; l++)
        {
            sb.Append($" → {LinkTarget[l]} [{LinkLeft[l]} {LinkRight[l]}]");
        }

        return sb.ToString();
    }

    /// <summary>Height of the polygon's plane at (x, z).</summary>
    internal float HeightAt(int poly, float x, float z)
    {
        // Solves X·x + Y·y + Z·z = W for y: with normal (-0.6, 0.8, 0) and W = 0, x = 4 gives 2.4
        // / 0.8 = 3. A nearly vertical plane has no usable answer, so the centre's height is
        // returned instead.
        var pl = Planes[poly];
        return Math.Abs(pl.Y) < 1e-6f ? Centers[poly].Y : (pl.W - (pl.X * x) - (pl.Z * z)) / pl.Y;
    }

    /// <summary>
    /// Tests the ground plan only, so height plays no part. It relies on the winding: a point
    /// inside has a cross product of at least 0 against each edge, and a point on the outline
    /// counts as inside.
    /// </summary>
    internal bool ContainsXZ(int poly, float x, float z, float epsilon = 0f)
    {
        for (int i = PolyFirst[poly], j = PolyFirst[poly + 1] - 1; i < PolyFirst[poly + 1]; j = i++)
        {
            var a = Verts[PolyVerts[j]];
            var b = Verts[PolyVerts[i]];
            var ex = b.X - a.X;
            var ez = b.Z - a.Z;
            var cross = (ex * (z - a.Z)) - (ez * (x - a.X));
            // The cross product is the distance from the edge times the edge's length, so epsilon
            // is scaled by that length to remain a distance. For an edge 2 long, a point 0.05
            // outside gives -0.1, which passes with epsilon 0.1 (limit -0.2).
            if (cross < -epsilon * FloatMath.Sqrt((ex * ex) + (ez * ez)))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The point of the polygon nearest to <paramref name="p"/> in 3D.</summary>
    internal Vector3 ClosestPoint(int poly, Vector3 p)
    {
        var pl = Planes[poly];
        var n = new Vector3(pl.X, pl.Y, pl.Z);
        // As n has length 1, Dot(n, p) - W is the signed distance from the plane, and stepping
        // back by it lands on the plane.
        var onPlane = p - (n * (Vector3.Dot(n, p) - pl.W));
        if (ContainsXZ(poly, onPlane.X, onPlane.Z))
        {
            return onPlane;
        }

        // Outside the outline the nearest point is on the rim, so the edges are compared in turn,
        // by distance from p itself and not from its projection.
        var best = Vector3.Zero;
        var bestD = float.MaxValue;
        for (int i = PolyFirst[poly], j = PolyFirst[poly + 1] - 1; i < PolyFirst[poly + 1]; j = i++)
        {
            var q = ShapeMath.ClosestOnSegment(p, Verts[PolyVerts[j]], Verts[PolyVerts[i]]);
            var d = Vector3.DistanceSquared(p, q);
            if (d < bestD)
            {
                bestD = d;
                best = q;
            }
        }

        return best;
    }

    /// <summary>Writes the mesh in its bundle format.</summary>
    public byte[] ToBytes()
    {
        // Must match the writes below exactly: 24 bytes of header, 12 per point, 4 per index, 1
        // per area and 28 per link (target and two points). One triangle without links takes 24 +
        // 36 + 8 + 12 + 1 + 8 = 89 bytes.
        var size = 4 + (4 * 5) + (Verts.Length * 12) + (PolyFirst.Length * 4) + (PolyVerts.Length * 4) + PolyArea.Length + (LinkFirst.Length * 4) + (LinkTarget.Length * 28);
        var bytes = new byte[size];
        var w = new Span<byte>(bytes);
        var at = 0;
        // Int and Vec advance the shared position, so the order of the calls is the format. They
        // go through the array because a local function cannot capture the span w.
        void Int(int v)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), v);
            at += 4;
        }

        void Vec(Vector3 v)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), v.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), v.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), v.Z);
            at += 12;
        }

        BinaryPrimitives.WriteUInt32LittleEndian(w, Magic);
        at = 4;
        Int(Version);
        Int(Verts.Length);
        Int(PolyCount);
        Int(PolyVerts.Length);
        Int(LinkTarget.Length);
        foreach (var v in Verts)
        {
            Vec(v);
        }

        foreach (var v in PolyFirst)
        {
            Int(v);
        }

        foreach (var v in PolyVerts)
        {
            Int(v);
        }

        PolyArea.CopyTo(bytes.AsSpan(at));
        at += PolyArea.Length;
        foreach (var v in LinkFirst)
        {
            Int(v);
        }

        // Links are written as records of target, left and right, although memory holds three
        // separate arrays; ReadOrThrow expects this order.
        for (var i = 0; i < LinkTarget.Length; i++)
        {
            Int(LinkTarget[i]);
            Vec(LinkLeft[i]);
            Vec(LinkRight[i]);
        }

        return bytes;
    }

    /// <summary>Reads a mesh written by <see cref="ToBytes"/>; data that is not one is logged with <paramref name="origin"/> and gives null.</summary>
    public static NavMesh? Read(ReadOnlySpan<byte> data, string origin)
    {
        try
        {
            return ReadOrThrow(data);
        }
        catch (Exception ex) when (ex is FormatException or ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            // The kinds caught cover the reader's own complaints and slices past the end; other
            // exceptions reach the caller.
            Log.Error($"Navigation mesh '{origin}' is not readable: {ex.Message}");
            return null;
        }
    }

    private static NavMesh ReadOrThrow(ReadOnlySpan<byte> data)
    {
        var at = 0;
        // Takes the data as a parameter because a local function cannot capture a span; the
        // position is shared with Vec.
        int Int(ReadOnlySpan<byte> d)
        {
            var v = BinaryPrimitives.ReadInt32LittleEndian(d[at..]);
            at += 4;
            return v;
        }

        Vector3 Vec(ReadOnlySpan<byte> d)
        {
            var v = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(d[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(d[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(d[(at + 8)..]));
            at += 12;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new FormatException("a point is not a finite number");
            }

            return v;
        }

        if (data.Length < 24 || BinaryPrimitives.ReadUInt32LittleEndian(data) != Magic)
        {
            throw new FormatException("not a navigation mesh");
        }

        at = 4;
        if (Int(data) != Version)
        {
            throw new FormatException("unknown version");
        }

        var nv = Int(data);
        var np = Int(data);
        var npv = Int(data);
        var nl = Int(data);
        // The 12L and 28L factors make the products long, so 400,000,000 vertices count as
        // 4,800,000,000 bytes instead of wrapping round. The length must match exactly, so
        // trailing bytes are refused too.
        long expected = 24L + (nv * 12L) + ((np + 1) * 4L) + (npv * 4L) + np + ((np + 1) * 4L) + (nl * 28L);
        if (nv < 0 || np < 0 || npv < 0 || nl < 0 || expected != data.Length)
        {
            throw new FormatException("counts do not match the data's length");
        }

        var verts = new Vector3[nv];
        for (var i = 0; i < nv; i++)
        {
            verts[i] = Vec(data);
        }

        var polyFirst = new int[np + 1];
        for (var i = 0; i <= np; i++)
        {
            polyFirst[i] = Int(data);
            // Each start must lie at least 3 beyond the one before, which gives order and the
            // minimum size in one test; the constructor divides by that size.
            if (polyFirst[i] < 0 || polyFirst[i] > npv || (i > 0 && polyFirst[i] < polyFirst[i - 1] + 3))
            {
                throw new FormatException($"polygon {i - 1} has fewer than 3 vertices or runs outside the list");
            }
        }

        if (polyFirst[0] != 0 || polyFirst[np] != npv)
        {
            throw new FormatException("polygon list does not cover the vertex list");
        }

        var polyVerts = new int[npv];
        for (var i = 0; i < npv; i++)
        {
            polyVerts[i] = Int(data);
            // As uint a negative index becomes huge, so one comparison covers both ends of the
            // range.
            if ((uint)polyVerts[i] >= (uint)nv)
            {
                throw new FormatException($"vertex index {polyVerts[i]} out of range");
            }
        }

        var areas = data.Slice(at, np).ToArray();
        at += np;
        if (Array.Exists(areas, a => a >= AreaCount))
        {
            throw new FormatException("area out of range 0-31");
        }

        var linkFirst = new int[np + 1];
        for (var i = 0; i <= np; i++)
        {
            linkFirst[i] = Int(data);
            // Unlike polygon starts, link starts may repeat, since a polygon can be without
            // portals.
            if (linkFirst[i] < 0 || linkFirst[i] > nl || (i > 0 && linkFirst[i] < linkFirst[i - 1]))
            {
                throw new FormatException("link list out of order");
            }
        }

        if (linkFirst[0] != 0 || linkFirst[np] != nl)
        {
            throw new FormatException("link list does not cover the links");
        }

        var target = new int[nl];
        var left = new Vector3[nl];
        var right = new Vector3[nl];
        for (var i = 0; i < nl; i++)
        {
            target[i] = Int(data);
            if ((uint)target[i] >= (uint)np)
            {
                throw new FormatException($"link to polygon {target[i]} out of range");
            }

            left[i] = Vec(data);
            right[i] = Vec(data);
        }

        return new NavMesh(verts, polyFirst, polyVerts, areas, linkFirst, target, left, right);
    }
}
