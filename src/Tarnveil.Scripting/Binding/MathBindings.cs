/*
 * Describes the engine's math value types to the script host, one Bind method per type, all
 * started by Install. Each binding is a chain of small lambdas that take values and return new
 * ones; nothing here changes a value in place. The helpers below the bindings hold the cases that
 * need care: near-zero lengths, rounding before Acos and overshooting a target. Number reads Lua
 * tables for the types that accept one in place of a real value.
 */
using System.Globalization;
using System.Numerics;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// Vector2/3/4, Quaternion and Color for scripts: lower-case fields, the usual statics and operators.
/// Rotations follow the engine (degrees, yaw about Y, pitch about X, roll about Z).
/// </summary>
internal static class MathBindings
{
    public static void Install(ScriptHost host)
    {
        BindVector2(host);
        BindVector3(host);
        BindVector4(host);
        BindQuaternion(host);
        BindColor(host);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine: 1.5 becomes "1.50",
    /// never "1,50".
    /// </summary>
    private static string F(float value) => value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Looks for the named key first and then for the position, counted from 1 as in Lua, so {x =
    /// 3, y = 4} and {3, 4} read alike. Null means neither was found as a float; a stored 0 is a
    /// real result and still passes the "is { }" tests of the callers.
    /// </summary>
    private static float? Number(ScriptTable table, string key, int index) =>
        table.TryGet<float>(key, out var named) ? named : table.TryGet<float>(index, out var positional) ? positional : null;

    private static void BindVector2(ScriptHost host)
    {
        // The structs reach the lambdas as copies, so field setters and mutators return the
        // changed value instead of writing to v. Set ignores the old value altogether. Lerp clamps
        // t to 0..1, so t = 1.5 gives b and never a point beyond it. FromTable needs both numbers
        // and gives null otherwise, as with {x = 3}.
        host.BindValue<Vector2>("Vector2")
            .Constructor(() => Vector2.Zero)
            .Constructor((float x, float y) => new Vector2(x, y))
            .Field("x", v => v.X, (v, x) => v with { X = x })
            .Field("y", v => v.Y, (v, y) => v with { Y = y })
            .Property("magnitude", v => v.Length())
            .Property("sqrMagnitude", v => v.LengthSquared())
            .Property("normalized", SafeNormalize)
            .Mutator("Set", (Vector2 _, float x, float y) => new Vector2(x, y))
            .Mutator("Normalize", SafeNormalize)
            .Method("Clone", v => v)
            .StaticProperty("zero", () => Vector2.Zero)
            .StaticProperty("one", () => Vector2.One)
            .StaticProperty("up", () => new Vector2(0, 1))
            .StaticProperty("down", () => -new Vector2(0, 1))
            .StaticProperty("left", () => -Vector2.UnitX)
            .StaticProperty("right", () => Vector2.UnitX)
            .Function("Distance", (Vector2 a, Vector2 b) => Vector2.Distance(a, b))
            .Function("Dot", (Vector2 a, Vector2 b) => Vector2.Dot(a, b))
            .Function("Lerp", (Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Function("Max", (Vector2 a, Vector2 b) => Vector2.Max(a, b))
            .Function("Min", (Vector2 a, Vector2 b) => Vector2.Min(a, b))
            .Function("Scale", (Vector2 a, Vector2 b) => a * b)
            .Function("Magnitude", (Vector2 v) => v.Length())
            .Function("Normalize", (Vector2 v) => SafeNormalize(v))
            .Add((a, b) => a + b)
            .Subtract((a, b) => a - b)
            .Scale((v, s) => v * s)
            .Divide((v, s) => v / s)
            .Negate(v => -v)
            .Format(v => $"({F(v.X)}, {F(v.Y)})")
            .FromTable(t => Number(t, "x", 1) is { } x && Number(t, "y", 2) is { } y ? new Vector2(x, y) : null);
    }

    private static void BindVector3(ScriptHost host)
    {
        // Z is optional in the two-number constructor and in FromTable: {1, 2} becomes (1, 2, 0),
        // while a missing x or y gives null. Project accepts a normal of any length because it
        // divides by the squared length: v = (3, 4, 0) on n = (2, 0, 0) gives n * (6 / 4) = (3, 0,
        // 0). A near-zero normal gives the zero vector instead of a division by zero.
        // ClampMagnitude only shortens: (3, 4, 0) with max 2 becomes (1.2, 1.6, 0), and a vector
        // already within max is returned unchanged.
        host.BindValue<Vector3>("Vector3")
            .Constructor(() => Vector3.Zero)
            .Constructor((float x, float y) => new Vector3(x, y, 0))
            .Constructor((float x, float y, float z) => new Vector3(x, y, z))
            .Field("x", v => v.X, (v, x) => v with { X = x })
            .Field("y", v => v.Y, (v, y) => v with { Y = y })
            .Field("z", v => v.Z, (v, z) => v with { Z = z })
            .Property("magnitude", v => v.Length())
            .Property("sqrMagnitude", v => v.LengthSquared())
            .Property("normalized", SafeNormalize)
            .Mutator("Set", (Vector3 _, float x, float y, float z) => new Vector3(x, y, z))
            .Mutator("Normalize", SafeNormalize)
            .Method("Clone", v => v)
            .StaticProperty("zero", () => Vector3.Zero)
            .StaticProperty("one", () => Vector3.One)
            .StaticProperty("up", () => new Vector3(0, 1, 0))
            .StaticProperty("down", () => -new Vector3(0, 1, 0))
            .StaticProperty("left", () => -Vector3.UnitX)
            .StaticProperty("right", () => Vector3.UnitX)
            .StaticProperty("forward", () => Vector3.UnitZ)
            .StaticProperty("back", () => -Vector3.UnitZ)
            .Function("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
            .Function("Dot", (Vector3 a, Vector3 b) => Vector3.Dot(a, b))
            .Function("Cross", (Vector3 a, Vector3 b) => Vector3.Cross(a, b))
            .Function("Lerp", (Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Function("Max", (Vector3 a, Vector3 b) => Vector3.Max(a, b))
            .Function("Min", (Vector3 a, Vector3 b) => Vector3.Min(a, b))
            .Function("Scale", (Vector3 a, Vector3 b) => a * b)
            .Function("Project", (Vector3 v, Vector3 n) => n.LengthSquared() < 1e-12f ? Vector3.Zero : n * (Vector3.Dot(v, n) / n.LengthSquared()))
            .Function("Angle", (Vector3 a, Vector3 b) => Angle(a, b))
            .Function("Magnitude", (Vector3 v) => v.Length())
            .Function("Normalize", (Vector3 v) => SafeNormalize(v))
            .Function("ClampMagnitude", (Vector3 v, float max) => v.Length() > max ? SafeNormalize(v) * max : v)
            .Function("MoveTowards", (Vector3 from, Vector3 to, float step) => MoveTowards(from, to, step))
            .Add((a, b) => a + b)
            .Subtract((a, b) => a - b)
            .Scale((v, s) => v * s)
            .Divide((v, s) => v / s)
            .Negate(v => -v)
            .Format(v => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})")
            .FromTable(t => Number(t, "x", 1) is { } x && Number(t, "y", 2) is { } y ? new Vector3(x, y, Number(t, "z", 3) ?? 0) : null);
    }

    private static void BindVector4(ScriptHost host)
    {
        // Follows the same copy-and-return pattern as the smaller vectors, but registers no
        // FromTable conversion and no normalizing members. The constructor takes either no numbers
        // or all four.
        host.BindValue<Vector4>("Vector4")
            .Constructor(() => Vector4.Zero)
            .Constructor((float x, float y, float z, float w) => new Vector4(x, y, z, w))
            .Field("x", v => v.X, (v, x) => v with { X = x })
            .Field("y", v => v.Y, (v, y) => v with { Y = y })
            .Field("z", v => v.Z, (v, z) => v with { Z = z })
            .Field("w", v => v.W, (v, w) => v with { W = w })
            .Property("magnitude", v => v.Length())
            .Method("Clone", v => v)
            .StaticProperty("zero", () => Vector4.Zero)
            .StaticProperty("one", () => Vector4.One)
            .Function("Dot", (Vector4 a, Vector4 b) => Vector4.Dot(a, b))
            .Function("Lerp", (Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Add((a, b) => a + b)
            .Subtract((a, b) => a - b)
            .Scale((v, s) => v * s)
            .Divide((v, s) => v / s)
            .Negate(v => -v)
            .Format(v => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)}, {F(v.W)})");
    }

    private static void BindQuaternion(ScriptHost host)
    {
        // AngleAxis takes degrees and normalizes the axis first, since CreateFromAxisAngle expects
        // radians and a unit axis. Angle uses the absolute dot product because q and -q are the
        // same rotation, and caps it at 1 so that rounding cannot make Acos return NaN. Identity
        // against a 90 degree turn has a dot of about 0.707; Acos gives 45 degrees, doubled to 90.
        // The right operand chooses the multiplication: a quaternion combines rotations, with a *
        // b applying b first, and a Vector3 is rotated.
        host.BindValue<Quaternion>("Quaternion")
            .Constructor(() => Quaternion.Identity)
            .Constructor((float x, float y, float z, float w) => new Quaternion(x, y, z, w))
            .Field("x", q => q.X, (q, x) => q with { X = x })
            .Field("y", q => q.Y, (q, y) => q with { Y = y })
            .Field("z", q => q.Z, (q, z) => q with { Z = z })
            .Field("w", q => q.W, (q, w) => q with { W = w })
            .Property("eulerAngles", MathUtil.ToEuler)
            .Property("normalized", Quaternion.Normalize)
            .Method("Clone", q => q)
            .StaticProperty("identity", () => Quaternion.Identity)
            .Function("Euler", (float x, float y, float z) => MathUtil.Euler(x, y, z))
            .Function("Euler", (Vector3 degrees) => MathUtil.Euler(degrees))
            .Function("AngleAxis", (float degrees, Vector3 axis) => Quaternion.CreateFromAxisAngle(SafeNormalize(axis), degrees * FloatMath.PI / 180f))
            .Function("LookRotation", (Vector3 forward) => MathUtil.LookRotation(forward))
            .Function("LookRotation", (Vector3 forward, Vector3 up) => MathUtil.LookRotation(forward, up))
            .Function("Slerp", (Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Function("Lerp", (Quaternion a, Quaternion b, float t) => Quaternion.Lerp(a, b, Math.Clamp(t, 0f, 1f)))
            .Function("Inverse", (Quaternion q) => Quaternion.Inverse(q))
            .Function("Dot", (Quaternion a, Quaternion b) => Quaternion.Dot(a, b))
            .Function("Angle", (Quaternion a, Quaternion b) => FloatMath.Acos(Math.Min(FloatMath.Abs(Quaternion.Dot(a, b)), 1f)) * 2f * 180f / FloatMath.PI)
            .Multiply((Quaternion a, Quaternion b) => a * b)
            .Multiply((Quaternion q, Vector3 v) => Vector3.Transform(v, q))
            .Format(q => $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})");
    }

    private static void BindColor(ScriptHost host)
    {
        // Arithmetic works on each channel, alpha included, and the lambdas do not clamp: 0.75 +
        // 0.5 hands 1.25 to the Color constructor. Lerp passes t on as given, unlike the vector
        // versions. FromTable requires r, g and b but takes alpha as 1 when absent, so {1, 0, 0}
        // gives opaque red and {1, 0} gives null. Both spellings of gray read the same color.
        host.BindValue<Color>("Color")
            .Constructor(() => Color.White)
            .Constructor((float r, float g, float b) => new Color(r, g, b))
            .Constructor((float r, float g, float b, float a) => new Color(r, g, b, a))
            .Field("r", c => c.R, (c, r) => c with { R = r })
            .Field("g", c => c.G, (c, g) => c with { G = g })
            .Field("b", c => c.B, (c, b) => c with { B = b })
            .Field("a", c => c.A, (c, a) => c with { A = a })
            .Method("Clone", c => c)
            .StaticProperty("white", () => Color.White)
            .StaticProperty("black", () => Color.Black)
            .StaticProperty("clear", () => Color.Clear)
            .StaticProperty("red", () => Color.Red)
            .StaticProperty("green", () => Color.Green)
            .StaticProperty("blue", () => Color.Blue)
            .StaticProperty("yellow", () => Color.Yellow)
            .StaticProperty("gray", () => Color.Gray)
            .StaticProperty("grey", () => Color.Gray)
            .Function("Lerp", (Color a, Color b, float t) => Color.Lerp(a, b, t))
            .Add((a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A))
            .Subtract((a, b) => new Color(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A))
            .Multiply((Color a, Color b) => new Color(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A))
            .Scale((c, s) => new Color(c.R * s, c.G * s, c.B * s, c.A * s))
            .Divide((c, s) => new Color(c.R / s, c.G / s, c.B / s, c.A / s))
            .Format(c => $"RGBA({c.R.ToString("0.000", CultureInfo.InvariantCulture)}, {c.G.ToString("0.000", CultureInfo.InvariantCulture)}, {c.B.ToString("0.000", CultureInfo.InvariantCulture)}, {c.A.ToString("0.000", CultureInfo.InvariantCulture)})")
            .FromTable(t => Number(t, "r", 1) is { } r && Number(t, "g", 2) is { } g && Number(t, "b", 3) is { } b ? new Color(r, g, b, Number(t, "a", 4) ?? 1) : null);
    }

    /// <summary>
    /// The limit is on the squared length, so vectors shorter than about 0.000001 give zero. Plain
    /// Normalize would divide by zero for a zero vector and return NaN parts.
    /// </summary>
    private static Vector2 SafeNormalize(Vector2 v) => v.LengthSquared() < 1e-12f ? Vector2.Zero : Vector2.Normalize(v);

    /// <summary>
    /// Same limit in three dimensions. AngleAxis and ClampMagnitude rely on it as well as the
    /// normalizing members.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>
    /// Gives the unsigned angle in degrees, from 0 to 180; swapping a and b does not change it.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        // One square root of the product equals the two lengths multiplied. For (1, 0, 0) and (1,
        // 1, 0) it is about 1.414, so the cosine is 1 / 1.414 and the angle 45 degrees.
        var denominator = FloatMath.Sqrt(a.LengthSquared() * b.LengthSquared());
        // A vector without length has no direction, so the angle is reported as 0 instead of
        // dividing by nearly nothing.
        if (denominator < 1e-15f)
        {
            return 0;
        }

        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos returns
        // NaN.
        var cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return FloatMath.Acos(cos) * 180f / FloatMath.PI;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var delta = to - from;
        var distance = delta.Length();
        // Returning the target itself prevents overshoot and lands on it exactly: from 0 to 10
        // along x, step 3 gives 3 and step 12 gives 10. The second test matters when step is
        // negative and the points coincide, as the division would otherwise be by zero. With
        // distance left, a negative step moves away from the target.
        return distance <= step || distance < 1e-9f ? to : from + (delta / distance * step);
    }
}
