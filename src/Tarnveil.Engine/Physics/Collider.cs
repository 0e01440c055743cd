using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// A shape on its scene object, on the object's layer, that casts can hit and trigger volumes can
/// overlap. Colliders move only by code: there is no rigid-body motion.
/// </summary>
public abstract class Collider : Component
{
    [StoredField]
    private bool isTrigger;

    /// <summary>A trigger volume reports overlaps instead of being hit by casts.</summary>
    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    public int Layer => SceneObject.Layer;

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>Nearest hit of the ray within <paramref name="maxDistance"/>; the ray's direction is a unit vector.</summary>
    internal abstract bool CastRay(in Ray ray, float maxDistance, out CastHit hit);

    /// <summary>The overlap shape used by trigger volumes.</summary>
    internal abstract OverlapShape GetOverlapShape();

    protected override void OnEnable() => CollisionWorld.Of(Host).Add(this);

    protected override void OnDisable() => CollisionWorld.Of(Host).Remove(this);

    private protected CastHit Hit(in Ray ray, Vector3 point, Vector3 normal) =>
        new(point, normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : -ray.Direction, Vector3.Distance(ray.Origin, point), this);

    private protected static float MaxAbs(Vector3 v) => Math.Max(Math.Abs(v.X), Math.Max(Math.Abs(v.Y), Math.Abs(v.Z)));
}

/// <summary>What a cast hit: the point, the surface normal there, the distance from the ray's origin and the collider.</summary>
public readonly record struct CastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
