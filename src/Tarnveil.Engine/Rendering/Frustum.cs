using System.Numerics;

namespace Tarnveil.Engine;

/// <summary>
/// The six planes of a view and projection (our row-vector matrices, clip depth -1..1), normals
/// pointing inwards and of unit length, for telling boxes that cannot show from those that may.
/// </summary>
internal readonly struct Frustum
{
    // A box this far outside a plane (world units) still counts as in view: rounding never hides one.
    private const float Margin = 1e-3f;

    private readonly Vector4 left;
    private readonly Vector4 right;
    private readonly Vector4 bottom;
    private readonly Vector4 top;
    private readonly Vector4 near;
    private readonly Vector4 far;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = Normalized(w + x);
        right = Normalized(w - x);
        bottom = Normalized(w + y);
        top = Normalized(w - y);
        near = Normalized(w + z);
        far = Normalized(w - z);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool MayShow(in Bounds box)
    {
        var c = new Vector4(box.Center, 1f);
        var e = box.Extents;
        return Inside(left, c, e) && Inside(right, c, e) && Inside(bottom, c, e)
            && Inside(top, c, e) && Inside(near, c, e) && Inside(far, c, e);
    }

    // NaN anywhere compares false, so a broken matrix or box never hides anything.
    private static bool Inside(Vector4 plane, Vector4 centre, Vector3 extents)
    {
        var reach = Vector3.Dot(Vector3.Abs(new Vector3(plane.X, plane.Y, plane.Z)), extents);
        return !(Vector4.Dot(plane, centre) + reach < -Margin);
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : new Vector4(0, 0, 0, 1);
    }
}
