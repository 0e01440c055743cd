/*
 * Generates cube, quad, plane and sphere meshes from arithmetic alone. Each public method fills
 * parallel vertex, normal and UV lists plus triangle indices into them, then hands these to Build,
 * which makes a new Mesh per call. Nothing is cached or shared between calls.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>Simple shapes built in code (unit size, centred on the origin).</summary>
public static class PrimitiveMeshes
{
    public static Mesh Cube()
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        // One face per axis direction; right and up span the face as seen from outside.
        (Vector3 N, Vector3 R, Vector3 U)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, new Vector3(0, 1, 0)),
            (Vector3.UnitZ, -Vector3.UnitX, new Vector3(0, 1, 0)),
            (Vector3.UnitX, Vector3.UnitZ, new Vector3(0, 1, 0)),
            (-Vector3.UnitX, -Vector3.UnitZ, new Vector3(0, 1, 0)),
            (new Vector3(0, 1, 0), Vector3.UnitX, Vector3.UnitZ),
            (-new Vector3(0, 1, 0), Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, r, u) in faces)
        {
            // Taken before this face's corners are added, so the indices start at them: the second
            // face has b = 4 and gives 4, 5, 6, 4, 6, 7. Corners are not shared between faces,
            // because each needs its own normal and UV; that makes 24 vertices.
            var b = verts.Count;
            var c = n * 0.5f;
            verts.AddRange([c - (r * 0.5f) - (u * 0.5f), c - (r * 0.5f) + (u * 0.5f), c + (r * 0.5f) + (u * 0.5f), c + (r * 0.5f) - (u * 0.5f)]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }

        return Build("Cube", verts, norms, uvs, tris);
    }

    /// <summary>A 1×1 quad in the XY plane facing −Z (towards a default camera).</summary>
    public static Mesh Quad()
    {
        var n = -Vector3.UnitZ;
        return Build(
            "Quad",
            [new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)],
            [n, n, n, n],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>A 10×10 ground plane in XZ facing +Y.</summary>
    public static Mesh Plane()
    {
        // The UVs run from 0 to 1 across all ten units, so they do not repeat per unit.
        var n = new Vector3(0, 1, 0);
        return Build(
            "Plane",
            [new(-5, 0, -5), new(-5, 0, 5), new(5, 0, 5), new(5, 0, -5)],
            [n, n, n, n],
            [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
            [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// Both counts are divisors and must be at least 1; the defaults give 25 × 17 = 425 vertices.
    /// </summary>
    public static Mesh Sphere(int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            var v = r / (float)rings;
            var phi = FloatMath.PI * v;
            // The inclusive bound repeats the first column at u = 1; without it the last segment's
            // texture would run backwards to u = 0.
            for (var s = 0; s <= segments; s++)
            {
                var u = s / (float)segments;
                var theta = FloatMath.Tau * u;
                verts.Add(new Vector3(FloatMath.Sin(phi) * FloatMath.Cos(theta), FloatMath.Cos(phi), FloatMath.Sin(phi) * FloatMath.Sin(theta)) * 0.5f);
                uvs.Add(new Vector2(u, 1 - v));
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // Rows are segments + 1 long, counting the seam column, so b lies directly below
                // a.
                var a = (r * (segments + 1)) + s;
                var b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }

        // The sphere is centred on the origin, so a normalised position is its outward normal.
        var norms = verts.Select(Vector3.Normalize).ToList();
        return Build("Sphere", verts, norms, uvs, tris);
    }

    private static Mesh Build(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> tris)
    {
        var mesh = new Mesh(name) { Vertices = [.. v], Normals = [.. n], Uv = [.. uv] };
        // Set after the vertices that the indices refer to.
        mesh.Triangles = [.. tris];
        return mesh;
    }
}
