/*
 * Builds a repeatable test mesh and times path, nearest-point and agent work on it. BenchMesh is
 * the common base: the three benchmark classes take their mesh from Build, and the path and agent
 * ones draw their points from Points. Fixed seeds make the inputs the same from run to run. Inputs
 * are prepared in Setup, and the query benchmarks step through them with a running counter, so
 * successive calls get different queries.
 */
using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarnveil.Engine;

namespace Tarnveil.Bench.Engine;

/// <summary>A walkable square of 1 × 1 cells with scattered box obstacles: over 10,000 triangles.</summary>
internal static class BenchMesh
{
    public const int Cells = 80;

    public static (NavMesh Mesh, int Triangles) Build(int seed = 7)
    {
        var b = new NavMeshBuilder { AgentRadius = 0.3f };
        for (var z = 0; z < Cells; z++)
        {
            for (var x = 0; x < Cells; x++)
            {
                // A cell is split along its diagonal into two triangles wound the same way, so 80
                // × 80 cells give 12,800.
                b.AddTriangle(new(x, 0, z), new(x + 1, 0, z), new(x + 1, 0, z + 1));
                b.AddTriangle(new(x, 0, z), new(x + 1, 0, z + 1), new(x, 0, z + 1));
            }
        }

        var rng = new Random(seed);
        for (var i = 0; i < 60; i++)
        {
            // The corner lies between 2 and 74 and the sides are below 6, so an obstacle ends
            // before 80 and stays inside the square.
            var x = 2 + (rng.NextSingle() * (Cells - 8));
            var z = 2 + (rng.NextSingle() * (Cells - 8));
            var w = 1 + (rng.NextSingle() * 5);
            var d = 1 + (rng.NextSingle() * 5);
            b.AddObstacle([new(x, z), new(x + w, z), new(x + w, z + d), new(x, z + d)], -1, 3);
        }

        // Read before Build, so the figure counts the triangles put in and not the polygons that
        // come out.
        var triangles = b.TriangleCount;
        return (b.Build("bench mesh")!, triangles);
    }

    /// <summary>Random mesh points (within 0.1 of where they were drawn).</summary>
    public static Vector3[] Points(NavMesh mesh, int count, int seed)
    {
        var rng = new Random(seed);
        var points = new List<Vector3>(count);
        // Draws until enough points are accepted: a draw that lands inside an obstacle may have no
        // mesh within 0.1 and is then thrown away. The mesh must have some walkable area for the
        // loop to end.
        while (points.Count < count)
        {
            var p = new Vector3(rng.NextSingle() * Cells, 0, rng.NextSingle() * Cells);
            if (mesh.Query.FindNearest(p, 0.1f, NavMesh.AllAreas, out var on))
            {
                points.Add(on.Position);
            }
        }

        return [.. points];
    }
}

/// <summary>
/// Path queries between random reachable pairs on a mesh of over 10,000 triangles, against a ray
/// along the mesh between the same pairs (the cheapest walk over the same polygons). The setup also
/// times every pair one by one and prints the median and 99th percentile.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavPathBench
{
    private const int PairCount = 2000;
    private NavMesh mesh = null!;
    private Vector3[] from = null!;
    private Vector3[] to = null!;
    private NavPath path = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        var (m, triangles) = BenchMesh.Build();
        mesh = m;
        path = new NavPath(64);
        var a = BenchMesh.Points(mesh, PairCount * 2, 11);
        var f = new List<Vector3>();
        var t = new List<Vector3>();
        // Points are taken two by two: (0, 1), (2, 3) and so on. The 4,000 points give at most
        // 2,000 pairs, and pairs without a complete path are dropped, so from and to can be
        // shorter than PairCount. Later code therefore goes by from.Length.
        for (var i = 0; i + 1 < a.Length && f.Count < PairCount; i += 2)
        {
            if (mesh.Query.FindPath(a[i], a[i + 1], NavMesh.AllAreas, path) == NavPathStatus.Complete)
            {
                f.Add(a[i]);
                t.Add(a[i + 1]);
            }
        }

        from = [.. f];
        to = [.. t];
        Console.WriteLine($"// navigation mesh: {triangles} triangles in, {mesh.PolyCount} polygons, {mesh.VertexCount} vertices; {from.Length} reachable pairs");
        PrintPerQueryTimes();
    }

    [Benchmark(Baseline = true)]
    public bool RayAlongMesh()
    {
        // Wraps round the pairs: with 1,900 of them, the 1,901st call is back at pair 0.
        var i = next++ % from.Length;
        return mesh.Query.RayCast(from[i], to[i], NavMesh.AllAreas, out _);
    }

    [Benchmark]
    public NavPathStatus PathQuery()
    {
        var i = next++ % from.Length;
        return mesh.Query.FindPath(from[i], to[i], NavMesh.AllAreas, path);
    }

    /// <summary>
    /// Runs six rounds over the pairs and keeps five; round 0 only warms up code and caches, so its
    /// times are dropped. Allocation is counted in a separate pass, after the sort, with no timing
    /// calls in it.
    /// </summary>
    private void PrintPerQueryTimes()
    {
        var times = new double[from.Length * 5];
        for (var round = 0; round < 6; round++)
        {
            for (var i = 0; i < from.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                mesh.Query.FindPath(from[i], to[i], NavMesh.AllAreas, path);
                var us = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                if (round > 0)
                {
                    // Rounds 1 to 5 fill consecutive blocks: with 2,000 pairs, pair 3 of round 2
                    // goes to slot 2,003.
                    times[((round - 1) * from.Length) + i] = us;
                }
            }
        }

        Array.Sort(times);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < from.Length; i++)
        {
            mesh.Query.FindPath(from[i], to[i], NavMesh.AllAreas, path);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // With 2,000 pairs there are 10,000 sorted times, so the median is slot 5,000, the 99th
        // percentile slot 9,900 and the maximum slot 9,999.
        Console.WriteLine($"// path query per pair: median {times[times.Length / 2]:F1} us, 99th percentile {times[(int)(times.Length * 0.99)]:F1} us, max {times[^1]:F1} us; {allocated} B over {from.Length} queries");
    }
}

/// <summary>Nearest mesh point within 2 units of random points, against scanning every polygon's centre.</summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavNearestBench
{
    private NavMesh mesh = null!;
    private Vector3[] points = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        mesh = BenchMesh.Build().Mesh;
        var rng = new Random(5);
        // 4,096 is a power of two, so the benchmarks can wrap their counter with & 4095. Heights
        // run from -0.5 to 1.5 around a mesh built at height 0, which is less than the 2-unit
        // search reach.
        points = [.. Enumerable.Range(0, 4096).Select(_ => new Vector3(rng.NextSingle() * BenchMesh.Cells, (rng.NextSingle() * 2) - 0.5f, rng.NextSingle() * BenchMesh.Cells))];
    }

    [Benchmark(Baseline = true)]
    public int ScanPolygonCentres()
    {
        var p = points[next++ & 4095];
        var best = -1;
        var bestD = float.MaxValue;
        // Squared distance gives the same order as distance without a square root. Ties keep the
        // lower index, and a mesh with no polygons would give -1.
        for (var i = 0; i < mesh.PolyCount; i++)
        {
            var d = Vector3.DistanceSquared(mesh.GetCenter(i), p);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }

        return best;
    }

    [Benchmark]
    public bool NearestPoint() => mesh.Query.FindNearest(points[next++ & 4095], 2f, NavMesh.AllAreas, out _);
}

/// <summary>
/// 200 agents walking random paths, one engine frame each (new destinations picked on arrival),
/// against moving 200 bare points towards their targets.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavAgentsBench
{
    private const int Count = 200;
    private EngineHost host = null!;
    private NavAgent[] agents = null!;
    private Vector3[] targets = null!;
    private Vector3[] bare = null!;
    private int nextTarget;

    [GlobalSetup]
    public void Setup()
    {
        host = new EngineHost();
        var mesh = BenchMesh.Build().Mesh;
        // The mesh goes in before the agents are made, so it is there when they are given
        // destinations.
        NavWorld.Of(host).Add(mesh);
        targets = BenchMesh.Points(mesh, 4096, 3);
        agents = new NavAgent[Count];
        bare = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            var o = new SceneObject("agent" + i);
            o.Transform.Position = targets[i];
            bare[i] = targets[i];
            agents[i] = o.AddComponent<NavAgent>();
            agents[i].SetDestination(NextTarget());
        }

        host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void BarePoints()
    {
        for (var i = 0; i < Count; i++)
        {
            var t = targets[(i * 7) & 4095];
            var d = t - bare[i];
            var len = d.Length();
            // A step is 0.058 long whatever the distance: at len 2.9 the factor is 0.02. The 0.06
            // check comes first, so a step can't pass the target and the division never sees a
            // zero len. An arrived point is put at entry i * 13 instead of moving.
            bare[i] = len < 0.06f ? targets[(i * 13) & 4095] : bare[i] + (d * (0.058f / len));
        }
    }

    [Benchmark]
    public void AgentsFrame()
    {
        host.Step(1, 1f / 60f);
        foreach (var a in agents)
        {
            // An agent without a path, whatever the reason, also gets a new destination, which
            // keeps the load up. RemainingDistance is read only when there is a path.
            if (!a.HasPath || a.RemainingDistance < 0.05f)
            {
                a.SetDestination(NextTarget());
            }
        }
    }

    private Vector3 NextTarget() => targets[nextTarget++ & 4095];
}
