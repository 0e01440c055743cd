using System.Reflection;
using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// How the pools find and clear trail renderers. The trail component lives with the effects; until a
/// provider sets <see cref="TrailType"/> and <see cref="Clear"/>, an engine type named "TrailRenderer"
/// with a parameterless "Clear" is used when present, and no trails exist otherwise.
/// </summary>
public static class TrailSupport
{
    private static bool resolved;
    private static Type? trailType;
    private static Action<Component>? clear;

    public static Type? TrailType
    {
        get
        {
            Resolve();
            return trailType;
        }

        set
        {
            resolved = true;
            trailType = value;
        }
    }

    public static Action<Component>? Clear
    {
        get
        {
            Resolve();
            return clear;
        }

        set
        {
            resolved = true;
            clear = value;
        }
    }

    /// <summary>Forgets a provider set by hand: the engine's trail renderer is looked up again.</summary>
    public static void Reset()
    {
        resolved = false;
        trailType = null;
        clear = null;
    }

    /// <summary>The trail renderer on the object itself, or null.</summary>
    public static Component? FindOn(SceneObject go) => TrailType is { } t ? go.GetComponent(t) : null;

    /// <summary>Every trail renderer on the object and its descendants, inactive ones included.</summary>
    public static List<Component> FindAll(SceneObject root)
    {
        var found = new List<Component>();
        if (TrailType is { } t)
        {
            Collect(root, t, found);
        }

        return found;
    }

    public static void ClearTrail(Component? trail)
    {
        if (trail != null && Clear is { } action)
        {
            action(trail);
        }
    }

    private static void Collect(SceneObject go, Type type, List<Component> into)
    {
        foreach (var c in go.Components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                into.Add(c);
            }
        }

        foreach (var child in go.Transform.Children)
        {
            Collect(child.SceneObject, type, into);
        }
    }

    private static void Resolve()
    {
        if (resolved)
        {
            return;
        }

        resolved = true;
        var type = typeof(Component).Assembly.GetType("Tarnveil.Engine.TrailRenderer");
        var method = type?.GetMethod("Clear", BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (type is null || method is null || !typeof(Component).IsAssignableFrom(type))
        {
            return;
        }

        trailType = type;
        clear = c => method.Invoke(c, null);
    }
}
