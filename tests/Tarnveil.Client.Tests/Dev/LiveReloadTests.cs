/*
 * Checks live reload of Lua scripts from a development folder, with real files in a temp directory
 * and frames stepped by hand. The constructor writes two scripts, starts the script manager on
 * that folder and keeps the shop module in a global called held. Tests then save, break or delete
 * files, step frames and call Price through held. A change takes two frames: one sees it, and the
 * next reloads it if the file has stayed the same.
 */
using Tarnveil.Client.Tests.Core;
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Dev;

public sealed class LiveReloadTests : IDisposable
{
    private readonly ShellTestHost shell = new();
    private readonly string folder = Directory.CreateTempSubdirectory("tarnveil-dev-lua-").FullName;
    private readonly LogRecorder log = new();
    private readonly LuaManager lua;
    private readonly ScriptReloader reloader;
    private int tick;

    public LiveReloadTests()
    {
        Write("Main.lua", "function Main() end");
        Write("Logic/Shop.lua", "local M = {} function M.Price() return 10 end return M");
        AppConst.LuaBundleMode = false;
        // Folder and bundle mode are set before the manager is added and started, so the scripts
        // load from the temp folder.
        LaunchOverrides.DevScriptFolder = folder;
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        shell.Host.Step();
        lua.InitStart();
        reloader = lua.SceneObject.GetComponent<ScriptReloader>()!;
        // With no pause between checks, a test can count in single frames.
        reloader.Interval = 0;
        // Holds on to the module table from before any reload, as other game scripts would.
        Scripts.DoString("held = require('Logic.Shop')");
    }

    private ScriptHost Scripts => lua.Scripts!;

    public void Dispose()
    {
        log.Dispose();
        shell.Dispose();
        // Throws if the folder is missing, so a test that deletes it has to create it again.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Calls through the old reference, so a new price proves that the reload reached code already
    /// holding the module.
    /// </summary>
    private double Price() => (double)Scripts.DoString("return held.Price()")[0]!;

    // Each write gets its own time stamp, as saves seconds apart do.
    private void Write(string path, string text)
    {
        var full = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        // The counter runs across all writes: Main.lua gets second 1, Logic/Shop.lua second 2 and
        // the next save second 3, however fast the test runs.
        File.SetLastWriteTimeUtc(full, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddSeconds(++tick));
    }

    [Fact]
    public void A_changed_module_is_reloaded_the_frame_after_the_change_is_seen_and_holders_see_it()
    {
        Write("Logic/Shop.lua", "local M = {} function M.Price() return 12 end return M");
        shell.Host.Step();
        // The first frame has merely noticed the save, so the old price still stands.
        Assert.Equal(10, Price());

        shell.Host.Step();
        Assert.Equal(12, Price());
        Assert.Equal(1, reloader.Reloads);
        Assert.True(log.Contains(LogLevel.Info, "live reload: Logic/Shop.lua reloaded"));

        // Further frames without a save must not reload again.
        shell.Host.Step(3);
        Assert.Equal(1, reloader.Reloads);
    }

    [Fact]
    public void A_file_still_being_written_waits_until_it_stops_changing()
    {
        Write("Logic/Shop.lua", "local M = {} function M.Pri");
        shell.Host.Step();
        Write("Logic/Shop.lua", "local M = {} function M.Price() return 15 end return M");
        shell.Host.Step();
        // The second save changed the file again, so the wait starts over and the half-written
        // text is never loaded.
        Assert.Equal(0, reloader.Reloads);

        shell.Host.Step();
        Assert.Equal(15, Price());
        Assert.Equal(1, reloader.Reloads);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_syntax_error_is_logged_with_file_and_line_and_the_old_code_keeps_running()
    {
        Write("Logic/Shop.lua", "local M = {}\nfunction M.Price()\n  return 20\nreturn M");
        // One frame to see the change and one to try the reload, which fails on the function's
        // missing "end".
        shell.Host.Step(2);

        Assert.Equal(10, Price());
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("live reload"));
        Assert.Matches(@"Logic/Shop\.lua not reloaded, the old code keeps running: .*Logic/Shop\.lua:\d+:", warning.Message);

        // A failed reload must not block the next good save.
        Write("Logic/Shop.lua", "local M = {} function M.Price() return 30 end return M");
        shell.Host.Step(2);
        Assert.Equal(30, Price());
    }

    [Fact]
    public void Removed_files_and_a_vanished_folder_are_said_once_and_nothing_breaks()
    {
        File.Delete(Path.Combine(folder, "Logic/Shop.lua"));
        shell.Host.Step(2);
        Assert.True(log.Contains(LogLevel.Info, "Logic/Shop.lua was removed"));
        // Deleting the file does not unload the module.
        Assert.Equal(10, Price());

        // These deletes are not recursive, so the folders have to be emptied from the inside out.
        Directory.Delete(Path.Combine(folder, "Logic"));
        File.Delete(Path.Combine(folder, "Main.lua"));
        Directory.Delete(folder);
        // Three frames without the folder, yet a single message about it.
        shell.Host.Step(3);
        Assert.Single(log.Entries, e => e.Message.Contains("is gone"));

        Directory.CreateDirectory(folder);
        // Watching must pick up again by itself once the folder is back.
        Write("Logic/Shop.lua", "local M = {} function M.Price() return 40 end return M");
        shell.Host.Step(3);
        Assert.Equal(40, Price());
    }
}
