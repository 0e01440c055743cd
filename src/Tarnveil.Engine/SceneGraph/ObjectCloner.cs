/*
 * Copies a hierarchy in two passes. CloneNode first builds the new objects and bare components,
 * recording source-to-copy entries in a map and component pairs in a list; CopyFields then fills
 * the fields through that map. The split matters because a field may refer to an object the walk
 * reaches only later. Clone finally places the new root and wakes it with one refresh, while
 * CloneChildrenInto stops after the fields and wakes nothing.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Tarnveil.Engine;

/// <summary>
/// Clones a hierarchy: objects, components and their carried fields. References to objects and
/// components inside the cloned hierarchy are pointed at the clone; outside references are kept.
/// The clone is built inactive and woken once complete, so OnCreate sees every field set.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>
    /// Locked on the dictionary itself. The cached arrays are handed out uncopied, so callers must
    /// not change them.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    /// <summary>
    /// Clones the whole object even when given a component, then looks the argument up in the map,
    /// so the caller gets the counterpart of exactly what it passed in.
    /// </summary>
    public static T Clone<T>(EngineHost host, T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        var sourceRoot = original switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot clone {original.GetType().Name}", nameof(original)),
        };

        // Keys compare by reference, so an Equals override cannot make two objects share an entry.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneNode(host, sourceRoot, null, map, pairs);
        root.Name = sourceRoot.Name + "(Clone)";

        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            to.Enabled = from.Enabled;
        }

        // A parentless object is active only when it is not detached and has a scene, so the flag
        // must drop before the refresh below.
        root.SetDetached(false);
        if (parent is not null && !parent.IsDestroyed)
        {
            // Linked by hand, as SetParent would refresh activity before the position and rotation
            // arguments are applied.
            root.Transform.SetParentRaw(parent);
            parent.AttachChild(root.Transform);
            root.MoveToScene(parent.SceneObject.Scene, asRoot: false);
            // Otherwise the copied local values stand, now relative to the new parent. World scale
            // is not carried over in either case.
            if (worldPositionStays)
            {
                root.Transform.Position = sourceRoot.Transform.Position;
                root.Transform.Rotation = sourceRoot.Transform.Rotation;
            }
        }
        else
        {
            root.MoveToScene(host.ActiveScene, asRoot: true);
        }

        if (position is { } p)
        {
            root.Transform.Position = p;
        }

        if (rotation is { } r)
        {
            root.Transform.Rotation = r;
        }

        // The new root's active result is still false, so this refresh activates it and its active
        // descendants, or does nothing when the parent is inactive.
        root.RefreshActiveInHierarchy();
        return (T)map[original];
    }

    /// <summary>
    /// Copies the children of <paramref name="source"/> under <paramref name="target"/> while a detached
    /// hierarchy is being built (nothing wakes); references to the source itself point at the target.
    /// </summary>
    public static void CloneChildrenInto(EngineHost host, SceneObject source, SceneObject target)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance)
        {
            [source] = target,
            [source.Transform] = target.Transform,
        };
        var pairs = new List<(Component From, Component To)>();
        foreach (var child in source.Transform.Children)
        {
            CloneNode(host, child.SceneObject, target, map, pairs);
        }

        foreach (var (from, to) in pairs)
        {
            CopyFields(from, to, map);
            to.Enabled = from.Enabled;
        }
    }

    /// <summary>Fields a clone or a template carries: public ones and those marked <see cref="StoredFieldAttribute"/>.</summary>
    public static FieldInfo[] CarriedFields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached))
            {
                return cached;
            }

            var list = new List<FieldInfo>();
            // Climbs from the most derived class and stops at Component. DeclaredOnly at each
            // level finds marked private fields of base classes and lists a field once.
            for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Readonly fields keep what the new instance's constructor gave them.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
                    {
                        continue;
                    }

                    if (f.IsPublic || f.IsDefined(typeof(StoredFieldAttribute)))
                    {
                        list.Add(f);
                    }
                }
            }

            cached = [.. list];
            FieldCache[type] = cached;
            return cached;
        }
    }

    private static SceneObject CloneNode(EngineHost host, SceneObject src, SceneObject? parentClone, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        // Built detached so a child is never listed among the scene's roots nor counted active
        // before the root wakes the whole clone.
        var dst = new SceneObject(host, src.Name, detached: true)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveSelfRaw(src.ActiveSelf);
        dst.Transform.CopyLocal(src.Transform);
        if (parentClone is not null)
        {
            dst.Transform.SetParentRaw(parentClone.Transform);
            parentClone.Transform.AttachChild(dst.Transform);
            // A child takes its activity from its parent, but a flag left set would keep it
            // inactive if it later became a root.
            dst.SetDetached(false);
        }

        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.ComponentList)
        {
            // The SceneObject constructor has already made a transform, and its local values were
            // copied above.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // A private parameterless constructor is accepted too.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            copy.SceneObject = dst;
            dst.ComponentList.Add(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }

        foreach (var child in src.Transform.Children)
        {
            CloneNode(host, child.SceneObject, dst, map, pairs);
        }

        return dst;
    }

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in CarriedFields(from.GetType()))
        {
            f.SetValue(to, Remap(f.GetValue(from), map));
        }
    }

    /// <summary>
    /// Gives the value to store in the copy: the mapped engine object, a rebuilt array or List, or
    /// the value itself. Instances of other classes are therefore shared between source and copy.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                // Clone has already copied value-type elements. Others go through Remap again, so
                // nested lists are rebuilt too: [A, X], with A inside the hierarchy and X outside,
                // becomes [copy of A, X].
                if (!arr.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(arr.GetValue(i), map), i);
                    }
                }

                return copy;
            }

            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(Remap(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }
}
