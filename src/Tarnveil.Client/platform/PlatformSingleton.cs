using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>
/// A component of which one instance lives: a later one destroys its own scene object at once,
/// the first is kept across scene loads.
/// </summary>
public abstract class PlatformSingleton<T> : Component
    where T : PlatformSingleton<T>
{
    private static T? current;

    /// <summary>The live instance, if any.</summary>
    protected static T? Live => EngineObject.IsAlive(current) ? current : null;

    protected override void OnCreate()
    {
        if (Live is { } live && !ReferenceEquals(live, this))
        {
            DestroyImmediate(SceneObject);
            return;
        }

        current = (T)this;
        SceneObject.KeepAcrossLoads();
        OnBecameInstance();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    /// <summary>Runs once, when this component became the instance.</summary>
    protected virtual void OnBecameInstance()
    {
    }
}
