using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A strip of quads through a list of points, turned to face the viewer, in a mesh whose arrays grow
/// in steps and are reused (trails and lines rebuild it every frame they are drawn).
/// </summary>
internal sealed class Ribbon
{
    private readonly string name;
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private Color[] colors = [];
    private int capacity;

    public Ribbon(string name)
    {
        this.name = name;
    }

    public static Material DefaultMaterial => defaultMaterial ??= new Material(Shader.Find(BuiltinShaders.ParticleAlpha), "Default-Line")
    {
        Blend = MaterialBlend.Alpha,
        RenderQueue = 3000,
    };

    private static Material? defaultMaterial;

    /// <summary>
    /// Fills the mesh from <paramref name="points"/> (relative to <paramref name="origin"/>, world
    /// orientation); width and colour of point i come from the callbacks. Null with fewer than two points.
    /// </summary>
    public Mesh? Build<TState>(ReadOnlySpan<Vector3> points, Vector3 origin, Vector3 eye, TState state, Func<TState, int, float> width, Func<TState, int, Color> color)
    {
        var n = points.Length;
        if (n < 2)
        {
            return null;
        }

        var m = Reserve(n);
        for (var i = 0; i < capacity; i++)
        {
            var v = i * 2;
            if (i >= n)
            {
                // Unused room collapses onto the last point.
                vertices[v] = vertices[v + 1] = vertices[(n - 1) * 2];
                colors[v] = colors[v + 1] = default;
                continue;
            }

            var p = points[i];
            var along = i + 1 < n ? points[i + 1] - p : p - points[i - 1];
            var toEye = eye - (p + origin);
            var side = Vector3.Cross(along, toEye);
            var len = side.Length();
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            var half = side * (width(state, i) * 0.5f);
            vertices[v] = p - half;
            vertices[v + 1] = p + half;
            colors[v] = colors[v + 1] = color(state, i);
        }

        m.Vertices = vertices;
        m.Colors = colors;
        return m;
    }

    public void Release()
    {
        mesh?.Release();
        mesh = null;
    }

    private Mesh Reserve(int points)
    {
        if (mesh is not null && capacity >= points)
        {
            return mesh;
        }

        capacity = Math.Max(8, capacity);
        while (capacity < points)
        {
            capacity *= 2;
        }

        vertices = new Vector3[capacity * 2];
        colors = new Color[capacity * 2];
        var uv = new Vector2[capacity * 2];
        var normals = new Vector3[capacity * 2];
        var indices = new int[(capacity - 1) * 6];
        for (var i = 0; i < capacity; i++)
        {
            var u = capacity > 1 ? i / (float)(capacity - 1) : 0f;
            uv[i * 2] = new Vector2(u, 0);
            uv[(i * 2) + 1] = new Vector2(u, 1);
            normals[i * 2] = normals[(i * 2) + 1] = MathUtil.Up;
            if (i + 1 < capacity)
            {
                var v = i * 2;
                var k = i * 6;
                indices[k] = v;
                indices[k + 1] = v + 1;
                indices[k + 2] = v + 2;
                indices[k + 3] = v + 1;
                indices[k + 4] = v + 3;
                indices[k + 5] = v + 2;
            }
        }

        mesh ??= new Mesh(name);
        mesh.Vertices = vertices;
        mesh.Colors = colors;
        mesh.Uv = uv;
        mesh.Normals = normals;
        mesh.SetTriangles(indices, 0);
        return mesh;
    }
}
