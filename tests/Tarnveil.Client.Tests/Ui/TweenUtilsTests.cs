/*
 * Runs short Lua scripts that start tweens or call the game shortcuts, steps the engine host by
 * fixed frame times, and reads the results back from script globals. The callbacks write into Lua
 * tables and counters, which Numbers turns into C# arrays. Some tests also look at the closure
 * kept for a tween, to see which script functions are still held after the tween has ended. The
 * main camera is reset before and after each test, because it is shared state.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Client.Tests.Ui;

/// <summary>Value tweens calling back into scripts, and the game shortcuts, run from Lua on the manual clock.</summary>
public sealed class TweenUtilsTests : IDisposable
{
    private readonly ShellUiHost ui = new(loadBuildin: false);
    private readonly LuaManager lua;

    public TweenUtilsTests()
    {
        _ = new SceneObject("GameManager");
        lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        // The camera test begins by calling the shortcuts with no camera, so none may be left over
        // from an earlier test.
        MainCamera.Reset();
    }

    private ScriptHost Scripts => lua.Scripts!;

    public void Dispose()
    {
        MainCamera.Reset();
        ui.Dispose();
    }

    /// <summary>
    /// Reads a global Lua table from index 1 up to its length. An entry that is not a number fails
    /// the test at the cast to double.
    /// </summary>
    private double[] Numbers(string global) =>
        Assert.IsType<ScriptTable>(Scripts.GetGlobal(global)) is var t ? Enumerable.Range(1, t.Length).Select(i => (double)t[i]!).ToArray() : [];

    [Fact]
    public void TweenFloat_calls_the_function_every_frame_rising_linearly_and_lets_it_go_after_the_last_call()
    {
        Scripts.DoString("""
            values = {}
            tween = TweenUtils.TweenFloat(0, 10, 2, function(v) table.insert(values, v) end)
            """);
        var tween = Assert.IsType<Tween>(Scripts.GetGlobal("tween"));
        Assert.NotNull(TweenUtils.ClosureOf(tween)!.OnUpdate);

        // The steps cover 2.5 s, longer than the 2 s tween. Each 0.1 s frame adds 10 x 0.1 / 2 =
        // 0.5, so 20 calls give 0.5 to 10 with no call for the start value, and the last five
        // frames add none.
        ui.Host.Step(25, 0.1f);

        var values = Numbers("values");
        Assert.Equal(20, values.Length);
        Assert.Equal(Enumerable.Range(1, 20).Select(i => i * 0.5), values.Select(v => Math.Round(v, 3)));
        Assert.True(tween.IsComplete);
        // The update function is let go at the end, so the tween no longer keeps the script
        // function alive.
        Assert.Null(TweenUtils.ClosureOf(tween)!.OnUpdate);
    }

    [Fact]
    public void OnComplete_replaces_the_release_and_its_own_function_gets_self_once()
    {
        Scripts.DoString("""
            done = {}
            local owner = { name = "bag" }
            tween = TweenUtils.TweenFloat(0, 1, 0.5, function(v) end)
            TweenUtils.OnComplete(tween, function(self) table.insert(done, self.name) end, owner)
            plain = TweenUtils.TweenVector2(Vector2.New(0, 0), Vector2.New(4, 2), 0.5, function(v) last = v.x end)
            TweenUtils.OnComplete(plain, function() table.insert(done, "plain") end)
            TweenUtils.SetEase(plain, TweenEase.Linear)
            TweenUtils.SetEase(plain, 999)
            """);
        ui.Host.Step(10, 0.1f);

        var tween = Assert.IsType<Tween>(Scripts.GetGlobal("tween"));
        var closure = TweenUtils.ClosureOf(tween)!;
        Assert.Equal(["bag", "plain"], Assert.IsType<ScriptTable>(Scripts.GetGlobal("done")) is var t ? new[] { t[1], t[2] } : null);
        // Setting OnComplete took the place of the step that clears OnUpdate, so that function is
        // still held here. The completion function and its self are released once they have run.
        Assert.NotNull(closure.OnUpdate);
        Assert.Null(closure.Func);
        Assert.Null(closure.Self);
        Assert.Equal(4d, Scripts.GetGlobal("last"));
        // The unknown ease 999 was set after Linear and left it unchanged.
        Assert.Equal(Ease.Linear, Assert.IsType<Tween>(Scripts.GetGlobal("plain")).Ease);
    }

    [Fact]
    public void Endless_yoyo_loops_go_back_and_forth_and_never_complete()
    {
        Scripts.DoString("""
            values = {}
            finished = false
            tween = TweenUtils.TweenFloat(0, 1, 1, function(v) table.insert(values, v) end)
            TweenUtils.SetLoops(tween, -1, true)
            TweenUtils.SetDelay(tween, 0.25)
            TweenUtils.OnComplete(tween, function() finished = true end)
            """);
        // This step uses up the 0.25 s delay, so the frames after it fall on quarters of the 1 s
        // loop.
        ui.Host.Step(1, 0.25f);
        ui.Host.Step(40, 0.25f);

        var values = Numbers("values").Select(v => Math.Round(v, 3)).ToArray();
        // One loop takes four frames, so the values repeat every eight: up to 1, then back to 0,
        // with each turning point reported once.
        Assert.Equal([0, 0.25, 0.5, 0.75, 1, 0.75, 0.5, 0.25, 0, 0.25], values[..10]);
        // The range leaves room for one call more or less around the end of the delay.
        Assert.InRange(values.Length, 39, 41);
        Assert.Equal(false, Scripts.GetGlobal("finished"));
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_float_tween_goes_on_while_the_3d_one_stops()
    {
        using var log = new LogRecorder();
        Scripts.DoString("""
            calls2, calls3 = 0, 0
            TweenUtils.TweenFloat(0, 1, 1, function(v) calls2 = calls2 + 1; error("bad update") end)
            TweenUtils.TweenVector3(Vector3.New(0, 0, 0), Vector3.New(1, 1, 1), 1, function(v) calls3 = calls3 + 1; error("bad 3d update") end)
            """);
        // Five frames cover 0.5 s of the 1 s tweens, so neither could have ended by itself. The
        // counters rise before the error is raised, so failing calls are counted too.
        ui.Host.Step(5, 0.1f);

        Assert.Equal(5d, Scripts.GetGlobal("calls2"));
        Assert.Equal(1d, Scripts.GetGlobal("calls3"));
        Assert.True(log.Contains(LogLevel.Error, "bad update"));
        Assert.True(log.Contains(LogLevel.Error, "bad 3d update"));
    }

    [Fact]
    public void SaveRenderTextureToPNG_makes_the_folder_writes_the_file_and_replaces_an_old_one()
    {
        var folder = Path.Combine(Application.PersistentPath, "shots", "new");
        // With two dollar signs only the doubled braces are filled in. Both calls use the same
        // name, but the second picture is smaller, so the size shows which one is on disk.
        Scripts.DoString($$"""
            local rt = RenderTexture.New(32, 16)
            first = GameUtils.SaveRenderTextureToPNG(rt, "{{folder}}", "panel")
            second = GameUtils.SaveRenderTextureToPNG(RenderTexture.New(8, 4), "{{folder}}", "panel")
            battery = GameUtils.GetBatteryLevel()
            """);

        var png = File.ReadAllBytes(Path.Combine(folder, "panel.png"));
        Assert.Equal(true, Scripts.GetGlobal("first"));
        Assert.Equal(true, Scripts.GetGlobal("second"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // In a PNG the width starts at byte 16, after the 8-byte signature and the 8 bytes of
        // chunk length and type, and the height follows at 20.
        Assert.Equal((8, 4), (ReadInt(png, 16), ReadInt(png, 20)));
        Assert.Equal(-1d, Scripts.GetGlobal("battery"));
    }

    [Fact]
    public void Camera_shortcuts_do_nothing_without_a_camera_and_stop_removes_the_shake_at_once()
    {
        Scripts.DoString("GameUtils.ShakeCamera(0, 1, 0.5); GameUtils.StopShakeCamera(); GameUtils.PlayFovAnim(0, 1, 30)");

        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        Scripts.DoString("GameUtils.StopShakeCamera()");
        Assert.Null(cameraObject.GetComponent<ShakeCamera>());

        Scripts.DoString("GameUtils.ShakeCamera(0, 1, 0.5)");
        ui.Host.Step(3, 0.1f);
        Assert.True(cameraObject.GetComponent<ShakeCamera>()!.isPlaying);
        Scripts.DoString("GameUtils.StopShakeCamera()");
        // No frame is stepped between the stop and this check, so the component must be gone
        // within the call itself.
        Assert.Null(cameraObject.GetComponent<ShakeCamera>());
    }

    /// <summary>
    /// Puts four bytes together with the highest first, as PNG stores its numbers: 0, 0, 0, 8 gives
    /// 8.
    /// </summary>
    private static int ReadInt(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
