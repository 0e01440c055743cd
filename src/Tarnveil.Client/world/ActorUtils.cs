/*
 * Dresses, tints, moves and mounts actors by finding nodes by name and hanging pooled objects on
 * them. The public methods check first that their objects are alive and otherwise return quietly
 * with null, an empty array, a default colour or nothing. Node names carry state: a worn part is
 * named with "_model" and a bone effect with "_effect", and the next call finds the old one by
 * that name to remove it. Mounting is shared with HorseCtrl: Seat gives it the model and the seat,
 * its OnUpdate copies the seat's pose onto the model, and Dismount or DeSpwan clears it.
 */
using System.Numerics;
using Pool;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// Operations the scripts use to dress and animate actors built from templates: part models on named
/// attach nodes, skeleton sharing, shadow styles, tints, dead slides, effects on the actor, a bone or
/// the world, homing effects and mounts. Everything removed goes back through the pools.
/// </summary>
public static class ActorUtils
{
    public const string ModelSuffix = "_model";
    public const string EffectSuffix = "_effect";
    /// <summary>
    /// "Model", "Horse" and "shadow" are looked up among the actor's direct children only, while
    /// "ride" may lie at any depth below the mount.
    /// </summary>
    public const string ModelNode = "Model";
    public const string HorseNode = "Horse";
    public const string RideNode = "ride";
    public const string ShadowNode = "shadow";
    public const string HeightColor = "_HeightColor";
    public const string SelectionColorProperty = "_SelectionColor";

    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    /// <summary>Depth-first below <paramref name="t"/> (not <paramref name="t"/> itself): an earlier sibling's whole subtree before a later sibling.</summary>
    public static Transform? FindChildRecursion(Transform? t, string? name)
    {
        if (t is null || t.IsDestroyed || name is null)
        {
            return null;
        }

        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.SceneObject.Name == name)
            {
                return child;
            }

            if (FindChildRecursion(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Without recursion only direct children are compared; in both modes the starting node itself
    /// is never a match.
    /// </summary>
    public static Transform? FindChild(Transform? trNode, string? nodeName, bool isRecursion)
    {
        if (isRecursion)
        {
            return FindChildRecursion(trNode, nodeName);
        }

        if (trNode is null || trNode.IsDestroyed)
        {
            return null;
        }

        foreach (var child in trNode.Children)
        {
            if (child.SceneObject.Name == nodeName)
            {
                return child;
            }
        }

        return null;
    }

    public static void SetLayer(SceneObject? go, int layer)
    {
        // Layers outside 0 to 31 are ignored; a valid one is applied to the object and its whole
        // subtree.
        if (!EngineObject.IsAlive(go) || layer is < 0 or > 31)
        {
            return;
        }

        go.Layer = layer;
        foreach (var child in go.Transform.Children)
        {
            SetLayer(child.SceneObject, layer);
        }
    }

    /// <summary>
    /// Swaps the model worn on the node called partName: for "body" the old "body_model" goes to
    /// the pool and objPrefab itself, not a copy, takes its place. A null objPrefab just undresses
    /// the node, so a null result does not always mean failure. When the node is missing, objPrefab
    /// is left untouched with the caller.
    /// </summary>
    public static SceneObject? ChangePartModel(SceneObject? actor, string? partName, SceneObject? objPrefab)
    {
        if (!EngineObject.IsAlive(actor) || FindChildRecursion(actor.Transform, partName) is not { } attach)
        {
            return null;
        }

        if (FindChildRecursion(attach, partName + ModelSuffix) is { } worn)
        {
            PoolManager.Put(worn);
        }

        if (!EngineObject.IsAlive(objPrefab))
        {
            return null;
        }

        // The next call finds this model by the name set here; under another name it would stay on
        // beside the new one.
        objPrefab.Name = partName + ModelSuffix;
        PlaceUnder(objPrefab.Transform, attach);
        return objPrefab;
    }

    /// <summary>
    /// Points the skin at the target's bones of the same names, so that both move with one
    /// skeleton. Each bone keeps its index, because skin weights refer to bones by position in the
    /// array; a bone the target lacks becomes null.
    /// </summary>
    public static void ShareSkeletonInstanceWith(SkinnedMeshRenderer? selfSkin, SceneObject? target)
    {
        if (selfSkin is null || selfSkin.IsDestroyed || !EngineObject.IsAlive(target))
        {
            return;
        }

        var bones = selfSkin.Bones;
        var shared = new Transform?[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            shared[i] = bones[i] is { IsDestroyed: false } bone ? FindChildRecursion(target.Transform, bone.SceneObject.Name) : null;
        }

        selfSkin.Bones = shared;
    }

    /// <summary>
    /// Type 2 makes the meshes cast shadows, type 1 shows the "shadow" child instead, and other
    /// values turn both off. The child gets the scale even while hidden.
    /// </summary>
    public static void SetShadow(SceneObject? actor, int shadowType, float scale)
    {
        if (!EngineObject.IsAlive(actor))
        {
            return;
        }

        var cast = shadowType == 2;
        foreach (var skin in actor.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            skin.CastShadows = cast;
        }

        foreach (var mesh in actor.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            mesh.CastShadows = cast;
        }

        if (FindChild(actor.Transform, ShadowNode, false) is { } blob)
        {
            blob.SceneObject.SetActive(shadowType == 1);
            blob.LocalScale = new Vector3(scale);
        }
    }

    /// <summary>Sets "_HeightColor" on every renderer's own material that has it; gives the last previous value, black when none had it.</summary>
    public static Color HighLight(SceneObject? actor, Color color)
    {
        var previous = Black;
        if (!EngineObject.IsAlive(actor))
        {
            return previous;
        }

        foreach (var renderer in actor.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (OwnMaterial(renderer, HeightColor) is { } material)
            {
                previous = material.GetColor(HeightColor);
                material.SetColor(HeightColor, color);
            }
        }

        return previous;
    }

    public static void SelectionColor(SceneObject? actor, Color color)
    {
        if (!EngineObject.IsAlive(actor))
        {
            return;
        }

        foreach (var renderer in actor.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            OwnMaterial(renderer, SelectionColorProperty)?.SetColor(SelectionColorProperty, color);
        }
    }

    public static void DeadFly(SceneObject? actor, Vector3 endPos, float time) => Slide(actor, endPos, time, 0f);

    public static void DeadDown(SceneObject? actor, Vector3 endPos, float duration, float delay) => Slide(actor, endPos, duration, delay);

    /// <summary>
    /// Finds the slide through the target that Slide set on its tween. The NavAgent that Slide
    /// disabled stays disabled.
    /// </summary>
    public static void ClearDeadAnim(SceneObject? actor)
    {
        if (EngineObject.IsAlive(actor))
        {
            Tween.KillTarget(actor);
        }
    }

    public static SceneObject? PlaySceneEffect(SceneObject? effObj, Vector3 pos, float scale, float _duration)
    {
        if (!EngineObject.IsAlive(effObj))
        {
            return null;
        }

        var effect = EffectOf(effObj);
        effObj.Transform.LocalScale = new Vector3(scale);
        effObj.Transform.Position = pos;
        effect.SetTarget(null);
        effect.Play();
        // Only the sign of _duration counts here: a negative value schedules no return, while zero
        // or more schedules one after the effect's own totalDuration.
        if (_duration >= 0f)
        {
            effect.StartReturn(effect.totalDuration);
        }

        return effObj;
    }

    /// <summary>
    /// Plays effObj itself, not a copy, beside the actor or following targetTarsform when that is
    /// alive. The return is scheduled by the same sign rule as in PlaySceneEffect.
    /// </summary>
    public static SceneObject? PlayEffect(SceneObject? actor, SceneObject? effObj, float scale, int type, float _duration, bool syncRotation, Transform? targetTarsform)
    {
        if (!EngineObject.IsAlive(actor) || !EngineObject.IsAlive(effObj))
        {
            return null;
        }

        var effect = EffectOf(effObj);
        var t = effObj.Transform;
        t.SetParent(actor.Transform.Parent, true);
        // The effect becomes the actor's sibling, not its child, so the actor's scale has to be
        // multiplied in: an actor at 2 with scale 1.5 gives 3. Only the X scale is read.
        t.LocalScale = new Vector3(actor.Transform.LocalScale.X * scale);
        var follow = targetTarsform is { IsDestroyed: false } ? targetTarsform : actor.Transform;
        // Type 3 follows the position and leaves rotation to syncRotation; type 2 follows both.
        // Type 1 is placed once at the actor's pose, ignoring targetTarsform, and then stays.
        // Other types play where the effect already is.
        switch (type)
        {
            case 3:
                effect.SetTarget(follow);
                t.Position = follow.Position;
                effect.IsSyncRotation = syncRotation;
                break;
            case 2:
                effect.SetTarget(follow);
                t.SetPositionAndRotation(follow.Position, follow.Rotation);
                effect.IsSyncRotation = true;
                break;
            case 1:
                t.SetPositionAndRotation(actor.Transform.Position, actor.Transform.Rotation);
                effect.IsSyncRotation = false;
                effect.SetTarget(null);
                break;
        }

        effect.Play();
        if (_duration >= 0f)
        {
            effect.StartReturn(effect.totalDuration);
        }

        return effObj;
    }

    /// <summary>
    /// Forcing passes a delay of 0 to Stop, otherwise the effect's totalDuration; an object without
    /// an EffectCtrl is left alone.
    /// </summary>
    public static void StopEffect(SceneObject? effObj, bool isFocre)
    {
        if (!EngineObject.IsAlive(effObj) || effObj.GetComponent<EffectCtrl>() is not { } effect)
        {
            return;
        }

        effect.Stop(isFocre ? 0f : effect.totalDuration);
    }

    public static SceneObject? PlayEffectOnBone(SceneObject? actor, string? partName, SceneObject? effectObj, float scale, int type, float _duration, bool syncRotation)
    {
        if (!EngineObject.IsAlive(actor) || FindChildRecursion(actor.Transform, partName) is not { } bone)
        {
            // The caller gets null and so no handle to the instance, which is why it goes to the
            // pool here.
            PoolManager.Put(effectObj);
            return null;
        }

        // This runs before effectObj is checked, so passing null just stops the bone's current
        // effect. Only effects played with syncRotation are found, since only those are renamed
        // and put under the bone below.
        if (FindChild(bone, partName + EffectSuffix, false) is { } old)
        {
            StopEffect(old.SceneObject, true);
        }

        if (!EngineObject.IsAlive(effectObj))
        {
            return null;
        }

        var played = PlayEffect(actor, effectObj, scale, type, _duration, syncRotation, bone);
        if (played is null || !syncRotation)
        {
            return played;
        }

        played.Name = partName + EffectSuffix;
        // PlaceUnder sets the local scale to one, replacing the scale PlayEffect gave, so the
        // effect takes its size from the bone.
        PlaceUnder(played.Transform, bone);
        return played;
    }

    public static void TraceTarget(SceneObject? effObj, SceneObject? targetObj, float totalTime)
    {
        if (!EngineObject.IsAlive(effObj) || !EngineObject.IsAlive(targetObj))
        {
            return;
        }

        // An existing tracer is reused, so an effect fired repeatedly does not collect several.
        // The target and time are set before Play starts the flight.
        var tracer = effObj.GetComponent<TracerCtrl>() ?? effObj.AddComponent<TracerCtrl>();
        tracer.target = targetObj.Transform;
        tracer.totalTime = totalTime;
        tracer.Play();
    }

    /// <summary>
    /// Mounts or leaves a horse that is already a child of the actor. Without a "Horse" child
    /// mounting does nothing, and dismounting leaves the horse where it is.
    /// </summary>
    public static void SetHorse(SceneObject? actor, bool isMount)
    {
        if (!EngineObject.IsAlive(actor))
        {
            return;
        }

        if (isMount)
        {
            if (FindChild(actor.Transform, HorseNode, false) is { } horse)
            {
                Seat(actor, horse);
            }
        }
        else
        {
            Dismount(actor);
        }
    }

    /// <summary>
    /// Replaces the actor's mount: the old one goes to the pool, then the new one is attached and
    /// seated. A null or dead horseObj removes the mount and dismounts.
    /// </summary>
    public static void SetHorse(SceneObject? actor, SceneObject? horseObj)
    {
        if (!EngineObject.IsAlive(actor))
        {
            return;
        }

        if (FindChild(actor.Transform, HorseNode, false) is { } old)
        {
            PoolManager.Put(old);
        }

        if (!EngineObject.IsAlive(horseObj))
        {
            Dismount(actor);
            return;
        }

        horseObj.Name = HorseNode;
        var t = horseObj.Transform;
        t.SetParent(actor.Transform, true);
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        // As the first child, the mount's subtree is searched by FindChildRecursion before the
        // actor's other children. The scale is not reset here, unlike in PlaceUnder.
        t.SetAsFirstSibling();
        Seat(actor, t);
    }

    public static string[] getAnimatorParameters(Animator? anim)
    {
        if (anim is null || anim.IsDestroyed)
        {
            return [];
        }

        var parameters = anim.Parameters;
        var names = new string[parameters.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = parameters[i].Name;
        }

        return names;
    }

    private static EffectCtrl EffectOf(SceneObject effObj) => effObj.GetComponent<EffectCtrl>() ?? effObj.AddComponent<EffectCtrl>();

    /// <summary>
    /// The parent is set first because the local pose and scale are relative to it.
    /// </summary>
    private static void PlaceUnder(Transform t, Transform parent)
    {
        t.SetParent(parent, true);
        t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Gives a material the caller may change, or null when the renderer has no materials or the
    /// material lacks the property. Only the one from Material is considered, not further slots.
    /// </summary>
    private static Material? OwnMaterial(Renderer renderer, string property)
    {
        if (renderer.SharedMaterials.Length == 0)
        {
            return null;
        }

        var material = renderer.Material;
        return material is not null && material.HasProperty(property) ? material : null;
    }

    /// <summary>
    /// Moves the actor to endPos with a tween, after an optional delay. The NavAgent is switched
    /// off first so that it does not steer the actor against the tween.
    /// </summary>
    private static void Slide(SceneObject? actor, Vector3 endPos, float duration, float delay)
    {
        if (!EngineObject.IsAlive(actor))
        {
            return;
        }

        if (actor.GetComponent<NavAgent>() is { } agent)
        {
            agent.Enabled = false;
        }

        var t = actor.Transform;
        var tween = Tween.To(() => t.Position, p =>
        {
            // The tween can outlive the actor, so each step checks the transform before writing to
            // it.
            if (!t.IsDestroyed)
            {
                t.Position = p;
            }
        }, endPos, SafeSeconds(duration)).SetTarget(actor);
        if (delay > 0f)
        {
            tween.SetDelay(SafeSeconds(delay));
        }
    }

    /// <summary>
    /// Negative, NaN and infinite times become 0: -1 gives 0, NaN gives 0, and 2.5 stays 2.5.
    /// </summary>
    private static float SafeSeconds(float seconds) => float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;

    private static void Seat(SceneObject actor, Transform horse)
    {
        var ctrl = actor.GetComponent<HorseCtrl>() ?? actor.AddComponent<HorseCtrl>();
        // A mount without a "ride" node leaves the HorseCtrl as it was; a newly added one has no
        // transforms yet and switches itself off in its first OnUpdate.
        if (FindChildRecursion(horse, RideNode) is not { } seat)
        {
            return;
        }

        ctrl.modelTr = FindChild(actor.Transform, ModelNode, false);
        ctrl.rideTr = seat;
        // Needed on every mount, since Dismount, DeSpwan and OnUpdate each leave the component
        // disabled.
        ctrl.Enabled = true;
    }

    /// <summary>
    /// An enabled HorseCtrl is the sign that the actor is riding; without one the model is not
    /// touched. The model is then put back at the actor's origin, because it still holds the last
    /// seat pose.
    /// </summary>
    private static void Dismount(SceneObject actor)
    {
        if (actor.GetComponent<HorseCtrl>() is not { Enabled: true } ctrl)
        {
            return;
        }

        ctrl.modelTr = null;
        ctrl.rideTr = null;
        ctrl.Enabled = false;
        if (FindChild(actor.Transform, ModelNode, false) is { } model)
        {
            PlaceUnder(model, actor.Transform);
        }
    }
}

/// <summary>Keeps a mounted actor's model on its mount's seat while riding.</summary>
public sealed class HorseCtrl : Component, IDespawnReceiver
{
    public Transform? modelTr;
    public Transform? rideTr;

    /// <summary>
    /// Drops both transforms so that a reused actor does not start out riding. Unlike Dismount, it
    /// does not move the model back.
    /// </summary>
    public void DeSpwan()
    {
        modelTr = null;
        rideTr = null;
        Enabled = false;
    }

    protected override void OnUpdate()
    {
        // Losing either transform, for example when the mount is destroyed, ends the riding here
        // without a call to Dismount.
        if (modelTr is null || rideTr is null || modelTr.IsDestroyed || rideTr.IsDestroyed)
        {
            Enabled = false;
            return;
        }

        // The model is not put under the seat, so its pose has to be copied on each update.
        // Position and rotation are copied as world values, but the scale is the seat's local one.
        modelTr.SetPositionAndRotation(rideTr.Position, rideTr.Rotation);
        modelTr.LocalScale = rideTr.LocalScale;
    }
}
