using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Engine.Tests.Navigation;

/// <summary>Small hand-made walkable surfaces.</summary>
internal static class MeshFixtures
{
    /// <summary>A flat grid of nx × nz quads (two triangles each) from <paramref name="min"/>, at <paramref name="min"/>'s height.</summary>
    public static NavMeshBuilder Grid(this NavMeshBuilder b, Vector3 min, int nx, int nz, float cell, int area = 0)
    {
        for (var z = 0; z < nz; z++)
        {
            for (var x = 0; x < nx; x++)
            {
                var p = min + new Vector3(x * cell, 0, z * cell);
                b.Quad(p, p + new Vector3(cell, 0, 0), p + new Vector3(cell, 0, cell), p + new Vector3(0, 0, cell), area);
            }
        }

        return b;
    }

    public static NavMeshBuilder Quad(this NavMeshBuilder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 c3, int area = 0) =>
        b.AddTriangle(a, c1, c2, area).AddTriangle(a, c2, c3, area);

    /// <summary>An axis-aligned box obstacle from ground plan corners.</summary>
    public static NavMeshBuilder Box(this NavMeshBuilder b, float x0, float z0, float x1, float z1, float y0 = -1, float y1 = 3) =>
        b.AddObstacle([new(x0, z0), new(x1, z0), new(x1, z1), new(x0, z1)], y0, y1);

    /// <summary>
    /// A lower path along X at height 0 (z in [-1, 1]) and, crossing over it, a deck at height 3 along Z
    /// (x in [-1, 1], z in [-6, 6]) reached by ramps from ground pads at both ends.
    /// </summary>
    public static NavMesh Bridge()
    {
        var b = new NavMeshBuilder { AgentRadius = 0 };
        b.Quad(new(-10, 0, -1), new(10, 0, -1), new(10, 0, 1), new(-10, 0, 1));
        b.Quad(new(-1, 3, -6), new(1, 3, -6), new(1, 3, 6), new(-1, 3, 6));
        b.Quad(new(-1, 3, 6), new(1, 3, 6), new(1, 0, 12), new(-1, 0, 12));
        b.Quad(new(-1, 0, -12), new(1, 0, -12), new(1, 3, -6), new(-1, 3, -6));
        b.Quad(new(-4, 0, 12), new(4, 0, 12), new(4, 0, 16), new(-4, 0, 16));
        b.Quad(new(-4, 0, -16), new(4, 0, -16), new(4, 0, -12), new(-4, 0, -12));
        return b.Build()!;
    }
}
