using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null and
/// converts to false, so every reference to it reads as gone.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextId);
    }

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    public bool IsDestroyed { get; internal set; }

    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = !IsAlive(a);
        var bGone = !IsAlive(b);
        return aGone || bGone ? aGone && bGone : ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>Destroys at the end of the frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (IsAlive(obj))
        {
            RequireHost().Lifecycle.DestroyLater(obj, delay);
        }
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj))
        {
            RequireHost().Lifecycle.DestroyNow(obj);
        }
    }

    /// <summary>Clones a scene object (or the object of a component) with its children, components and field values.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("cannot clone a destroyed object", nameof(original));
        }

        return ObjectCloner.Clone(RequireHost(), original, parent, worldPositionStays, null, null);
    }

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        return ObjectCloner.Clone(RequireHost(), original, parent, false, position, rotation);
    }

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    internal static EngineHost RequireHost() =>
        EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");
}
