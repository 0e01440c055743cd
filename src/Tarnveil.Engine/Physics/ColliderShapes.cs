/*
 * Gives each collider shape its world bounds, its ray cast and its overlap form. Nothing is
 * cached: each call derives the world shape from the transform and the stored fields, so a moved
 * or edited collider is right on the next query, at the price of repeating the work. The casts
 * leave the geometry to ShapeMath, or loop over triangles for a mesh, and pass the point and
 * normal to the base class's Hit, which normalises the normal and measures the distance. For
 * overlaps, every shape reduces to a box or a capsule.
 */
using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in the object's local space.</summary>
public sealed class ColliderBox : Collider
{
    [StoredField]
    private Vector3 center;
    [StoredField]
    private Vector3 size = Vector3.One;

    public Vector3 Center { get => center; set => center = value; }

    /// <summary>
    /// Negative sizes are stored as positive, so the half size passed on is never negative: (-2, 1,
    /// 3) becomes (2, 1, 3).
    /// </summary>
    public Vector3 Size { get => size; set => size = Vector3.Abs(value); }

    public override Bounds WorldBounds => ShapeMath.WorldBounds(Transform.LocalToWorld, new Bounds(center, size * 0.5f));

    internal override bool CastRay(in Ray ray, float maxDistance, out CastHit hit)
    {
        var world = Transform.LocalToWorld;
        // Passes the local box with its matrix rather than WorldBounds, which is larger than the
        // shape when the object is turned.
        if (ShapeMath.CastLocalBox(world, new Bounds(center, size * 0.5f), ray, maxDistance, out var point, out var normal))
        {
            hit = Hit(ray, point, normal);
            return true;
        }

        hit = default;
        return false;
    }

    internal override OverlapShape GetOverlapShape() => OverlapShape.Box(Transform.LocalToWorld, center, size * 0.5f);
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class ColliderSphere : Collider
{
    [StoredField]
    private Vector3 center;
    [StoredField]
    private float radius = 0.5f;

    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = Math.Abs(value); }

    public Vector3 WorldCenter => Transform.TransformPoint(center);

    /// <summary>
    /// A sphere cannot stretch, so the largest absolute axis counts: radius 0.5 at scale (1, -3, 2)
    /// gives 1.5.
    /// </summary>
    public float WorldRadius => radius * MaxAbs(Transform.LossyScale);

    public override Bounds WorldBounds => new(WorldCenter, new Vector3(WorldRadius));

    internal override bool CastRay(in Ray ray, float maxDistance, out CastHit hit)
    {
        var c = WorldCenter;
        if (ShapeMath.CastSphere(ray, c, WorldRadius, maxDistance, out var t))
        {
            var p = ray.GetPoint(t);
            // The normal runs from the centre to the hit point. With a zero radius both coincide,
            // and Hit falls back to the reversed ray direction.
            hit = Hit(ray, p, p - c);
            return true;
        }

        hit = default;
        return false;
    }

    /// <summary>
    /// A capsule whose two ends coincide is a sphere, so no separate overlap shape is needed.
    /// </summary>
    internal override OverlapShape GetOverlapShape() => OverlapShape.Capsule(WorldCenter, WorldCenter, WorldRadius);
}

/// <summary>A capsule along the local axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed class ColliderCapsule : Collider
{
    [StoredField]
    private Vector3 center;
    [StoredField]
    private float radius = 0.5f;
    [StoredField]
    private float height = 2f;
    [StoredField]
    private int direction = 1;

    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = Math.Abs(value); }

    public float Height { get => height; set => height = Math.Abs(value); }

    public int Direction { get => direction; set => direction = Math.Clamp(value, 0, 2); }

    public override Bounds WorldBounds
    {
        get
        {
            var (a, b, r) = WorldSegment();
            // The box around the core segment's two ends, grown by the radius on every side.
            return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
        }
    }

    /// <summary>The capsule's core segment and radius in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) WorldSegment()
    {
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => MathUtil.Up };
        var scale = Vector3.Abs(Transform.LossyScale);
        var along = direction switch { 0 => scale.X, 2 => scale.Z, _ => scale.Y };
        // The radius scales with the larger of the two axes across the capsule, and the height
        // only with the axis along it.
        var across = direction switch { 0 => Math.Max(scale.Y, scale.Z), 2 => Math.Max(scale.X, scale.Y), _ => Math.Max(scale.X, scale.Z) };
        var r = radius * across;
        // Height includes the caps, so the radius comes off each half. Radius 0.5 and height 2
        // along Y at scale (1, 2, 3) give r = 1.5 and half = 0.5, 4 units in all. If the radius
        // exceeds half the height, the segment shrinks to a point and the shape is a sphere.
        var half = Math.Max(0f, (height * along * 0.5f) - r);
        var c = Transform.TransformPoint(center);
        // The scale is already in half, so dir has to be of unit length.
        var dir = Transform.TransformDirection(axis);
        return (c - (dir * half), c + (dir * half), r);
    }

    internal override bool CastRay(in Ray ray, float maxDistance, out CastHit hit)
    {
        var (a, b, r) = WorldSegment();
        if (ShapeMath.CastCapsule(ray, a, b, r, maxDistance, out var t))
        {
            var p = ray.GetPoint(t);
            // Measured from the nearest point of the core segment, which gives a sideways normal
            // on the tube and a radial one on the caps.
            hit = Hit(ray, p, p - ShapeMath.ClosestOnSegment(p, a, b));
            return true;
        }

        hit = default;
        return false;
    }

    internal override OverlapShape GetOverlapShape()
    {
        var (a, b, r) = WorldSegment();
        return OverlapShape.Capsule(a, b, r);
    }
}

/// <summary>
/// The triangles of a mesh (its own or the object's <see cref="MeshFilter"/> mesh). Casts hit both
/// faces; as a trigger volume it overlaps by its bounding box.
/// </summary>
public sealed class ColliderMesh : Collider
{
    [StoredField]
    private Mesh? mesh;

    public Mesh? Mesh
    {
        // The collider's own mesh wins; setting it to null goes back to the MeshFilter's. The
        // SceneObject test comes first because the component lookup needs an object.
        get => mesh ?? (SceneObject is null ? null : GetComponent<MeshFilter>()?.Mesh);
        set => mesh = value;
    }

    public override Bounds WorldBounds => Mesh is { } m ? ShapeMath.WorldBounds(Transform.LocalToWorld, m.Bounds) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool CastRay(in Ray ray, float maxDistance, out CastHit hit)
    {
        hit = default;
        if (Mesh is not { } m || m.Vertices.Length == 0)
        {
            return false;
        }

        var world = Transform.LocalToWorld;
        // A matrix without an inverse, such as one with a zero scale on an axis, cannot take the
        // ray into local space, so the mesh is not hit.
        if (!Matrix4x4.Invert(world, out var inverse))
        {
            return false;
        }

        // Cast in local space: the triangles stay as stored, the hit goes back to world space.
        var worldBox = ShapeMath.WorldBounds(world, m.Bounds);
        // Rejects rays that miss the whole mesh before any triangle is looked at.
        if (!ShapeMath.CastAabb(ray, worldBox.Min, worldBox.Max, maxDistance, out _, out _))
        {
            return false;
        }

        var origin = Vector3.Transform(ray.Origin, inverse);
        // The local ray spans the full maxDistance, so t is a share of it whatever the object's
        // scale: t = 0.25 with maxDistance 20 lies 5 world units along.
        var end = Vector3.Transform(ray.GetPoint(maxDistance), inverse);
        var dir = end - origin;
        var verts = m.Vertices;
        var best = float.MaxValue;
        var bestNormal = Vector3.Zero;
        for (var s = 0; s < m.SubmeshCount; s++)
        {
            var tris = m.GetTriangles(s);
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int ia = tris[i], ib = tris[i + 1], ic = tris[i + 2];
                // The unsigned comparison catches negative and too large indices in one test; such
                // triangles are skipped.
                if ((uint)ia >= (uint)verts.Length || (uint)ib >= (uint)verts.Length || (uint)ic >= (uint)verts.Length)
                {
                    continue;
                }

                var a = verts[ia];
                var b = verts[ib];
                var c = verts[ic];
                if (ShapeMath.CastTriangle(origin, dir, a, b, c, out var t) && t < best)
                {
                    best = t;
                    bestNormal = Vector3.Cross(b - a, c - a);
                }
            }
        }

        // Covers a nearest hit beyond maxDistance as well as no hit, where best is still
        // float.MaxValue.
        if (best > 1f)
        {
            return false;
        }

        var local = origin + (dir * best);
        // Normals need the inverse transpose to stay perpendicular under uneven scale: at scale
        // (2, 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0).
        var normal = Vector3.TransformNormal(bestNormal, Matrix4x4.Transpose(inverse));
        // Both faces can be hit, so the normal is turned to face the ray's origin side whatever
        // the triangle's winding.
        if (Vector3.Dot(normal, ray.Direction) > 0)
        {
            normal = -normal;
        }

        hit = Hit(ray, Vector3.Transform(local, world), normal);
        return true;
    }

    internal override OverlapShape GetOverlapShape()
    {
        // Without a mesh the overlap shape is a box of no size at the object's origin.
        var b = Mesh?.Bounds ?? new Bounds(Vector3.Zero, Vector3.Zero);
        return OverlapShape.Box(Transform.LocalToWorld, b.Center, b.Extents);
    }
}
