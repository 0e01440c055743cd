/*
 * Records, once per component type, which per-frame hooks it overrides, so ComponentLifecycle adds
 * a component only to the lists it needs; the reflection result is cached under a lock.
 */
using System.Reflection;

namespace Tarnveil.Engine;

/// <summary>Which per-frame steps a component type overrides, so idle ones cost nothing per frame.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> Cache = [];

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, "OnUpdate");
        HasFixedUpdate = Overrides(type, "OnFixedUpdate");
        HasLateUpdate = Overrides(type, "OnLateUpdate");
    }

    public bool HasUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasLateUpdate { get; }

    public static ComponentTypeInfo Of(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var info))
            {
                info = new ComponentTypeInfo(type);
                Cache[type] = info;
            }

            return info;
        }
    }

    /// <summary>
    /// Compares where the found method is declared. If A overrides OnUpdate and B derives from A
    /// without its own, B's lookup reports A, which still counts as overridden.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
