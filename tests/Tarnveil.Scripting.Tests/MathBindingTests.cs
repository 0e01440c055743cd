/*
 * Exercises the vector, quaternion and color types as scripts see them: operators, fields, static
 * members and conversion from tables. Most checks run a Lua snippet that returns three numbers and
 * compare them with expected components. The others cover value semantics and how a bound C#
 * function receives a table where it wants a vector.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class MathBindingTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("local v = Vector3.New(1, 2, 3) + Vector3(1, 1, 1) return v.x, v.y, v.z", 2, 3, 4)]
    [InlineData("local v = Vector3.New(4, 6, 8) - Vector3.one return v.x, v.y, v.z", 3, 5, 7)]
    [InlineData("local v = Vector3.New(1, 2, 3) * 2 return v.x, v.y, v.z", 2, 4, 6)]
    [InlineData("local v = 2 * Vector3.New(1, 2, 3) return v.x, v.y, v.z", 2, 4, 6)]
    [InlineData("local v = Vector3.New(2, 4, 6) / 2 return v.x, v.y, v.z", 1, 2, 3)]
    [InlineData("local v = -Vector3.New(1, -2, 3) return v.x, v.y, v.z", -1, 2, -3)]
    [InlineData("local v = Vector3.Cross(Vector3.right, Vector3.up) return v.x, v.y, v.z", 0, 0, 1)]
    [InlineData("local v = Vector3.New(3, 0, 4) return v.magnitude, v.normalized.x, Vector3.Distance(v, Vector3.zero)", 5, 0.6, 5)]
    [InlineData("local v = Vector3.New(1, 2, 3) v.x = 10 v:Set(v.x, 5, 6) return v.x, v.y, v.z", 10, 5, 6)]
    [InlineData("local v = Quaternion.Euler(0, 90, 0) * Vector3.forward return v.x, v.y, v.z", 1, 0, 0)]
    [InlineData("local e = Quaternion.Euler(10, 20, 30).eulerAngles return e.x, e.y, e.z", 10, 20, 30)]
    [InlineData("local v = Vector2.New(1, 2) + Vector2.New(3, 4) return v.x, v.y, 0", 4, 6, 0)]
    [InlineData("local c = Color.New(1, 0.5, 0) * 0.5 return c.r, c.g, c.a", 0.5, 0.25, 0.5)]
    public void OperatorsFieldsAndStaticsComputeTheUsualResults(string code, double a, double b, double c)
    {
        // Snippets return exactly three numbers, so the Vector2 row pads with a literal 0. The
        // color row shows that alpha defaults to 1 and is scaled as well: 1 * 0.5 gives 0.5.
        var results = host.DoString(code);

        // Four decimals absorb single-precision rounding, as in the Euler angle round trip.
        Assert.Equal(a, (double)results[0]!, 4);
        Assert.Equal(b, (double)results[1]!, 4);
        Assert.Equal(c, (double)results[2]!, 4);
    }

    [Fact]
    public void ValuesAreCopiesComparedByValue()
    {
        // Writing zero.x = 5 must change only the local copy, so reading Vector3.zero.x afterwards
        // still gives 0. Equality compares components, which makes two separately built vectors
        // equal.
        var results = host.DoString("""
            local a = Vector3.New(1, 2, 3)
            local b = Vector3.New(1, 2, 3)
            local zero = Vector3.zero
            zero.x = 5
            return a == b, a ~= Vector3.one, Vector3.zero.x, tostring(a)
            """);

        Assert.Equal(new object?[] { true, true, 0.0, "(1.00, 2.00, 3.00)" }, results);
    }

    [Fact]
    public void TablesWithFieldsAreAcceptedAsValues()
    {
        host.BindStatic("Geo").Function("Length", (System.Numerics.Vector3 v) => v.Length());

        // Named fields and array positions both work: 3, 4, 0 and 0, 3, 4 each have length 5. An
        // empty table is rejected instead of becoming a zero vector. pcall comes last, so
        // results[2] is its success flag.
        var results = host.DoString("return Geo.Length({x = 3, y = 4, z = 0}), Geo.Length({0, 3, 4}), pcall(Geo.Length, {})");

        Assert.Equal(5.0, (double)results[0]!, 4);
        Assert.Equal(5.0, (double)results[1]!, 4);
        Assert.Equal(false, results[2]);
    }
}
