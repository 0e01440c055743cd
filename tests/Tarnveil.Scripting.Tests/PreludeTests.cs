/*
 * Checks that Lua 5.1 globals such as setfenv, module, unpack and table.getn work in a ScriptHost
 * and that print reaches the engine log. Each test runs a short chunk on its own host and compares
 * the returned values, where Lua numbers arrive as doubles. The module tests first register an
 * in-memory source, because require can only find a script after AddSource.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class PreludeTests : IDisposable
{
    private readonly ScriptHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("return string.format('%d', 3.0)", "3")]
    [InlineData("return string.format('%d', 3.7)", "3")]
    [InlineData("return string.format('%d', -3.7)", "-3")]
    [InlineData("return string.format('%05d|%x|%X', 42.0, 255.0, 255)", "00042|ff|FF")]
    [InlineData("return string.format('%x', -1)", "ffffffff")]
    [InlineData("return string.format('%5.2f %s %%', 3.14159, 'ok')", " 3.14 ok %")]
    [InlineData("return select('#', unpack({1, 2, 3}))", "3")]
    [InlineData("return table.getn({1, 2, 3, 4})", "4")]
    [InlineData("return table.maxn({[1] = 1, [7] = 2, x = 3})", "7")]
    [InlineData("return loadstring('return 1 + 41')()", "42")]
    [InlineData("return math.mod(7, 3)", "1")]
    [InlineData("return math.log10(1000)", "3")]
    [InlineData("return math.pow(2, 10)", "1024")]
    [InlineData("local n = 0 for w in string.gfind('a b c', '%a') do n = n + 1 end return n", "3")]
    [InlineData("return #'héllo'", "6")]
    [InlineData("return #string.char(255, 0, 1)", "3")]
    [InlineData("return ('ế'):byte(1)", "225")]
    [InlineData("local r = {} table.foreach({a = 1}, function(k, v) r[#r + 1] = k .. v end) return r[1]", "a1")]
    [InlineData("return type(gcinfo())", "number")]
    [InlineData("return type(collectgarbage('count'))", "number")]
    [InlineData("return collectgarbage()", "0")]
    [InlineData("return package.loaders == package.searchers", "true")]
    public void LegacyGlobalsBehaveAsScriptsExpect(string code, string expected)
    {
        // The code is wrapped in a function so it can hold several statements and its own return;
        // tostring then lets numbers, booleans and strings share one expected text. Lengths count
        // bytes, so 'héllo' gives 6 because é takes two in UTF-8.
        var results = host.DoString("return tostring((function() " + code + " end)())");

        Assert.Equal(expected, results[0]);
    }

    [Fact]
    public void SetfenvChangesOnlyTheTargetFunction()
    {
        // Level 1 in setfenv means the calling function, so c replaces its own environment before
        // it reads x. b is defined like a but left untouched, which shows that the change doesn't
        // spread; level 0 in getfenv stands for the global environment.
        var results = host.DoString("""
            x = 'global'
            local function a() return x end
            local function b() return x end
            setfenv(a, { x = 'sandbox' })
            local function c() setfenv(1, { x = 'own' }) return x end
            return a(), b(), c(), getfenv(a).x, getfenv(0) == _G, getfenv(b) == _G
            """);

        Assert.Equal(new object?[] { "sandbox", "global", "own", "sandbox", true, true }, results);
    }

    [Fact]
    public void ModuleDeclaresItsGlobalsInTheModuleTable()
    {
        // Start has no local for started, so the assignment must land in the module table.
        // package.seeall is what lets it still find tostring and print.
        host.AddSource(new MemoryScriptSource().Add("Logic/Network.lua", """
            module("Network", package.seeall)
            local secret = 5
            function Start() started = secret + #tostring(print ~= nil) end
            """));

        host.Require("Logic/Network");
        Assert.True(host.Call("Network.Start"));

        var results = host.DoString("return Network.started, started, Network._NAME, package.loaded.Network == Network");
        // 9 is secret, 5, plus the length of "true", 4. The nil shows that started did not leak
        // into the globals.
        Assert.Equal(new object?[] { 9.0, null, "Network", true }, results);
    }

    [Fact]
    public void ModuleTakesItsNameFromRequire()
    {
        // The dots pass on the name given to require, so module receives "Common.Timer" and must
        // create the nested global table Common.Timer. The dot in that name matches the slash in
        // the source path.
        host.AddSource(new MemoryScriptSource().Add("Common/Timer.lua", "module(..., package.seeall) function Now() return _NAME end"));

        var results = host.DoString("local m = require 'Common.Timer' return m.Now(), Common.Timer == m");

        Assert.Equal(new object?[] { "Common.Timer", true }, results);
    }

    [Fact]
    public void PrintGoesToTheEngineLog()
    {
        var lines = new List<string>();
        void Listener(Tarnveil.Engine.LogEntry entry) => lines.Add(entry.Message);
        Tarnveil.Engine.Log.AddListener(Listener);
        try
        {
            host.DoString("print('héllo', 1, 2.5, nil, true)");
        }
        finally
        {
            // The log is static and outlives this test, so the listener is removed even when the
            // script throws; otherwise it would go on collecting messages from later tests.
            Tarnveil.Engine.Log.RemoveListener(Listener);
        }

        // Looks for the line anywhere in the list, so other messages logged meanwhile don't
        // matter. Arguments are joined by tabs, and the whole number 1 prints without a decimal
        // part.
        Assert.Contains("héllo\t1\t2.5\tnil\ttrue", lines);
    }
}
