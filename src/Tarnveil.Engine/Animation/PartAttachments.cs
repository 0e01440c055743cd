namespace Tarnveil.Engine;

/// <summary>
/// Makes the skinned meshes below this object (a wing, a cloak: a part model rigged to the same bone
/// names) follow the actor's skeleton: on start their bone lists and root bones are re-pointed by name
/// at the nodes under <see cref="skeleton"/> of the nearest ancestor with an animator (else the parent).
/// </summary>
public sealed class SkinnedPart : Component
{
    /// <summary>Path of the skeleton's top node below the actor; empty for the actor itself.</summary>
    public string skeleton = "Armature";

    /// <summary>Re-points now (also done on start); returns how many bones were found in all.</summary>
    public int Bind()
    {
        var actor = FindActor(Transform);
        if (actor is null)
        {
            Log.Warning($"Skinned part '{Name}' has no actor above it to follow");
            return 0;
        }

        var top = string.IsNullOrEmpty(skeleton) ? actor : actor.Find(skeleton) ?? actor;
        var found = 0;
        foreach (var skin in SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            var wanted = skin.Bones.Length;
            var got = skin.RepointBones(top);
            found += got;
            if (skin.RootBone is { } root && FindNamed(top, root.SceneObject.Name) is { } newRoot)
            {
                skin.RootBone = newRoot;
            }

            if (got < wanted)
            {
                Log.Warning($"Skinned part '{Name}': {wanted - got} of the {wanted} bones of '{skin.Name}' are not on '{actor.SceneObject.Name}'; their vertices stay in the bind pose");
            }
        }

        return found;
    }

    protected override void OnStart() => Bind();

    internal static Transform? FindActor(Transform self)
    {
        for (var t = self.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Animator>() is not null)
            {
                return t;
            }
        }

        return self.Parent;
    }

    internal static Transform? FindNamed(Transform t, string name)
    {
        foreach (var child in t.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindNamed(child, name) is { } deeper)
            {
                return deeper;
            }
        }

        return null;
    }
}

/// <summary>
/// Hangs this object (a weapon, a shield) on a named node of the actor it belongs to, such as the
/// "weapon" node in the hand: on start it moves under that node keeping its own local placement.
/// </summary>
public sealed class NodeAttach : Component
{
    public string node = "weapon";

    /// <summary>Moves under the node now (also done on start); false when the actor has no such node.</summary>
    public bool Attach()
    {
        var actor = SkinnedPart.FindActor(Transform);
        if (actor is null || SkinnedPart.FindNamed(actor, node) is not { } target)
        {
            Log.Warning($"'{Name}' cannot be attached: no node '{node}' on the actor above it");
            return false;
        }

        if (!ReferenceEquals(Transform.Parent, target))
        {
            Transform.SetParent(target, false);
        }

        return true;
    }

    protected override void OnStart() => Attach();
}
