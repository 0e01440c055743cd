using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>One node of an imported model: placement below its parent, and an optional mesh or skin.</summary>
public sealed class ModelNode
{
    public ModelNode(string name, int parent = -1)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    /// <summary>Index of the parent node, -1 for a top node.</summary>
    public int Parent { get; }

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public Mesh? Mesh { get; set; }

    /// <summary>For a skinned mesh: the node index of each bone, in the order of the mesh's bind poses.</summary>
    public int[]? Joints { get; set; }
}

/// <summary>
/// An imported model: its node tree (bones are plain nodes), meshes, skins and clips. <see cref="Root"/>
/// is a built, inactive hierarchy that never runs (like a template's); templates copy its nodes under
/// an object with "model", or <see cref="Instantiate"/> makes a live copy.
/// </summary>
public sealed class ModelAsset
{
    private SceneObject? prototype;

    public ModelAsset(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public List<ModelNode> Nodes { get; } = [];

    public List<AnimationClip> Clips { get; } = [];

    /// <summary>The material every renderer of the model starts with (vertex colours under the character shader).</summary>
    public Material? DefaultMaterial { get; set; }

    public AnimationClip? FindClip(string name) => Clips.Find(c => c.Name == name);

    /// <summary>The built node tree, an object named after the model holding the top nodes; null without a host.</summary>
    public SceneObject? Root
    {
        get
        {
            var host = EngineHost.Current;
            if (host is null)
            {
                Log.Error($"Model '{Name}' needs a running engine host to be built");
                return null;
            }

            if (prototype is null || prototype.IsDestroyed || !ReferenceEquals(prototype.Host, host))
            {
                prototype = Build(host);
            }

            return prototype;
        }
    }

    public SceneObject? Instantiate(Transform? parent = null) =>
        Root is { } proto ? EngineObject.Instantiate(proto, parent) : null;

    private SceneObject Build(EngineHost host)
    {
        var root = new SceneObject(host, Name, detached: true);
        var objects = new SceneObject[Nodes.Count];
        for (var i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            var parent = n.Parent >= 0 && n.Parent < i ? objects[n.Parent] : root;
            var o = new SceneObject(host, n.Name, detached: true);
            o.Transform.SetParentRaw(parent.Transform);
            parent.Transform.AttachChild(o.Transform);
            o.SetDetached(false);
            o.Transform.LocalPosition = n.Position;
            o.Transform.LocalRotation = n.Rotation;
            o.Transform.LocalScale = n.Scale;
            objects[i] = o;
        }

        var material = DefaultMaterial ?? new Material(Shader.Find(BuiltinShaders.Character), Name);
        for (var i = 0; i < Nodes.Count; i++)
        {
            var n = Nodes[i];
            if (n.Mesh is null)
            {
                continue;
            }

            var o = objects[i];
            Renderer renderer;
            if (n.Joints is { Length: > 0 } joints)
            {
                var skinned = Attach<SkinnedMeshRenderer>(o);
                skinned.SharedMesh = n.Mesh;
                skinned.Bones = [.. joints.Select(j => j >= 0 && j < objects.Length ? objects[j].Transform : null)];
                skinned.RootBone = skinned.Bones.FirstOrDefault();
                renderer = skinned;
            }
            else
            {
                Attach<MeshFilter>(o).Mesh = n.Mesh;
                renderer = Attach<MeshRenderer>(o);
            }

            renderer.SharedMaterials = [.. Enumerable.Repeat(material, Math.Max(1, n.Mesh.SubmeshCount))];
        }

        return root;
    }

    private static T Attach<T>(SceneObject o)
        where T : Component, new()
    {
        var c = new T { SceneObject = o };
        o.ComponentList.Add(c);
        return c;
    }

    public override string ToString() => $"Model '{Name}' ({Nodes.Count} nodes, {Clips.Count} clips)";
}
