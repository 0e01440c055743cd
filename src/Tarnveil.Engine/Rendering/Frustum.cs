using System.Numerics;
using System.Runtime.Intrinsics;

namespace Tarnveil.Engine;

/// <summary>
/// The six planes of a view and projection (our row-vector matrices, clip depth -1..1), normals
/// pointing inwards and of unit length, for telling boxes that cannot show from those that may.
/// </summary>
internal readonly struct Frustum
{
    // A box this far outside a plane (world units) still counts as in view: rounding never hides one.
    private const float Margin = 1e-3f;

    // The planes side by side, one lane each (the last two lanes never reject), so a box is
    // tested against all six at once; the absolute normals give a box's reach towards each plane.
    private readonly Vector256<float> nx;
    private readonly Vector256<float> ny;
    private readonly Vector256<float> nz;
    private readonly Vector256<float> d;
    private readonly Vector256<float> ax;
    private readonly Vector256<float> ay;
    private readonly Vector256<float> az;

    public Frustum(Matrix4x4 viewProjection)
    {
        var m = viewProjection;
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes = [Normalized(w + x), Normalized(w - x), Normalized(w + y), Normalized(w - y), Normalized(w + z), Normalized(w - z), new(0, 0, 0, 1), new(0, 0, 0, 1)];
        Span<float> px = stackalloc float[8];
        Span<float> py = stackalloc float[8];
        Span<float> pz = stackalloc float[8];
        Span<float> pd = stackalloc float[8];
        for (var i = 0; i < 8; i++)
        {
            px[i] = planes[i].X;
            py[i] = planes[i].Y;
            pz[i] = planes[i].Z;
            pd[i] = planes[i].W + Margin;
        }

        nx = Vector256.Create<float>(px);
        ny = Vector256.Create<float>(py);
        nz = Vector256.Create<float>(pz);
        d = Vector256.Create<float>(pd);
        ax = Vector256.Abs(nx);
        ay = Vector256.Abs(ny);
        az = Vector256.Abs(nz);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool MayShow(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        var reach = (ax * Vector256.Create(e.X)) + (ay * Vector256.Create(e.Y)) + (az * Vector256.Create(e.Z));
        var distance = (nx * Vector256.Create(c.X)) + (ny * Vector256.Create(c.Y)) + (nz * Vector256.Create(c.Z)) + d;

        // NaN anywhere compares false, so a broken matrix or box never hides anything.
        return !Vector256.LessThanAny(distance + reach, Vector256<float>.Zero);
    }

    private static Vector4 Normalized(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 1e-12f ? plane / length : new Vector4(0, 0, 0, 1);
    }
}
