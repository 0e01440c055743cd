/*
 * Collects triangles in four growing lists. Quad and Triangle append corners, one flat normal,
 * texture coordinates and indices; Box, Frustum and Roof work out corners and hand them on. Shape
 * calls return the same mesh, so they can be chained into one part. Faces don't share vertices,
 * which keeps edges hard. Code that fills the lists directly must keep Positions, Normals and Uvs
 * the same length.
 */
using Tarnveil.Engine;
using System.Numerics;

namespace Tarnveil.ContentGen;

/// <summary>A triangle mesh in our space (left-handed, +Y up, +Z forward), clockwise front faces.</summary>
public sealed class MeshData
{
    public List<Vector3> Positions { get; } = [];

    public List<Vector3> Normals { get; } = [];

    public List<Vector2> Uvs { get; } = [];

    /// <summary>
    /// Each run of three is a triangle, and a value picks the same slot in Positions, Normals and
    /// Uvs.
    /// </summary>
    public List<int> Indices { get; } = [];

    /// <summary>Adds a flat quad a-b-c-d (clockwise seen from the front).</summary>
    public MeshData Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Only a, b and c set the normal, so d should lie in their plane. With (-1,-1,-1),
        // (-1,1,-1), (1,1,-1) the cross product is (0,0,-4) and the normal (0,0,-1). Three corners
        // on one line give a zero cross product and a NaN normal.
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = Positions.Count;
        Positions.AddRange([a, b, c, d]);
        Normals.AddRange([n, n, n, n]);
        Uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        // In a mesh that already holds four vertices this adds 4, 5, 6, 4, 6, 7.
        Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        return this;
    }

    public MeshData Triangle(Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var start = Positions.Count;
        Positions.AddRange([a, b, c]);
        Normals.AddRange([n, n, n]);
        Uvs.AddRange([new(0, 0), new(1, 0), new(0.5f, 1)]);
        Indices.AddRange([start, start + 1, start + 2]);
        return this;
    }

    /// <summary>An axis-aligned box from its centre and size.</summary>
    public MeshData Box(Vector3 centre, Vector3 size)
    {
        var h = size / 2;
        // Turns signs into corners: centre (0, 1.5, 0) and size (4, 3, 5) put P(-1, -1, -1) at
        // (-2, 0, -2.5).
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1));
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1));
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1));
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1));
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1));
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1));
        return this;
    }

    /// <summary>A ring of <paramref name="sides"/> faces from radius r0 at y0 to r1 at y1 (r1 0 makes a cone).</summary>
    public MeshData Frustum(Vector3 bottom, float r0, float r1, float height, int sides)
    {
        for (var i = 0; i < sides; i++)
        {
            var a0 = FloatMath.Tau * i / sides;
            var a1 = FloatMath.Tau * (i + 1) / sides;
            Vector3 At(float angle, float r, float y) => bottom + new Vector3(FloatMath.Cos(angle) * r, y, FloatMath.Sin(angle) * r);
            // With no top radius both upper corners would meet in one point, so one triangle
            // replaces the quad and its cap. The bottom stays open either way.
            if (r1 <= 0)
            {
                Triangle(At(a1, r0, 0), At(a0, r0, 0), bottom + new Vector3(0, height, 0));
            }
            else
            {
                Quad(At(a1, r0, 0), At(a1, r1, height), At(a0, r1, height), At(a0, r0, 0));
                Triangle(At(a0, r1, height), At(a1, r1, height), bottom + new Vector3(0, height, 0));
            }
        }

        return this;
    }

    /// <summary>A gable roof over a rectangle: two slopes and two end triangles.</summary>
    public MeshData Roof(Vector3 baseCentre, float width, float depth, float height)
    {
        var w = width / 2;
        var d = depth / 2;
        // The ridge runs along Z above the middle of the width; the underside is left open.
        var ridgeFront = baseCentre + new Vector3(0, height, -d);
        var ridgeBack = baseCentre + new Vector3(0, height, d);
        Vector3 C(float x, float z) => baseCentre + new Vector3(x, 0, z);
        Quad(C(-w, -d), C(-w, d), ridgeBack, ridgeFront);
        Quad(C(w, d), C(w, -d), ridgeFront, ridgeBack);
        Triangle(C(-w, -d), ridgeFront, C(w, -d));
        Triangle(C(w, d), ridgeBack, C(-w, d));
        return this;
    }
}
