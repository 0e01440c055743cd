/*
 * Describes a rig, its skinned parts and its clips as plain records, and writes them to one GLB
 * file. Write builds the bone nodes first, since the skin, the meshes and the animation channels
 * all refer to them by bone index. The three Mirror overloads apply the same Z flip to points,
 * rotations and bind matrices; they must agree, or the skin would come apart from its skeleton.
 * Joints and Accessor pack the vertex data.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Tarnveil.Engine;

namespace Tarnveil.ContentGen;

/// <summary>A bone of a generated rig: its parent (-1 for the top) and its rest offset from the parent.</summary>
public sealed record RigBone(string Name, int Parent, Vector3 Offset);

/// <summary>Keys of one bone in a clip: rotations (and, for the top bone, positions) at times in seconds.</summary>
public sealed record BoneKeys(string Bone, float[] Times, Quaternion[] Rotations, Vector3[]? Positions = null);

/// <summary>
/// Name becomes the animation's name. Entries for bones the rig doesn't have are skipped on
/// writing.
/// </summary>
public sealed record ClipKeys(string Name, List<BoneKeys> Bones);

/// <summary>A mesh part skinned rigidly: every vertex follows one bone; colours go to the vertices.</summary>
public sealed record SkinnedPart(string Name, MeshData Mesh, int[] VertexBones, Color[] VertexColors);

/// <summary>
/// Writes a rigged model as binary glTF: the bones as a node tree under the top node, one skin, the
/// skinned meshes, and the clips as animations. Built in our space and mirrored on the way out.
/// </summary>
public static class SkinnedGlb
{
    /// <summary>
    /// In each part VertexBones and VertexColors need one entry per vertex of the mesh, and
    /// VertexBones holds indices into bones that must stay below boneLimit.
    /// </summary>
    public static void Write(string path, string topName, IReadOnlyList<RigBone> bones, IReadOnlyList<SkinnedPart> parts, IReadOnlyList<ClipKeys> clips, int boneLimit = int.MaxValue)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("default");
        var top = scene.CreateNode(topName);
        var nodes = new Node[bones.Count];
        var world = new Vector3[bones.Count];
        for (var i = 0; i < bones.Count; i++)
        {
            var b = bones[i];
            // A parent must come before its children in the list, because its node and world
            // position are read here by index.
            nodes[i] = (b.Parent < 0 ? top : nodes[b.Parent]).CreateNode(b.Name);
            nodes[i].LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, Mirror(b.Offset));
            // Rest poses have no rotation, so world positions are plain sums: offset (0, 1, 0)
            // with a child at (0, 0.5, 0) puts the child at (0, 1.5, 0).
            world[i] = (b.Parent < 0 ? Vector3.Zero : world[b.Parent]) + b.Offset;
        }

        var skin = model.CreateSkin(topName + "Skin");
        // Bones past the limit stay in the node tree and can still be animated, but aren't joints.
        // Take keeps the order, so a joint index equals its bone index.
        var joints = nodes.Take(Math.Min(nodes.Length, boneLimit)).ToArray();
        // The inverse bind matrix moves a vertex from model space to the bone's own space. As the
        // rest pose only translates, that is a shift by minus the bone's world position.
        skin.BindJoints([.. joints.Select((n, i) => (n, Mirror(Matrix4x4.CreateTranslation(-world[i]))))]);

        foreach (var part in parts)
        {
            var mesh = model.CreateMesh(part.Name);
            var primitive = mesh.CreatePrimitive();
            var data = part.Mesh;
            primitive.SetVertexAccessor("POSITION", Accessor(model, data.Positions.Select(Mirror).ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("NORMAL", Accessor(model, data.Normals.Select(Mirror).ToArray(), DimensionType.VEC3));
            primitive.SetVertexAccessor("TEXCOORD_0", Accessor(model, data.Uvs.ToArray(), DimensionType.VEC2));
            primitive.SetVertexAccessor("COLOR_0", Accessor(model, part.VertexColors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray(), DimensionType.VEC4));
            primitive.SetVertexAccessor("JOINTS_0", Joints(model, part.VertexBones));
            // The full weight sits in the first slot, which is the one Joints fills; the other
            // three joint slots stay 0 with no weight.
            primitive.SetVertexAccessor("WEIGHTS_0", Accessor(model, part.VertexBones.Select(_ => new Vector4(1, 0, 0, 0)).ToArray(), DimensionType.VEC4));
            var turned = new uint[data.Indices.Count];
            for (var i = 0; i < turned.Length; i += 3)
            {
                // Same corner swap as in GlbWriter, needed because the positions are mirrored; the
                // index count must be a multiple of three.
                turned[i] = (uint)data.Indices[i];
                turned[i + 1] = (uint)data.Indices[i + 2];
                turned[i + 2] = (uint)data.Indices[i + 1];
            }

            var view = model.UseBufferView(MemoryMarshal.AsBytes(turned.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var indices = model.CreateAccessor();
            indices.SetIndexData(view, 0, turned.Length, IndexEncodingType.UNSIGNED_INT);
            primitive.SetIndexAccessor(indices);
            var node = top.CreateNode(part.Name);
            node.Mesh = mesh;
            node.Skin = skin;
        }

        foreach (var clip in clips)
        {
            var animation = model.CreateAnimation(clip.Name);
            foreach (var keys in clip.Bones)
            {
                // With duplicate bone names the first one gets the keys.
                var i = bones.ToList().FindIndex(b => b.Name == keys.Bone);
                if (i < 0)
                {
                    continue;
                }

                var rest = bones[i].Offset;
                // Times must be distinct, as ToDictionary throws on a repeated key, and Rotations
                // needs at least one entry per time. Keys are joined by linear interpolation.
                animation.CreateRotationChannel(nodes[i], keys.Times.Select((t, k) => (t, Mirror(keys.Rotations[k]))).ToDictionary(p => p.t, p => p.Item2), true);
                // Positions replace the rest offset and aren't added to it, so they are given
                // relative to the parent. Without them the rest offset is repeated at each key,
                // which holds the bone in place.
                var positions = keys.Positions ?? [.. keys.Times.Select(_ => rest)];
                animation.CreateTranslationChannel(nodes[i], keys.Times.Select((t, k) => (t, Mirror(positions[k]))).ToDictionary(p => p.t, p => p.Item2), true);
            }
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllBytes(path, model.WriteGLB().ToArray());
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A mirror in Z keeps turns about Z and reverses turns about X and Y, hence the signs.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// Flips the sign of entries with exactly one index on Z; M33 would flip twice and so stays.
    /// For a pure translation only M43 changes: -3 becomes 3.
    /// </summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>Bone indices as unsigned bytes, four a vertex, as glTF wants them.</summary>
    private static Accessor Joints(ModelRoot model, int[] bones)
    {
        var bytes = new byte[bones.Length * 4];
        for (var i = 0; i < bones.Length; i++)
        {
            // Bone indices have to fit in a byte, 0 to 255.
            bytes[i * 4] = (byte)bones[i];
        }

        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, bones.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
        return accessor;
    }

    /// <summary>
    /// T must match the dimension in floats, such as Vector3 with VEC3, because the array's bytes
    /// are used as they are.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] values, DimensionType dimension)
        where T : unmanaged
    {
        var view = model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER);
        var accessor = model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return accessor;
    }
}
