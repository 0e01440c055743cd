/*
 * Checks how require, dofile and loadfile find Lua files through the sources registered on a
 * ScriptHost. Tests write files into a temporary folder or fill a MemoryScriptSource, register it,
 * then load by name. Sources are asked in the order they were added, and a module that loaded
 * successfully is reused on later requests. The last tests cover path limits of a folder source
 * and modules built into the host.
 */
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class ModuleLoadingTests : IDisposable
{
    private readonly ScriptHost host = new();
    /// <summary>
    /// A uniquely named folder for each test instance, so tests running side by side do not see
    /// each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("tarnveil-lua-").FullName;

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        // Needed because test paths such as Logic/Game.lua have a subfolder that does not exist
        // yet.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    [Fact]
    public void SlashAndDotNamesLoadTheSameFileOnce()
    {
        // The file counts its own executions in the global loads, so a value of 1 proves that both
        // spellings share one loaded module.
        Write("Logic/Game.lua", "loads = (loads or 0) + 1 return { name = 'game' }");
        host.AddSearchPath(folder);

        var results = host.DoString("local a = require 'Logic/Game' local b = require 'Logic.Game' return a == b, a.name, loads");

        Assert.Equal(new object?[] { true, "game", 1.0 }, results);
    }

    [Fact]
    public void SourcesAreSearchedInOrder()
    {
        Write("Common/Util.lua", "return 'disk'");
        // Both sources hold Common/Util.lua; the memory source is registered first, so its text
        // must win.
        host.AddSource(new MemoryScriptSource("bundle").Add("Common/Util.lua", "return 'bundle'"));
        host.AddSearchPath(folder);

        Assert.Equal("bundle", host.Require("Common.Util"));
    }

    [Fact]
    public void SyntaxErrorInAModuleNamesFileAndLine()
    {
        // The unfinished parameter list cannot compile. The message has to carry both the file
        // path with its extension and the module name as requested.
        Write("Logic/Bad.lua", "local x = 1\n\nfunction broken(\n");
        host.AddSearchPath(folder);

        var ex = Assert.Throws<ScriptException>(() => host.Require("Logic/Bad"));

        Assert.Contains("Logic/Bad.lua:", ex.LuaMessage);
        Assert.Contains("error loading module 'Logic/Bad'", ex.LuaMessage);
    }

    [Fact]
    public void MissingModuleAndFileAreErrorsThatNameThem()
    {
        var missing = Assert.Throws<ScriptException>(() => host.Require("Nope.Module"));
        Assert.Contains("module 'Nope.Module' not found", missing.LuaMessage);

        var file = Assert.Throws<ScriptException>(() => host.DoFile("Main.lua"));
        Assert.Contains("Main.lua", file.LuaMessage);
    }

    [Fact]
    public void ErrorWhileLoadingAllowsALaterRetry()
    {
        // The module raises until the global ready is set, so the second Require succeeds only if
        // the failed attempt was not remembered as loaded.
        var source = new MemoryScriptSource().Add("Flaky.lua", "if not ready then error('not yet') end return 'ok'");
        host.AddSource(source);

        Assert.Throws<ScriptException>(() => host.Require("Flaky"));
        host.SetGlobal("ready", true);

        Assert.Equal("ok", host.Require("Flaky"));
    }

    [Fact]
    public void DofileAndLoadfileUseTheSources()
    {
        Write("Config/LuaBundles.lua", "LuaBundles = { 'lua_math', 'lua_core' } return #LuaBundles");
        host.AddSearchPath(folder);

        Assert.Equal(new object?[] { 2.0 }, host.DoFile("Config/LuaBundles.lua"));
        // loadfile accepts the name without .lua and returns a function to call. For a missing
        // file it returns nil and a message instead of raising, unlike DoFile.
        var results = host.DoString("local f = loadfile('Config/LuaBundles') local g, err = loadfile('Nope') return f(), g, err");
        Assert.Equal(2.0, results[0]);
        Assert.Null(results[1]);
        Assert.Contains("Nope", (string)results[2]!);
    }

    [Theory]
    [InlineData("../outside.lua")]
    [InlineData("/etc/passwd")]
    public void FolderSourceStaysInsideItsFolder(string path)
    {
        // A parent step and an absolute path must both give a plain false, with no exception.
        Assert.False(new FolderScriptSource(folder).TryRead(path, out _));
    }

    [Fact]
    public void BuiltInModulesAreRequirable()
    {
        // gettime counts seconds since 1970, so a current value is above 1e9. The two socket names
        // must give one table, while cjson and cjson.safe must be separate.
        var results = host.DoString("""
            local s = require 'socket.core'
            local t = s.gettime()
            s.sleep(0)
            return type(t), t > 1e9, require('socket') == s, require('cjson.safe') ~= require('cjson')
            """);

        Assert.Equal(new object?[] { "number", true, true, true }, results);
    }
}
