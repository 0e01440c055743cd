using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Triangle mesh in our left-handed space. Front faces wind clockwise when seen from the front;
/// the device draws both sides, so imported meshes of either winding show up.
/// </summary>
public sealed class Mesh : GraphicsResource
{
    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uv = [];
    private Color[] colors = [];
    private Vector2[] uv2 = [];
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
    private readonly List<int[]> submeshes = [[]];

    public Mesh(string name = "Mesh")
        : base(name)
    {
    }

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            var next = value ?? [];
            Reshape(next.Length != vertices.Length);
            vertices = next;
            RecalculateBounds();
            MarkChanged();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set
        {
            var next = value ?? [];
            Reshape(next.Length != normals.Length);
            normals = next;
            MarkChanged();
        }
    }

    public Vector2[] Uv
    {
        get => uv;
        set
        {
            var next = value ?? [];
            Reshape(next.Length != uv.Length);
            uv = next;
            MarkChanged();
        }
    }

    /// <summary>Second UV set (lightmap coordinates).</summary>
    public Vector2[] Uv2
    {
        get => uv2;
        set
        {
            uv2 = value ?? [];
            Reshape(true);
            MarkChanged();
        }
    }

    /// <summary>Up to four bones per vertex; empty for meshes that are not skinned.</summary>
    public BoneWeight[] BoneWeights
    {
        get => boneWeights;
        set
        {
            boneWeights = value ?? [];
            Reshape(true);
            MarkChanged();
        }
    }

    /// <summary>Per bone: mesh space to the bone's space at bind time.</summary>
    public Matrix4x4[] BindPoses
    {
        get => bindPoses;
        set
        {
            bindPoses = value ?? [];
            Reshape(true);
            MarkChanged();
        }
    }

    public bool IsSkinned => boneWeights.Length == vertices.Length && vertices.Length > 0 && bindPoses.Length > 0;

    public Color[] Colors
    {
        get => colors;
        set
        {
            var next = value ?? [];
            Reshape(next.Length != colors.Length);
            colors = next;
            MarkChanged();
        }
    }

    /// <summary>Indices of submesh 0.</summary>
    public int[] Triangles
    {
        get => submeshes[0];
        set => SetTriangles(value, 0);
    }

    public int SubmeshCount
    {
        get => submeshes.Count;
        set
        {
            var n = Math.Max(1, value);
            while (submeshes.Count < n)
            {
                submeshes.Add([]);
            }

            if (submeshes.Count > n)
            {
                submeshes.RemoveRange(n, submeshes.Count - n);
            }

            Reshape(true);
            MarkChanged();
        }
    }

    public Bounds Bounds { get; private set; }

    /// <summary>
    /// Bumped when more than the values of positions, normals, UVs or colours change (their counts, the
    /// triangles, the second UV set, the skin): a device can refresh the vertex data of a mesh whose
    /// shape stayed in place instead of building it anew (particles and ribbons change every frame).
    /// </summary>
    public int ShapeVersion { get; private set; }

    private void Reshape(bool changed)
    {
        if (changed)
        {
            ShapeVersion++;
        }
    }

    public int[] GetTriangles(int submesh) => submesh >= 0 && submesh < submeshes.Count ? submeshes[submesh] : [];

    /// <summary>Sets one submesh's indices; indices outside the vertex array are dropped with a warning.</summary>
    public void SetTriangles(int[]? indices, int submesh)
    {
        if (submesh < 0)
        {
            return;
        }

        if (submesh >= submeshes.Count)
        {
            SubmeshCount = submesh + 1;
        }

        indices ??= [];
        var whole = indices.Length - (indices.Length % 3);
        if (whole != indices.Length || indices.Any(i => i < 0 || i >= vertices.Length))
        {
            Log.Warning($"Mesh '{Name}': submesh {submesh} has indices outside its {vertices.Length} vertices or a partial triangle; those triangles are dropped");
            var kept = new List<int>(whole);
            for (var t = 0; t < whole; t += 3)
            {
                if (InRange(indices[t]) && InRange(indices[t + 1]) && InRange(indices[t + 2]))
                {
                    kept.Add(indices[t]);
                    kept.Add(indices[t + 1]);
                    kept.Add(indices[t + 2]);
                }
            }

            indices = [.. kept];
        }

        submeshes[submesh] = indices;
        Reshape(true);
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the clockwise faces of every submesh.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        foreach (var tris in submeshes)
        {
            for (var t = 0; t + 2 < tris.Length; t += 3)
            {
                var a = vertices[tris[t]];
                var face = Vector3.Cross(vertices[tris[t + 1]] - a, vertices[tris[t + 2]] - a);
                n[tris[t]] += face;
                n[tris[t + 1]] += face;
                n[tris[t + 2]] += face;
            }
        }

        for (var i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : new Vector3(0, 1, 0);
        }

        Normals = n;
    }

    private bool InRange(int i) => i >= 0 && i < vertices.Length;
}
