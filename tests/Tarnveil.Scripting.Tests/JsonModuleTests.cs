/*
 * Checks the cjson and cjson.safe modules by running short Lua snippets against a ScriptHost.
 * Decoding and encoding are tested together as a round trip, then separately for value shapes,
 * output text and errors. The constructor stores both modules in Lua globals, which the later
 * DoString calls in each test depend on.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class JsonModuleTests : IDisposable
{
    private readonly ScriptHost host = new();

    public JsonModuleTests()
    {
        // Leaving out 'local' is what makes these names visible to later chunks.
        host.DoString("cjson = require 'cjson' safe = require 'cjson.safe'");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("{\"a\":1}")]
    [InlineData("[1,2,3]")]
    [InlineData("[1,null,3]")]
    [InlineData("{\"name\":\"Tiến Lên\",\"list\":[true,false,{\"x\":1.5}]}")]
    [InlineData("\"tab\\tquote\\\"slash\\/\"")]
    [InlineData("{}")]
    [InlineData("0.1")]
    [InlineData("-12345678")]
    public void DecodeThenEncodeGivesTheSameJson(string json)
    {
        // Setting the JSON as a global avoids escaping it a second time for a Lua string literal.
        host.SetGlobal("input", json);

        var results = host.DoString("return cjson.encode(cjson.decode(input))");

        Assert.Equal(json, results[0]);
    }

    [Fact]
    public void DecodedValuesHaveLuaShapes()
    {
        var results = host.DoString("""
            local t = cjson.decode('{"n":3,"s":"h\\u00e9","arr":[1,null],"o":{}}')
            return t.n, t.s, #t.s, t.arr[2] == cjson.null, type(t.o), next(t.o)
            """);

        Assert.Equal(new object?[] { 3.0, "hé", 3.0, true, "table", null }, results);
    }

    [Theory]
    [InlineData("cjson.encode({})", "{}")]
    [InlineData("cjson.encode(cjson.empty_array)", "[]")]
    [InlineData("cjson.encode(setmetatable({}, cjson.empty_array_mt))", "[]")]
    [InlineData("cjson.encode({1, 2, nil, 4})", "[1,2,null,4]")]
    [InlineData("cjson.encode({[1] = 'a', [2] = 'b'})", "[\"a\",\"b\"]")]
    [InlineData("cjson.encode({[3] = 'x', y = 1}):find('\"3\":\"x\"') ~= nil", "true")]
    [InlineData("cjson.encode(1/3)", "0.33333333333333")]
    [InlineData("cjson.encode(2^40)", "1099511627776")]
    [InlineData("cjson.encode(cjson.null)", "null")]
    [InlineData("cjson.encode('\\1')", "\"\\u0001\"")]
    public void EncodeFollowsTheUsualRules(string expression, string expected)
    {
        // tostring lets boolean rows share the string comparison. The mixed-key row searches for a
        // fragment because Lua does not fix the order in which pairs visits keys.
        Assert.Equal(expected, host.DoString("return tostring(" + expression + ")")[0]);
    }

    [Theory]
    [InlineData("cjson.decode('{bad')", "character")]
    [InlineData("cjson.decode('')", "character 1")]
    [InlineData("cjson.encode({[100] = 1})", "excessively sparse array")]
    [InlineData("cjson.encode(print)", "type not supported")]
    [InlineData("cjson.encode(0/0)", "NaN")]
    [InlineData("local t = {} t.t = t return cjson.encode(t)", "excessive nesting")]
    public void ErrorsRaiseAndTheSafeModuleReturnsThem(string code, string fragment)
    {
        var raised = host.DoString("return pcall(function() " + code + " end)");
        Assert.Equal(false, raised[0]);
        Assert.Contains(fragment, (string)raised[1]!);

        // The same snippet is pointed at the safe module, which must return nil and the message
        // where cjson raises.
        var safeCode = code.Replace("cjson.", "safe.");
        // The cyclic-table snippet starts with 'local' and has its own return; the others are bare
        // expressions and need one added.
        var returned = host.DoString("local f = function() " + (safeCode.StartsWith("local") ? safeCode : "return " + safeCode) + " end return f()");
        Assert.Null(returned[0]);
        Assert.Contains(fragment, (string)returned[1]!);
    }
}
