using System.Numerics;
using SharpGLTF.Schema2;
using Tarnveil.Engine;
using Mesh = Tarnveil.Engine.Mesh;

namespace Tarnveil;

/// <summary>
/// Reads a binary glTF model as one static mesh: every mesh of the default scene, placed by its node,
/// one submesh a primitive. glTF is right-handed, so Z is mirrored and the winding turned round.
/// Skinned models with bones as scene nodes come with the actors; this covers level pieces.
/// </summary>
internal static class ModelDecoder
{
    public static Mesh? Decode(AssetData data)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ReadGLB(new MemoryStream(data.Bytes.ToArray()), new ReadSettings());
        }
        catch (Exception ex)
        {
            Log.Error($"Model '{data.Name}' in '{data.Origin}' is not a readable binary glTF file: {ex.Message}");
            return null;
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var submeshes = new List<int[]>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        foreach (var node in scene?.VisualChildren.SelectMany(Flatten) ?? [])
        {
            if (node.Mesh is null)
            {
                continue;
            }

            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var at = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (at is null)
                {
                    continue;
                }

                var start = positions.Count;
                var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                for (var i = 0; i < at.Count; i++)
                {
                    positions.Add(Mirror(Vector3.Transform(at[i], world)));
                    normals.Add(n is null ? new Vector3(0, 1, 0) : Mirror(Vector3.Normalize(Vector3.TransformNormal(n[i], world))));
                    uvs.Add(uv is null ? Vector2.Zero : uv[i]);
                }

                var indices = primitive.GetIndices()?.Select(i => (int)i + start).ToArray() ?? [.. Enumerable.Range(start, at.Count)];
                for (var i = 0; i + 2 < indices.Length; i += 3)
                {
                    (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
                }

                submeshes.Add(indices);
            }
        }

        if (positions.Count == 0)
        {
            Log.Error($"Model '{data.Name}' in '{data.Origin}' has no mesh");
            return null;
        }

        var mesh = new Mesh(Path.GetFileNameWithoutExtension(data.Name))
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uv = [.. uvs],
            SubmeshCount = submeshes.Count,
        };
        for (var i = 0; i < submeshes.Count; i++)
        {
            mesh.SetTriangles(submeshes[i], i);
        }

        return mesh;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static IEnumerable<Node> Flatten(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Flatten));
}
