using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Draws a mesh bent by bones. Bone i of the list moves the vertices weighted to bone i; the list can
/// be replaced (part models re-point it at an actor's skeleton) and entries may be empty (those
/// vertices keep their bind position). Skinning runs on the GPU; a mesh with more bones than the
/// shader has room for, or without weights, draws in its bind pose.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [StoredField]
    private Mesh? sharedMesh;
    [StoredField]
    private Transform?[] bones = [];
    [StoredField]
    private Transform? rootBone;
    [StoredField]
    private string?[] boneNames = [];

    private Matrix4x4[] skin = [];
    private Matrix4x4[] world = [];
    private int[] parentSlot = [];
    private Transform?[]? parentsFor;
    private int skinnedFrame = -1;
    private bool reportedTooMany;

    public Mesh? SharedMesh { get => sharedMesh; set => sharedMesh = value; }

    /// <summary>The bone list (same order as the mesh's bind poses); replace it to re-point the skin.</summary>
    public Transform?[] Bones
    {
        get => bones;
        set
        {
            bones = value ?? [];
            skinnedFrame = -1;

            // Names outlive empty entries, so a later re-point still finds those bones.
            var names = new string?[bones.Length];
            for (var i = 0; i < names.Length; i++)
            {
                names[i] = bones[i] is { } b && !b.IsDestroyed ? b.SceneObject.Name : i < boneNames.Length ? boneNames[i] : null;
            }

            boneNames = names;
        }
    }

    public Transform? RootBone { get => rootBone; set => rootBone = value; }

    /// <summary>
    /// Points every bone at the node of the same name below <paramref name="skeleton"/> (depth-first,
    /// earlier siblings' subtrees first, the skeleton node itself excluded); bones with no such node
    /// become empty but keep their name for the next re-point. Root bone and bind poses stay. Returns how
    /// many bones were found.
    /// </summary>
    public int RepointBones(Transform skeleton)
    {
        var list = new Transform?[bones.Length];
        var found = 0;
        for (var i = 0; i < bones.Length; i++)
        {
            list[i] = i < boneNames.Length && boneNames[i] is { } name ? FindBelow(skeleton, name) : null;
            found += list[i] is null ? 0 : 1;
        }

        Bones = list;
        return found;
    }

    private static Transform? FindBelow(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindBelow(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }

    /// <summary>
    /// Per bone: mesh space through the bone's current placement into this renderer's space
    /// (bind pose × bone to world × world to renderer); identity for empty entries.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> ComputeSkinMatrices()
    {
        var mesh = sharedMesh;
        var n = mesh?.BindPoses.Length ?? 0;
        if (skin.Length < n)
        {
            skin = new Matrix4x4[n];
        }

        if (n == 0)
        {
            return [];
        }

        var toLocal = Transform.WorldToLocal;
        var binds = mesh!.BindPoses;
        if (world.Length < n)
        {
            world = new Matrix4x4[n];
            parentSlot = new int[n];
            parentsFor = null;
        }

        if (!ReferenceEquals(parentsFor, bones))
        {
            FindParentSlots(n);
        }

        for (var i = 0; i < n; i++)
        {
            var bone = i < bones.Length ? bones[i] : null;
            if (bone is null || bone.IsDestroyed)
            {
                skin[i] = Matrix4x4.Identity;
                continue;
            }

            // A bone whose parent came earlier in the list reuses that parent's placement instead of walking up again.
            var p = parentSlot[i];
            world[i] = p >= 0 && ReferenceEquals(bone.Parent, bones[p]) && !bone.Parent!.IsDestroyed ? bone.LocalMatrix * world[p] : bone.LocalToWorld;
            skin[i] = binds[i] * world[i] * toLocal;
        }

        return skin.AsSpan(0, n);
    }

    private void FindParentSlots(int n)
    {
        parentsFor = bones;
        for (var i = 0; i < n; i++)
        {
            parentSlot[i] = -1;
            var parent = i < bones.Length ? bones[i]?.Parent : null;
            for (var j = 0; j < i && parent is not null; j++)
            {
                if (ReferenceEquals(bones[j], parent))
                {
                    parentSlot[i] = j;
                    break;
                }
            }
        }
    }

    protected internal override void CollectDraws(List<DrawItem> items)
    {
        var mesh = sharedMesh;
        var mats = SharedMaterials;
        if (mesh is null || mesh.IsReleased || mats.Length == 0)
        {
            return;
        }

        var boneCount = 0;
        if (mesh.IsSkinned)
        {
            if (mesh.BindPoses.Length > ShaderLimits.MaxBones)
            {
                if (!reportedTooMany)
                {
                    reportedTooMany = true;
                    Log.Warning($"Skinned mesh '{mesh.Name}' on '{Name}' has {mesh.BindPoses.Length} bones, more than the {ShaderLimits.MaxBones} the shader supports; drawn in its bind pose");
                }
            }
            else
            {
                // Once per frame, however many cameras draw it.
                var frame = Clock.FrameCount;
                if (skinnedFrame != frame)
                {
                    ComputeSkinMatrices();
                    skinnedFrame = frame;
                }

                boneCount = mesh.BindPoses.Length;
            }
        }

        var model = Transform.LocalToWorld;
        for (var s = 0; s < mesh.SubmeshCount; s++)
        {
            items.Add(new DrawItem(mesh, s, mats[Math.Min(s, mats.Length - 1)], model, SortingOrder, this, boneCount > 0 ? skin : null, boneCount));
        }
    }
}
