/*
 * Checks building, querying, saving and reading navigation meshes, on small surfaces whose answers
 * can be worked out by hand and on random ones. Tests build a mesh with NavMeshBuilder or
 * MeshFixtures, then call its Query, which fills a NavPath and keeps the polygons crossed in
 * LastCorridor. That corridor belongs to the latest search, so it must be read before the next
 * one. For random meshes BruteForce supplies the exact shortest length, and AssertOnMesh samples
 * the path to see that it never leaves the surface.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.Engine.Tests.Core;

namespace Tarnveil.Engine.Tests.Navigation;

public sealed class NavMeshTests
{
    private const int All = NavMesh.AllAreas;

    [Fact]
    public void A_path_goes_around_an_obstacle_through_its_grown_corners()
    {
        var mesh = new NavMeshBuilder { AgentRadius = 0.5f }.Grid(new Vector3(-10, 0, -10), 4, 4, 5).Box(-1, -4, 1, 4).Build()!;
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(new Vector3(-6, 0, 0), new Vector3(6, 0, 0), All, path));

        // Start, two grown box corners and end; the route bends nowhere else.
        Assert.Equal(4, path.CornerCount);
        Assert.Equal(new Vector3(-6, 0, 0), path[0]);
        Assert.Equal(new Vector3(6, 0, 0), path[3]);
        // The box is centred on the route, so both ways round are equally long and either first
        // corner is right.
        Assert.True(Vector3.Distance(new Vector3(-1.5f, 0, -4.5f), path[1]) < 1e-3f || Vector3.Distance(new Vector3(-1.5f, 0, 4.5f), path[1]) < 1e-3f, $"{path[1]}");
        // Each slanted leg covers 4.5 by 4.5, about 6.364, and the side between the corners is 3,
        // so the whole is about 15.73.
        var expected = (2 * FloatMath.Sqrt((4.5f * 4.5f) + (4.5f * 4.5f))) + 3f;
        Assert.Equal(expected, path.Length, 3);
        AssertOnMesh(mesh, path);
    }

    [Fact]
    public void The_bridge_carries_a_path_over_the_lower_path_which_stays_reachable_under_it()
    {
        var mesh = MeshFixtures.Bridge();
        var path = new NavPath();

        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(new Vector3(0, 0, 14), new Vector3(0, 0, -14), All, path));
        // Seen from above the route is a straight line, so it has only its two ends, although it
        // climbs to 3 and comes down again.
        Assert.Equal(2, path.CornerCount);
        // The corners don't show which level was used, so the corridor must contain a polygon
        // whose centre lies at the deck's height.
        Assert.Contains(3, mesh.Query.LastCorridor.ToArray().Select(p => mesh.GetCenter(p).Y));
        // Pad, ramp, deck, ramp and pad need at least one polygon each.
        Assert.True(mesh.Query.LastCorridor.Length >= 5);

        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(new Vector3(-9, 0, 0), new Vector3(9, 0, 0), All, path));
        Assert.Equal(2, path.CornerCount);
        // The route passes beneath the deck, so each polygon must lie on the ground.
        Assert.All(mesh.Query.LastCorridor.ToArray(), p => Assert.Equal(0f, mesh.GetCenter(p).Y));

        // The lower path and the deck do not join: from one to the other there is no complete path.
        Assert.NotEqual(NavPathStatus.Complete, mesh.Query.FindPath(new Vector3(-9, 0, 0), new Vector3(0, 0, 14), All, path));

        // Two points with the same x and z find different levels, because the nearest surface is
        // chosen by height as well.
        Assert.True(mesh.Query.FindNearest(new Vector3(0, 3.5f, 0), 1, All, out var top));
        Assert.Equal(3f, top.Position.Y, 4);
        Assert.True(mesh.Query.FindNearest(new Vector3(0, 0.5f, 0), 1, All, out var under));
        Assert.Equal(0f, under.Position.Y, 4);
    }

    [Fact]
    public void Area_masks_choose_the_areas_a_path_may_cross()
    {
        // Left and right fields (area 0) joined by a short road (area 1) and a long detour (area 2).
        var b = new NavMeshBuilder { AgentRadius = 0 };
        // In plan, the fields cover x from -10 to -2 and from 2 to 10 and the road fills the gap
        // between them, all for z from 0 to 4. The detour lies behind all three, at z from 4 to
        // 12.
        b.Grid(new Vector3(-10, 0, 0), 4, 2, 2);
        b.Grid(new Vector3(2, 0, 0), 4, 2, 2);
        b.Grid(new Vector3(-2, 0, 0), 2, 2, 2, area: 1);
        b.Grid(new Vector3(-10, 0, 4), 10, 4, 2, area: 2);
        var mesh = b.Build()!;
        var path = new NavPath();
        var from = new Vector3(-9, 0, 1);
        var to = new Vector3(9, 0, 1);

        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(from, to, All, path));
        Assert.Equal(18f, path.Length, 3);
        // The detour bends at (-2, 4) and (2, 4): two legs of 7 by 3, each the root of 58, and 4
        // between them, about 19.23 against 18 by the road.
        var detour = (2 * FloatMath.Sqrt(58)) + 4;
        // Bit n of the mask admits area n, so this allows the fields and the detour but not the
        // road.
        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(from, to, (1 << 0) | (1 << 2), path));
        Assert.Equal(detour, path.Length, 3);
        Assert.All(mesh.Query.LastCorridor.ToArray(), p => Assert.NotEqual(1, mesh.GetArea(p)));
        // With area 0 alone the fields don't join. The path is partial and ends on the left field,
        // at x = -2 at most.
        Assert.Equal(NavPathStatus.Partial, mesh.Query.FindPath(from, to, 1 << 0, path));
        Assert.True(path[path.CornerCount - 1].X <= -2f + 1e-3f);

        // At cost 10 the road is dearer than the detour's 1.23 extra units, so the longer way wins
        // with every area allowed. Length still gives plain distance, not cost.
        mesh.SetAreaCost(1, 10);
        Assert.Equal(NavPathStatus.Complete, mesh.Query.FindPath(from, to, All, path));
        Assert.Equal(detour, path.Length, 3);
    }

    /// <summary>
    /// Each seed becomes a test case of its own, so a failing mesh can be run again by its number.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 30)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void String_pulled_paths_on_random_meshes_are_near_the_shortest_and_stay_on_the_mesh(int seed)
    {
        var rng = new Random(seed);
        var b = new NavMeshBuilder { AgentRadius = 0.3f }.Grid(new Vector3(0, 0, 0), 12, 12, 2);
        var holes = new List<(float X0, float Z0, float X1, float Z1)>();
        for (var i = 0; i < 6; i++)
        {
            // Corners start between 2 and 20 and sides are 1 to 4 long, so holes stay within the
            // 24 by 24 floor but may overlap each other.
            var x = 2 + (rng.NextSingle() * 18);
            var z = 2 + (rng.NextSingle() * 18);
            var hole = (x, z, x + 1 + (rng.NextSingle() * 3), z + 1 + (rng.NextSingle() * 3));
            holes.Add(hole);
            b.Box(hole.x, hole.z, hole.Item3, hole.Item4);
        }

        var mesh = b.Build()!;
        // The builder keeps paths 0.3 away from boxes, so the exact search must get the holes
        // grown by the same amount.
        var grown = holes.Select(h => (h.X0 - 0.3f, h.Z0 - 0.3f, h.X1 + 0.3f, h.Z1 + 0.3f)).ToList();
        var path = new NavPath();
        var checkedPairs = 0;
        for (var pair = 0; pair < 25; pair++)
        {
            var from = RandomFree(rng, grown);
            var to = RandomFree(rng, grown);
            var status = mesh.Query.FindPath(from, to, All, path);
            var shortest = BruteForce.ShortestPath(from, to, grown, 24);
            // Overlapping holes can cut a point off. The mesh must then agree by not reporting a
            // complete path.
            if (shortest is null)
            {
                Assert.NotEqual(NavPathStatus.Complete, status);
                continue;
            }

            Assert.Equal(NavPathStatus.Complete, status);
            checkedPairs++;
            Assert.True(path.Length >= shortest.Value - 1e-2f, $"seed {seed}: {path.Length} shorter than the shortest {shortest}");
            // The path follows one corridor of polygons, which need not hold the very shortest
            // route. For a shortest length of 10, up to 12 is accepted.
            Assert.True(path.Length <= (shortest.Value * 1.15f) + 0.5f, $"seed {seed}: {path.Length} against the shortest {shortest}");
            // Pulling the path tight must not make it longer than walking through the centres of
            // the same corridor.
            Assert.True(path.Length <= CentrePathLength(mesh, from, to) + 1e-3f);
            AssertOnMesh(mesh, path);
        }

        // Keeps the test from passing on a mesh where nearly all pairs were skipped for having no
        // route.
        Assert.True(checkedPairs > 10);
    }

    [Fact]
    public void Nearest_point_respects_the_distance_and_the_areas()
    {
        var b = new NavMeshBuilder { AgentRadius = 0 }.Grid(new Vector3(0, 0, 0), 2, 2, 1);
        b.Grid(new Vector3(0, 0, 5), 2, 2, 1, area: 3);
        var mesh = b.Build()!;
        var q = mesh.Query;

        // The limit is inclusive: a point exactly 2 above the mesh is found, and one at 2.01 is
        // not.
        Assert.True(q.FindNearest(new Vector3(1, 2, 1), 2, All, out var p));
        Assert.Equal(new Vector3(1, 0, 1), p.Position);
        Assert.False(q.FindNearest(new Vector3(1, 2.01f, 1), 2, All, out _));
        // Beside the mesh, the nearest point is on its edge: x = 3 is brought back to 2, a
        // distance of 1.
        Assert.True(q.FindNearest(new Vector3(3, 0, 1), 1.5f, All, out p));
        Assert.Equal(new Vector3(2, 0, 1), p.Position);
        // The point is 0.5 from the area 3 patch and 2.5 from the area 0 patch. With only area 0
        // allowed, nothing lies within 1 and the query fails.
        Assert.True(q.FindNearest(new Vector3(1, 0, 4.5f), 1, All, out p));
        Assert.Equal(3, mesh.GetArea(p.Poly));
        Assert.False(q.FindNearest(new Vector3(1, 0, 4.5f), 1, 1 << 0, out _));
        Assert.False(q.FindNearest(new Vector3(1000, 0, 1000), 50, All, out _));
        // An infinite distance is valid and finds the far corner, while NaN in the point or the
        // distance gives false.
        Assert.True(q.FindNearest(new Vector3(1000, 0, 1000), float.PositiveInfinity, All, out p));
        Assert.Equal(new Vector3(2, 0, 7), p.Position);
        Assert.False(q.FindNearest(new Vector3(float.NaN, 0, 0), 10, All, out _));
        Assert.False(q.FindNearest(Vector3.Zero, float.NaN, All, out _));
    }

    [Fact]
    public void A_ray_along_the_mesh_stops_at_the_first_boundary()
    {
        var mesh = new NavMeshBuilder { AgentRadius = 0.5f }.Grid(new Vector3(-10, 0, -10), 4, 4, 5).Box(-1, -4, 1, 4).Build()!;
        var q = mesh.Query;

        // The target's height of 40 has no effect, since the ray follows the surface. It meets the
        // grown side at x = -1.5 after 4.5 units, and the normal points back towards the start.
        Assert.True(q.RayCast(new Vector3(-6, 0, 0), new Vector3(6, 40, 0), All, out var hit));
        Assert.Equal(new Vector3(-1.5f, 0, 0), hit.Position);
        Assert.Equal(-Vector3.UnitX, hit.Normal);
        Assert.Equal(4.5f, hit.Distance, 4);

        // At z = -6 the ray passes the grown box, whose edge is at -4.5. The result is false and
        // the hit holds the target itself.
        Assert.False(q.RayCast(new Vector3(-6, 0, -6), new Vector3(6, 0, -6), All, out hit));
        Assert.Equal(new Vector3(6, 0, -6), hit.Position);

        // The mesh's outer edge at x = 10 stops a ray just as an obstacle does.
        Assert.True(q.RayCast(new Vector3(5, 0, 5), new Vector3(50, 0, 5), All, out hit));
        Assert.Equal(new Vector3(10, 0, 5), hit.Position);

        // False also comes back when the start is not on the mesh; a Poly of -1 marks that case.
        Assert.False(q.RayCast(new Vector3(0, 50, 0), new Vector3(5, 0, 0), All, out hit));
        Assert.Equal(-1, hit.Poly);

        // A move into the obstacle slides along its side and stays on the mesh.
        Assert.True(q.FindNearest(new Vector3(-3, 0, 0), 1, All, out var at));
        // The target (0, 0, 2) lies inside the grown box. The move is held at x = -1.5 but keeps
        // its way along Z, so it ends near z = 2.
        var moved = q.MoveAlongSurface(at, new Vector3(0, 0, 2), All);
        Assert.True(moved.Position.X <= -1.5f + 1e-3f && moved.Position.X > -1.6f, $"{moved.Position}");
        Assert.True(moved.Position.Z > 1.9f, $"{moved.Position}");
    }

    [Fact]
    public void Empty_and_degenerate_surfaces_give_no_mesh_with_a_log_line_and_bad_points_give_no_path()
    {
        using var log = new LogRecorder();
        Assert.Null(new NavMeshBuilder().Build("empty"));
        // One triangle has its points in a line, one has two equal points and one has a NaN. Each
        // is dropped, which leaves nothing to build.
        var degenerate = new NavMeshBuilder()
            .AddTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2)
            .AddTriangle(Vector3.One, Vector3.One, Vector3.UnitZ)
            .AddTriangle(new Vector3(float.NaN, 0, 0), Vector3.UnitX, Vector3.UnitZ);
        Assert.Null(degenerate.Build("flat"));
        Assert.Equal(3, degenerate.DroppedDegenerate);
        Assert.Contains(log.Entries, e => e.Message.Contains("empty: no walkable surface"));
        Assert.Contains(log.Entries, e => e.Message.Contains("flat: no walkable surface"));

        // One bad triangle does not spoil the rest: the 2 by 2 grid still gives its 8 triangles,
        // and the drop is logged.
        var mixed = new NavMeshBuilder().Grid(Vector3.Zero, 2, 2, 1).AddTriangle(Vector3.One, Vector3.One, Vector3.UnitZ);
        var mesh = mixed.Build("mixed")!;
        Assert.Equal(8, mesh.PolyCount);
        Assert.Contains(log.Entries, e => e.Message.Contains("mixed: 1 degenerate triangles dropped"));

        var path = new NavPath();
        Assert.Equal(NavPathStatus.Invalid, mesh.Query.FindPath(new Vector3(50, 0, 50), new Vector3(1, 0, 1), All, path));
        Assert.Equal(NavPathStatus.Invalid, mesh.Query.FindPath(new Vector3(1, 0, 1), new Vector3(float.NaN, 0, 1), All, path));
        Assert.Equal(0, path.CornerCount);
        // A route exists, but a search limited to one node can't reach the end and reports a
        // partial path.
        Assert.Equal(NavPathStatus.Partial, mesh.Query.FindPath(new Vector3(0.1f, 0, 0.1f), new Vector3(1.9f, 0, 1.9f), All, path, maxNodes: 1));
    }

    [Fact]
    public void The_bundle_form_reads_back_the_same_mesh_and_damaged_bytes_are_refused()
    {
        var mesh = MeshFixtures.Bridge();
        var bytes = mesh.ToBytes();
        var back = NavMesh.Read(bytes, "bridge")!;
        Assert.Equal(mesh.PolyCount, back.PolyCount);
        Assert.Equal(mesh.LinkCount, back.LinkCount);
        var a = new NavPath();
        var b = new NavPath();
        mesh.Query.FindPath(new Vector3(0, 0, 14), new Vector3(0, 0, -14), All, a);
        back.Query.FindPath(new Vector3(0, 0, 14), new Vector3(0, 0, -14), All, b);
        // Equal corners show that the links and geometry read back lead to the same route, not
        // just to equal counts.
        Assert.Equal(a.Corners, b.Corners);

        using var log = new LogRecorder();
        Assert.Null(NavMesh.Read(bytes.AsSpan(0, bytes.Length - 3), "cut"));
        var wrongIndex = (byte[])bytes.Clone();
        // The offset passes 24 bytes, 12 for each vertex and 4 for each of PolyCount + 1 entries,
        // then overwrites the next value with one far out of range. It has to follow any change to
        // the byte layout.
        BitConverter.GetBytes(99999).CopyTo(wrongIndex, 24 + (mesh.VertexCount * 12) + ((mesh.PolyCount + 1) * 4));
        Assert.Null(NavMesh.Read(wrongIndex, "index"));
        Assert.Null(NavMesh.Read("not a mesh"u8, "text"));
        // Each of the three refusals logs one line of its own.
        Assert.Equal(3, log.Entries.Count(e => e.Message.StartsWith("Navigation mesh '", StringComparison.Ordinal)));
    }

    [Fact]
    public void Queries_do_not_allocate_once_warm()
    {
        var mesh = new NavMeshBuilder().Grid(Vector3.Zero, 20, 20, 1).Box(5, 5, 15, 6).Build()!;
        var q = mesh.Query;
        var path = new NavPath(64);
        void Run()
        {
            // The end points change with each turn, so the queries take many different routes and
            // warm buffers are tested on more than one size of search.
            for (var i = 0; i < 50; i++)
            {
                q.FindPath(new Vector3(1, 0, 1 + (i * 0.3f)), new Vector3(19, 0, 19 - (i * 0.3f)), All, path);
                q.FindNearest(new Vector3(i * 0.4f, 1, 3), 5, All, out var p);
                q.RayCast(new Vector3(1, 0, 1), new Vector3(19, 0, i * 0.4f), All, out _);
                q.MoveAlongSurface(p, p.Position + new Vector3(0.5f, 0, 0.5f), All);
            }
        }

        // Any allocation left after warming up would show as a count above 0.
        Assert.Equal(0, Garbage.OfSteadyRound(Run, rounds: 8));
    }

    /// <summary>
    /// Tests 21 points on each segment, both ends included, since a path could have all its corners
    /// on the mesh and still cut across a hole between them.
    /// </summary>
    internal static void AssertOnMesh(NavMesh mesh, NavPath path)
    {
        for (var i = 1; i < path.CornerCount; i++)
        {
            for (var s = 0; s <= 20; s++)
            {
                var p = Vector3.Lerp(path[i - 1], path[i], s / 20f);
                Assert.True(InsideAny(mesh, p), $"{p} on segment {i} is off the mesh");
            }
        }
    }

    /// <summary>
    /// Looks from above only, so height is ignored. Each polygon must be convex with its vertices
    /// in the one turning order that the sign test expects.
    /// </summary>
    private static bool InsideAny(NavMesh mesh, Vector3 p)
    {
        for (var poly = 0; poly < mesh.PolyCount; poly++)
        {
            var verts = mesh.GetPolyVertices(poly);
            var inside = true;
            for (int i = 0, j = verts.Length - 1; i < verts.Length && inside; j = i++)
            {
                var a = mesh.GetVertex(verts[j]);
                var b = mesh.GetVertex(verts[i]);
                // For an edge from (0, 0) to (1, 0), the point (0.5, 0.5) gives 0.5 and is inside,
                // while (0.5, -0.5) gives -0.5 and is not. The small negative limit accepts points
                // on an edge.
                inside = ((b.X - a.X) * (p.Z - a.Z)) - ((p.X - a.X) * (b.Z - a.Z)) >= -1e-3f;
            }

            if (inside)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Adds up the way from the start through each corridor polygon's centre to the end. It reads
    /// LastCorridor, so it must follow the FindPath for the same two points with no other search
    /// between them.
    /// </summary>
    private static float CentrePathLength(NavMesh mesh, Vector3 from, Vector3 to)
    {
        var prev = from;
        var sum = 0f;
        foreach (var p in mesh.Query.LastCorridor)
        {
            sum += Vector3.Distance(prev, mesh.GetCenter(p));
            prev = mesh.GetCenter(p);
        }

        return sum + Vector3.Distance(prev, to);
    }

    /// <summary>
    /// Draws points at least 0.5 from the floor's border until one lies more than 0.05 clear of the
    /// grown holes, so rounding at an edge can't decide the result. Six holes of at most 4.7 by 4.7
    /// with the margin cover about 133 of the 529 square units, so free ground remains.
    /// </summary>
    private static Vector3 RandomFree(Random rng, List<(float, float, float, float)> grown)
    {
        while (true)
        {
            var p = new Vector3(0.5f + (rng.NextSingle() * 23), 0, 0.5f + (rng.NextSingle() * 23));
            if (!grown.Any(h => p.X > h.Item1 - 0.05f && p.X < h.Item3 + 0.05f && p.Z > h.Item2 - 0.05f && p.Z < h.Item4 + 0.05f))
            {
                return p;
            }
        }
    }
}
