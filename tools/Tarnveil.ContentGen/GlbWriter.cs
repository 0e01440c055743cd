/*
 * Turns named triangle meshes into one GLB file with a single scene. Write copies each part's
 * lists into buffer views and accessors through Vec3, Vec2 and Indices, then gives the part a node
 * of its own. Mirror and Indices belong together: flipping Z reverses the side a triangle shows,
 * and reordering its corners restores it.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace Tarnveil.ContentGen;

/// <summary>
/// Writes meshes as binary glTF. glTF is right-handed: Z is mirrored on the way out and the winding
/// turned round, so a reader mirroring back gets our geometry unchanged.
/// </summary>
public static class GlbWriter
{
    public static void Write(string path, params (string Name, MeshData Mesh)[] parts)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        foreach (var (name, data) in parts)
        {
            // Positions, Normals and Uvs must have equal counts, since glTF reads a vertex from
            // the same slot of each accessor.
            var mesh = model.CreateMesh(name);
            var primitive = mesh.CreatePrimitive();
            primitive.SetVertexAccessor("POSITION", Vec3(model, data.Positions.Select(Mirror).ToArray()));
            primitive.SetVertexAccessor("NORMAL", Vec3(model, data.Normals.Select(Mirror).ToArray()));
            primitive.SetVertexAccessor("TEXCOORD_0", Vec2(model, [.. data.Uvs]));
            primitive.SetIndexAccessor(Indices(model, data.Indices));
            var node = scene.CreateNode(name);
            node.Mesh = mesh;
        }

        // GetFullPath comes first because a bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, model.WriteGLB().ToArray());
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Accessor Vec3(ModelRoot model, Vector3[] values)
    {
        // Vector3 is three packed floats, so the array's bytes already have the VEC3 layout at 12
        // bytes a vertex.
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Vec2(ModelRoot model, Vector2[] values)
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT, false));
        return accessor;
    }

    private static Accessor Indices(ModelRoot model, List<int> indices)
    {
        // The second and third corners of each triangle trade places, so 0, 1, 2, 0, 2, 3 becomes
        // 0, 2, 1, 0, 3, 2. The count must be a multiple of three, or the reads run past the end
        // and throw.
        var turned = new uint[indices.Count];
        for (var i = 0; i < indices.Count; i += 3)
        {
            turned[i] = (uint)indices[i];
            turned[i + 1] = (uint)indices[i + 2];
            turned[i + 2] = (uint)indices[i + 1];
        }

        var view = model.UseBufferView(MemoryMarshal.AsBytes(turned.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetIndexData(view, 0, turned.Length, IndexEncodingType.UNSIGNED_INT);
        return accessor;
    }
}
