/*
 * Converts binary glTF into engine meshes, node trees and clips. Decode flattens the scene into
 * one mesh by baking node transforms into the vertices; DecodeModel keeps nodes, local transforms
 * and per-node meshes apart so that they can be animated. Both start with Read, which turns a
 * failed parse into null. The Mirror overloads and the index swap carry out a single change of
 * handedness, so positions, normals, rotations, bind poses, animation keys and winding must stay
 * in step: altering one alone breaks the model.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarnveil.Engine;
using Mesh = Tarnveil.Engine.Mesh;

namespace Tarnveil;

/// <summary>
/// Reads binary glTF. As a <see cref="Mesh"/>: one static mesh of every mesh of the default scene, placed
/// by its node, one submesh a primitive (level pieces). As a <see cref="ModelAsset"/>: the node tree with
/// its meshes, skins (bone weights and bind poses) and animations as clips. glTF is right-handed, so Z
/// is mirrored (positions, rotations, matrices) and the winding turned round.
/// </summary>
internal static class ModelDecoder
{
    /// <summary>
    /// Returns null when the file cannot be read or yields no vertices; both cases are logged.
    /// </summary>
    public static Mesh? Decode(AssetData data)
    {
        if (Read(data) is not { } model)
        {
            return null;
        }

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var submeshes = new List<int[]>();
        // Files need not name a default scene, so the first one stands in. With no scene at all
        // the loop below has nothing to visit and the result is the "has no mesh" error.
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        foreach (var node in scene?.VisualChildren.SelectMany(Flatten) ?? [])
        {
            if (node.Mesh is null)
            {
                continue;
            }

            // The world matrix includes the transforms of the parents. A mesh used by two nodes is
            // therefore added twice, once at each place.
            var world = node.WorldMatrix;
            foreach (var primitive in node.Mesh.Primitives)
            {
                var at = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
                if (at is null)
                {
                    // A primitive without positions adds no submesh, so submesh numbers count the
                    // kept primitives and can differ from those in the file.
                    continue;
                }

                // Indices count from 0 within each primitive, but the vertices share one list. If
                // 24 vertices are already stored, index 0 of the next primitive must become 24.
                var start = positions.Count;
                var n = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var uv = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                for (var i = 0; i < at.Count; i++)
                {
                    // The matrix is still in glTF space, so it is applied first and the result
                    // mirrored: with an identity matrix (1, 2, 3) becomes (1, 2, -3).
                    positions.Add(Mirror(Vector3.Transform(at[i], world)));
                    // TransformNormal leaves out the translation, and normalizing removes the
                    // length that scaling adds. Missing normals become straight up, which keeps
                    // this list as long as the positions.
                    normals.Add(n is null ? new Vector3(0, 1, 0) : Mirror(Vector3.Normalize(Vector3.TransformNormal(n[i], world))));
                    uvs.Add(uv is null ? Vector2.Zero : uv[i]);
                }

                // Without an index buffer the vertices are used in stored order: start 24 with 3
                // vertices gives 24, 25, 26.
                var indices = primitive.GetIndices()?.Select(i => (int)i + start).ToArray() ?? [.. Enumerable.Range(start, at.Count)];
                // Mirroring one axis turns triangles inside out. Swapping the last two corners,
                // (0, 1, 2) to (0, 2, 1), makes them face outward again.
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

    /// <summary>The node tree, skins and clips; a file without a skin still gives its nodes (parts move rigidly).</summary>
    public static ModelAsset? DecodeModel(AssetData data)
    {
        if (Read(data) is not { } model)
        {
            return null;
        }

        // Backslashes are turned first because not all platforms treat them as separators:
        // "props\Tree.glb" gives "Tree".
        var name = Path.GetFileNameWithoutExtension(data.Name.Replace('\\', '/'));
        var asset = new ModelAsset(name);
        var index = new Dictionary<Node, int>();
        var paths = new Dictionary<Node, string>();
        var scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();

        // Adds a node before its children, so a parent's index is lower than those of its
        // descendants, and top nodes have parent -1. It also fills index and paths, which the
        // mesh, skin and clip steps below look up.
        void Visit(Node node, int parent, string parentPath)
        {
            // Taken before the Add, so the count equals the slot this node is about to fill.
            var i = asset.Nodes.Count;
            var t = node.LocalTransform;
            var n = new ModelNode(node.Name ?? $"Node{node.LogicalIndex}", parent)
            {
                Position = Mirror(t.Translation),
                Rotation = Mirror(t.Rotation),
                Scale = t.Scale,
            };
            asset.Nodes.Add(n);
            index[node] = i;
            // Clips address nodes by this path, for example "Root/Arm/Hand", built from the same
            // names the nodes carry, including the made-up ones for nameless nodes.
            paths[node] = parentPath.Length == 0 ? n.Name : parentPath + "/" + n.Name;
            foreach (var child in node.VisualChildren)
            {
                Visit(child, i, paths[node]);
            }
        }

        foreach (var top in scene?.VisualChildren ?? [])
        {
            Visit(top, -1, string.Empty);
        }

        var skinned = false;
        // Needs the finished tree: a skin may name joints that come later than the node that uses
        // it.
        foreach (var (node, i) in index)
        {
            if (node.Mesh is null)
            {
                continue;
            }

            var mesh = ReadMesh(node, name, out var joints);
            asset.Nodes[i].Mesh = mesh;
            // A skin is used only if the vertices carry weights; otherwise the mesh stays rigidly
            // attached to its node.
            if (node.Skin is { } skin && joints)
            {
                skinned = true;
                // Vertex weights refer to joints by position in this list, so a joint outside the
                // visited scene is kept as -1; dropping it would shift the ones after it.
                asset.Nodes[i].Joints = [.. skin.Joints.Select(j => index.GetValueOrDefault(j, -1))];
                mesh.BindPoses = [.. skin.InverseBindMatrices.Select(Mirror)];
            }
        }

        foreach (var animation in model.LogicalAnimations)
        {
            var clip = new AnimationClip(animation.Name ?? $"Clip{animation.LogicalIndex}");
            // Channels for nodes outside the visited scene have no path and are left out. Grouping
            // by node puts its position, rotation and scale keys into one track.
            foreach (var group in animation.Channels.Where(c => c.TargetNode is not null && paths.ContainsKey(c.TargetNode)).GroupBy(c => c.TargetNode))
            {
                var track = new BoneTrack(paths[group.Key]);
                foreach (var channel in group)
                {
                    // Times and values come from the same key array, so they match index by index.
                    // Positions and rotations are mirrored like the nodes; scale is not, since
                    // flipping Z leaves scale factors unchanged. Other channel kinds, such as
                    // morph weights, match no case and are ignored.
                    switch (channel.TargetNodePath)
                    {
                        case PropertyPath.translation when channel.GetTranslationSampler() is { } ts:
                            var tk = ts.GetLinearKeys().ToArray();
                            track.PositionTimes = [.. tk.Select(k => k.Item1)];
                            track.Positions = [.. tk.Select(k => Mirror(k.Item2))];
                            break;
                        case PropertyPath.rotation when channel.GetRotationSampler() is { } rs:
                            var rk = rs.GetLinearKeys().ToArray();
                            track.RotationTimes = [.. rk.Select(k => k.Item1)];
                            track.Rotations = [.. rk.Select(k => Mirror(k.Item2))];
                            break;
                        case PropertyPath.scale when channel.GetScaleSampler() is { } ss:
                            var sk = ss.GetLinearKeys().ToArray();
                            track.ScaleTimes = [.. sk.Select(k => k.Item1)];
                            track.Scales = [.. sk.Select(k => k.Item2)];
                            break;
                    }
                }

                clip.Tracks.Add(track);
            }

            clip.FitLength();
            asset.Clips.Add(clip);
        }

        if (!skinned && asset.Clips.Count > 0)
        {
            Log.Warning($"Model '{data.Name}' in '{data.Origin}' has clips but no skin; its meshes move as rigid nodes");
        }

        return asset;
    }

    /// <summary>
    /// Any exception from the parser is logged and becomes null, which both decoders pass on to
    /// their caller.
    /// </summary>
    private static ModelRoot? Read(AssetData data)
    {
        try
        {
            return ModelRoot.ReadGLB(new MemoryStream(data.Bytes.ToArray()), new ReadSettings());
        }
        catch (Exception ex)
        {
            Log.Error($"Model '{data.Name}' in '{data.Origin}' is not a readable binary glTF file: {ex.Message}");
            return null;
        }
    }

    /// <summary>One node's mesh in its own space; <paramref name="hasWeights"/> when every primitive carries joints and weights.</summary>
    private static Mesh ReadMesh(Node node, string modelName, out bool hasWeights)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var submeshes = new List<int[]>();
        // Starts true and is cleared by the first primitive lacking joints or weights. Primitives
        // skipped for want of positions have no say.
        hasWeights = true;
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
            var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
            var joints = primitive.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wts = primitive.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            hasWeights &= joints is not null && wts is not null;
            for (var i = 0; i < at.Count; i++)
            {
                // No node matrix is applied, unlike in Decode: the ModelNode carries the
                // placement, and applying it here too would move the mesh twice.
                positions.Add(Mirror(at[i]));
                normals.Add(n is null ? new Vector3(0, 1, 0) : Mirror(n[i]));
                uvs.Add(uv is null ? Vector2.Zero : uv[i]);
                colors.Add(col is null ? Color.White : new Color(col[i].X, col[i].Y, col[i].Z, col[i].W));
                // With mixed primitives this list ends up shorter than the vertices, say 4 weights
                // for 7 vertices. hasWeights is false by then, and the mesh below gets an empty
                // weight list instead.
                if (joints is not null && wts is not null)
                {
                    var j = joints[i];
                    var w = wts[i];
                    weights.Add(new BoneWeight((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, w.X, w.Y, w.Z, w.W));
                }
            }

            // Indices are shifted by start and the winding is swapped as in Decode, because these
            // vertices are mirrored too.
            var indices = primitive.GetIndices()?.Select(i => (int)i + start).ToArray() ?? [.. Enumerable.Range(start, at.Count)];
            for (var i = 0; i + 2 < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }

            submeshes.Add(indices);
        }

        // The submesh count is at least 1 even if no primitive was kept, so a node with an empty
        // mesh still gets a Mesh object.
        var mesh = new Mesh($"{modelName}/{node.Name}")
        {
            Vertices = [.. positions],
            Normals = [.. normals],
            Uv = [.. uvs],
            Colors = [.. colors],
            BoneWeights = hasWeights ? [.. weights] : [],
            SubmeshCount = Math.Max(1, submeshes.Count),
        };
        for (var i = 0; i < submeshes.Count; i++)
        {
            mesh.SetTriangles(submeshes[i], i);
        }

        return mesh;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// With Z flipped, turns about X and Y reverse while a turn about Z stays the same: 90 degrees
    /// about X becomes -90.
    /// </summary>
    private static Quaternion Mirror(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>The same transform seen with Z mirrored: S·M·S.</summary>
    private static Matrix4x4 Mirror(Matrix4x4 m)
    {
        // Negates the entries with exactly one index equal to 3. M33 would be negated twice and so
        // stays as it is. A Z translation of 5 in M43 becomes -5. The parameter is a copy, so the
        // caller's matrix is untouched.
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return m;
    }

    /// <summary>
    /// Yields the node itself and then its descendants, depth first, so meshes on nested nodes are
    /// found as well.
    /// </summary>
    private static IEnumerable<Node> Flatten(Node node) => new[] { node }.Concat(node.VisualChildren.SelectMany(Flatten));
}
