/*
 * Checks where LuaManager gets its script files: from bundles in the data directory, or from loose
 * files under its lua folder when LuaBundleMode is off. Each test prepares the files or the mode
 * first, then adds the manager and lets InitStart or DoFile load from there. The log recorder runs
 * for the whole test, so errors raised during loading are seen as well.
 */
using Tarnveil.Client.Tests.Boot;
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;

namespace Tarnveil.Client.Tests.Scripting;

public sealed class ScriptSourceTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly LogRecorder log = new();

    public ScriptSourceTests() => _ = new SceneObject("GameManager");

    public void Dispose()
    {
        log.Dispose();
        // Loaded bundles are held statically, so they are released here to keep them from reaching
        // the next test.
        AssetBundle.UnloadAll(false);
        shell.Dispose();
    }

    [Fact]
    public void Bundles_listed_by_the_bundle_list_are_added_and_absent_ones_skipped()
    {
        // A script's folder decides its bundle: Extra/Deep/Hello.lua goes into lua_extra_deep, and
        // require names it as Extra.Deep.Hello. Main can load it because Config/LuaBundles.lua
        // lists that bundle.
        BootContent.WriteScriptBundles(shell.DataDir, new Dictionary<string, string>
        {
            ["Extra/Deep/Hello.lua"] = "return { text = 'hello from a listed bundle' }",
            ["Main.lua"] = "function Main() hello = require('Extra.Deep.Hello').text end",
            ["Config/LuaBundles.lua"] = "LuaBundles = { 'lua/lua_extra_deep.tvb', 'lua/LUA_LOGIC.tvb', 'lua/lua_gone.tvb' }",
        });
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;

        lua.InitStart();

        Assert.Equal("hello from a listed bundle", lua.Scripts!.GetGlobal("hello"));
        Assert.Contains("lua_extra_deep", lua.BundleKeys);
        // The list writes this name in capitals, while the key is lower case.
        Assert.Contains("lua_logic", lua.BundleKeys);
        // lua_gone has no file behind it. It must be left out without an error, which the empty
        // error list below confirms.
        Assert.DoesNotContain("lua_gone", lua.BundleKeys);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_bundle_mode_scripts_come_from_the_data_directory_script_folder()
    {
        // Switched off before the manager is added, so that no bundle is opened; BundleKeys stays
        // empty at the end.
        AppConst.LuaBundleMode = false;
        var folder = Path.Combine(shell.DataDir, "lua", "Logic");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(shell.DataDir, "lua", "Main.lua"), "function Main() started = true end");
        File.WriteAllText(Path.Combine(folder, "Game.lua"), "Game = { loose = true }");
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;

        lua.InitStart();
        // The name is relative to the lua folder and has no extension, so "Logic/Game" finds
        // lua/Logic/Game.lua.
        lua.DoFile("Logic/Game");

        Assert.Equal(true, lua.Scripts!.GetGlobal("started"));
        Assert.Equal(true, lua.Scripts.GetGlobal("Game.loose"));
        Assert.Empty(lua.BundleKeys);
    }

    /// <summary>
    /// The failure has to show twice: as an exception for the caller and as an error in the log,
    /// both with the requested name.
    /// </summary>
    [Fact]
    public void A_missing_script_file_is_a_script_error_naming_it()
    {
        var lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;

        var error = Assert.Throws<Tarnveil.Scripting.ScriptException>(() => lua.DoFile("Logic/Nowhere"));

        Assert.Contains("Logic/Nowhere", error.LuaMessage);
        Assert.True(log.Contains(LogLevel.Error, "Logic/Nowhere"));
    }
}
