/*
 * Checks that a running ScriptHost can take in changed Lua files without losing the state scripts
 * already hold. A test writes a script into a temporary folder on the host's search path, loads
 * it, overwrites it and calls Reload, then reads Lua values back through Eval. xUnit builds a new
 * instance for each test, so neither the host nor the folder is shared between tests.
 */
namespace Tarnveil.Scripting.Tests;

public sealed class ReloadTests : IDisposable
{
    private readonly ScriptHost host = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tarnveil-reload-").FullName;

    /// <summary>
    /// Field initialisers run before this body, so the folder already exists when it is added.
    /// </summary>
    public ReloadTests() => host.AddSearchPath(folder);

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        // Paths such as Logic/Shop.lua need their subfolder first; creating one that exists does
        // nothing, so the same file can be written again.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    /// <summary>
    /// The code must be an expression, because it is placed after return; only its first result is
    /// kept. Numbers come back as double, hence 2.0 below.
    /// </summary>
    private object? Eval(string code) => host.DoString("return " + code)[0];

    [Fact]
    public void A_returned_module_keeps_its_table_and_state_and_gets_the_new_functions()
    {
        Write("Logic/Shop.lua", "local M = { visits = 0 } function M.Greet() M.visits = M.visits + 1 return 'hello' end return M");
        // Two calls raise visits to 2, while the new file starts it at 0, so a 2 after the reload
        // can only be kept state.
        host.DoString("held = require('Logic.Shop') held.Greet() held.Greet()");

        Write("Logic/Shop.lua", """
            local M = { visits = 0, added = 'new field' }
            function M.Greet() return 'welcome back ' .. M.visits end
            function M.OnReload() M.reloads = (M.reloads or 0) + 1 end
            return M
            """);
        Assert.Equal(new ReloadOutcome(true, string.Empty), host.Reload("Logic/Shop.lua"));

        Assert.Equal("welcome back 2", Eval("held.Greet()"));
        Assert.Equal(true, Eval("held == require('Logic/Shop') and held == require('Logic.Shop')"));
        Assert.Equal(2.0, Eval("held.visits"));
        Assert.Equal("new field", Eval("held.added"));
        // reloads starts as nil, so (nil or 0) + 1 gives 1 only if OnReload ran exactly once.
        Assert.Equal(1.0, Eval("held.reloads"));
    }

    [Fact]
    public void A_global_module_replaced_by_its_chunk_is_merged_back_into_the_held_table()
    {
        Write("Logic/Game.lua", "Game = {} function Game.Name() return 'old' end");
        // The chunk returns nothing and its second run assigns a fresh table to Game, so keep and
        // Game stay equal only if the reload puts the first table back.
        host.DoString("require 'Logic/Game' keep = Game");

        Write("Logic/Game.lua", "Game = {} function Game.Name() return 'new' end function Game.OnReload() hooked = Game.Name() end");
        Assert.True(host.Reload("Logic/Game").Reloaded);

        Assert.Equal(true, Eval("keep == Game"));
        Assert.Equal("new", Eval("keep.Name()"));
        // OnReload looks Game.Name up through the global, so 'new' shows the functions were in
        // place before the hook ran.
        Assert.Equal("new", Eval("hooked"));
    }

    [Fact]
    public void A_syntax_or_runtime_error_keeps_the_old_code_and_says_where()
    {
        Write("Logic/Shop.lua", "local M = {} function M.Greet() return 'hello' end return M");
        host.DoString("held = require('Logic.Shop')");

        Write("Logic/Shop.lua", "local M = {}\nfunction M.Greet()\n  return 'broken'\n-- no end\nreturn M");
        var outcome = host.Reload("Logic/Shop.lua");
        Assert.False(outcome.Reloaded);
        // The parser notices the missing end further down, so any line number is accepted.
        Assert.Matches(@"Logic/Shop\.lua:\d+:", outcome.Message);

        Write("Logic/Shop.lua", "local M = {}\nfunction M.Greet() return 'half' end\nerror('stopped on line 3')\nreturn M");
        outcome = host.Reload("Logic/Shop.lua");
        Assert.False(outcome.Reloaded);
        Assert.Contains("Logic/Shop.lua:3:", outcome.Message);

        Assert.Equal("hello", Eval("held.Greet()"));
    }

    [Fact]
    public void Files_run_with_dofile_run_again_and_unused_or_missing_files_are_left_alone()
    {
        Write("Main.lua", "function Main() return 1 end");
        host.DoFile("Main.lua");
        Write("Main.lua", "function Main() return 2 end");
        Assert.True(host.Reload("Main.lua").Reloaded);
        Assert.Equal(2.0, Eval("Main()"));

        Write("Logic/Unused.lua", "ran = true");
        Assert.False(host.IsLoaded("Logic/Unused.lua"));
        Assert.Contains("not in use", host.Reload("Logic/Unused.lua").Message);
        // A nil here shows that the refused file was not run.
        Assert.Null(Eval("ran"));
        Assert.Contains("cannot be read", host.Reload("Logic/Gone.lua").Message);
    }
}
