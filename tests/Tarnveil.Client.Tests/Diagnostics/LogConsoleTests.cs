/*
 * Checks the in-game log console by writing through the static Log class and reading back what the
 * console stored, counted and drew. Each test drives a ConsoleRig: it logs or clicks, lets the rig
 * run a pass or the host step frames, then inspects the console's properties or the drawn texts
 * and their colours. Clicks find their target by its visible text, so a label holding a live count
 * must be named with its current number. A second class repeats the basics with debugging switched
 * off and expects no effect.
 */
using System.Numerics;
using Tarnveil.Engine;
using Tarnveil.UI;

namespace Tarnveil.Client.Tests.Diagnostics;

public sealed class LogConsoleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one gets its own rig,
    /// and Dispose tears it down before the next case in the class runs.
    /// </summary>
    private readonly ConsoleRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Hides System.Console inside this class: Console here means the debugger under test.
    /// </summary>
    private MyDebugger Console => rig.Debugger;

    /// <summary>
    /// Maps a level to the Log call that produces it, so a theory can be driven by data. Exception
    /// needs a real exception object to carry the message, and Assert logs only because its
    /// condition is false.
    /// </summary>
    private static void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Info:
                Log.Info(message);
                break;
            case LogLevel.Warning:
                Log.Warning(message);
                break;
            case LogLevel.Error:
                Log.Error(message);
                break;
            case LogLevel.Exception:
                Log.Exception(new InvalidOperationException(message));
                break;
            case LogLevel.Assert:
                Log.Assert(false, message);
                break;
        }
    }

    /// <summary>
    /// The limit is enforced when a further entry arrives, so 3001 entries can stand at once. The
    /// 3002nd pushes out the oldest, "m0": the count stays 3001, Info drops from 3001 to 3000 and
    /// Warning rises to 1. Counters therefore describe what is still in the list, not what was ever
    /// logged.
    /// </summary>
    [Fact]
    public void The_list_peaks_one_above_the_limit_and_the_counters_follow_what_leaves()
    {
        // Clearing first makes index 0 and the counters belong to this test alone, whatever was
        // logged while the rig started.
        rig.ClearLog();
        for (var i = 0; i < 3001; i++)
        {
            Log.Info("m" + i);
        }

        Assert.Equal(3001, Console.LogCount);
        Assert.Equal((3001, 0, 0, 0), Console.Counters);

        Log.Warning("the 3002nd");

        Assert.Equal(3001, Console.LogCount);
        Assert.Equal((3000, 1, 0, 0), Console.Counters);
        Assert.Equal("m1", Console.GetLog(0).message);
        // Index 3000 is the last of 3001 entries, so new entries go to the end and the oldest sits
        // at 0.
        Assert.Equal(("Warning", "the 3002nd"), (Console.GetLog(3000).type, Console.GetLog(3000).message));
        Assert.Matches(@"^\d\d:\d\d:\d\d$", Console.GetLog(3000).time);
    }

    /// <summary>
    /// Five levels share four types: Exception is stored and counted as Error, and a failed Assert
    /// as Fatal.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Info, "Info")]
    [InlineData(LogLevel.Warning, "Warning")]
    [InlineData(LogLevel.Error, "Error")]
    [InlineData(LogLevel.Exception, "Error")]
    [InlineData(LogLevel.Assert, "Fatal")]
    public void Each_log_level_gets_its_type_and_counter(LogLevel level, string type)
    {
        rig.ClearLog();
        Write(level, "x");

        var entry = Console.GetLog(0);
        Assert.Equal(type, entry.type);
        var c = Console.Counters;
        // Turns the counter tuple back into a type name, which proves that exactly one counter
        // moved and that it is the right one. Any other tuple becomes its own text, so a failure
        // prints the actual counts.
        Assert.Equal(type, c switch
        {
            (1, 0, 0, 0) => "Info",
            (0, 1, 0, 0) => "Warning",
            (0, 0, 1, 0) => "Error",
            (0, 0, 0, 1) => "Fatal",
            _ => c.ToString(),
        });
        if (level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert)
        {
            Assert.NotEmpty(entry.stackTrace);
        }
    }

    /// <summary>
    /// The colour only climbs, from white to yellow to red. The warning logged after the error must
    /// not bring red back to yellow, and a fatal entry leaves the colour alone.
    /// </summary>
    [Fact]
    public void The_frame_rate_label_turns_yellow_then_red_and_only_clear_makes_it_white()
    {
        rig.ClearLog();
        Log.Assert(false, "fatal does not colour");
        rig.Pass();
        Assert.Equal(MyDebugger.White, rig.ColourOf("FPS:0"));

        Log.Warning("w");
        rig.Pass();
        Assert.Equal(MyDebugger.Yellow, rig.ColourOf("FPS:0"));

        Log.Error("e");
        Log.Warning("w again");
        rig.Pass();
        Assert.Equal(MyDebugger.Red, rig.ColourOf("FPS:0"));

        rig.ClearLog();
        Assert.Equal(MyDebugger.White, rig.ColourOf("FPS:0"));
        Assert.Equal(0, Console.LogCount);
        Assert.Equal((0, 0, 0, 0), Console.Counters);
        Assert.Contains("Fatal [0]", rig.Texts());
    }

    /// <summary>
    /// The displayed rate changes only when a full second has passed. Fifteen frames of 1/16 s make
    /// 0.9375 s, so 33 still stands; the sixteenth completes the second and the rate becomes 16.
    /// Both frame times are exact binary fractions, so their sums reach one second without rounding
    /// error.
    /// </summary>
    [Fact]
    public void The_frame_rate_counts_frames_over_each_real_second()
    {
        // The first second also holds the console's own first frame.
        rig.Host.Step(32, 1f / 32);
        Assert.Equal(33, Console.Fps);
        rig.Host.Step(15, 1f / 16);
        Assert.Equal(33, Console.Fps);
        rig.Host.Step(1, 1f / 16);
        Assert.Equal(16, Console.Fps);
        rig.Pass();
        Assert.True(rig.Shows("FPS:16"));
    }

    /// <summary>
    /// Sizes are multiplied by the DPI scale of 1.5: 150 by 90 is 100 by 60 scaled, and 900 by 540
    /// is 600 by 360 scaled. The frame rate label toggles between the two sizes, and neither the
    /// dragged position nor the chosen page is lost on collapsing.
    /// </summary>
    [Fact]
    public void The_window_collapses_and_expands_to_its_scaled_sizes_and_moves_by_its_strip()
    {
        Assert.Equal(1.5f, Console.DpiScale);
        Assert.Equal(new UiRect(0, 0, 150, 90), Console.WindowRect);
        Assert.Equal(["DEBUGGER", "FPS:0"], rig.Texts());

        rig.Click("FPS:0");
        Assert.True(Console.Expanded);
        Assert.Equal(new UiRect(0, 0, 900, 540), Console.WindowRect);
        Assert.Equal(MyDebugger.White, rig.ColourOf("Console"));
        Assert.Equal(MyDebugger.Grey, rig.ColourOf("Quality"));

        rig.Click("Quality");
        Assert.Equal(DebugType.Quality, Console.Page);
        Assert.Equal(MyDebugger.White, rig.ColourOf("Quality"));

        // The press at y = 10 lands on the strip along the top; the second vector is the distance
        // moved, which becomes the window's new corner because it started at 0, 0.
        rig.Drag(new Vector2(400, 10), new Vector2(50, 30));
        Assert.Equal(new UiRect(50, 30, 900, 540), Console.WindowRect);

        rig.Click("FPS:0");
        Assert.False(Console.Expanded);
        Assert.Equal(new UiRect(50, 30, 150, 90), Console.WindowRect);
        Assert.Equal(DebugType.Quality, Console.Page);
    }

    /// <summary>
    /// A filter affects drawing only. The error logged while its filter is off raises the counter
    /// to 1 without adding a row, and appears once the filter is turned back on.
    /// </summary>
    [Fact]
    public void Filters_hide_rows_while_the_counters_keep_counting()
    {
        Console.Show(DebugType.Console);
        rig.ClearLog();
        Log.Info("an info");
        Log.Warning("a warning");
        rig.Pass();
        Assert.Equal(MyDebugger.Yellow, rig.ColourOf("[shell] a warning"));
        Assert.Equal(MyDebugger.White, rig.ColourOf("[Info] "));

        foreach (var toggle in new[] { "Info [1]", "Warning [1]", "Error [0]", "Fatal [0]" })
        {
            rig.Click(toggle);
            Assert.Equal(MyDebugger.Grey, rig.ColourOf(toggle));
        }

        Log.Error("an error");
        rig.Pass();

        // List rows are the texts that begin with a bracket, so none of them may remain while the
        // four filters are off.
        Assert.DoesNotContain(rig.Texts(), t => t.StartsWith('['));
        Assert.Contains("Error [1]", rig.Texts());
        Assert.Equal((1, 1, 1, 0), Console.Counters);

        // The label now reads 1 rather than 0, because the error was counted while hidden.
        rig.Click("Error [1]");
        Assert.Equal(MyDebugger.Red, rig.ColourOf("[shell] an error"));
        Assert.DoesNotContain("[shell] an info", rig.Texts());
    }

    /// <summary>
    /// With 41 entries the list is taller than its view, so the error at index 40 is out of sight
    /// until the wheel moves the list down.
    /// </summary>
    [Fact]
    public void Selecting_a_row_shows_its_message_and_stack_trace_and_the_wheel_scrolls_the_list()
    {
        Console.Show(DebugType.Console);
        rig.ClearLog();
        for (var i = 0; i < 40; i++)
        {
            Log.Info("row " + i);
        }

        Log.Error("picked\nsecond line");
        rig.Pass();
        Assert.True(rig.Shows("[shell] row 0"));
        Assert.False(rig.Shows("[shell] picked"));

        rig.Wheel(rig.Find("[shell] row 3").P0, -100);
        Assert.False(rig.Shows("[shell] row 0"));
        Assert.True(rig.Shows("[shell] picked"));

        // Clicking the message text does not select the row, so the index stays at -1, which means
        // no selection.
        rig.Click("[shell] picked");
        Assert.Equal(-1, Console.CurrentLogIndex);
        var type = rig.Find("[Error] ");
        // A drag of zero length is a press and release at one point: 21 units left of the type
        // text and at half its height. That spot does select the row.
        rig.Drag(new Vector2(type.P0.X - 21, (type.P0.Y + type.P2.Y) / 2), Vector2.Zero);
        rig.Pass();

        Assert.Equal(40, Console.CurrentLogIndex);
        var texts = rig.Texts();
        // The row shows only the first line of the message, while the details below it show both
        // lines separately. The stack trace must name this test method, since the call was made
        // here.
        Assert.Equal(["[shell] picked", "picked", "second line"], texts.Where(t => t.EndsWith("picked") || t == "second line"));
        Assert.Contains(texts, t => t.Contains(nameof(Selecting_a_row_shows_its_message_and_stack_trace_and_the_wheel_scrolls_the_list)));
    }

    /// <summary>
    /// The lowest mark is tested before the highest: with a single level, index 0 is both, and the
    /// label shows the lowest. A level between the ends gets no mark.
    /// </summary>
    [Theory]
    [InlineData(6, 0, "图形质量：Very Low [最低]")]
    [InlineData(6, 3, "图形质量：High")]
    [InlineData(6, 5, "图形质量：Ultra [最高]")]
    [InlineData(1, 0, "图形质量：Only [最低]")]
    [InlineData(2, 1, "图形质量：Two [最高]")]
    public void The_quality_label_marks_the_lowest_and_highest_levels(int levels, int level, string label)
    {
        // The six-level cases use the names already in place; only shorter lists are substituted.
        if (levels < 6)
        {
            GraphicsQuality.Names = levels == 1 ? ["Only"] : ["One", "Two"];
        }

        GraphicsQuality.Level = level;
        Console.Show(DebugType.Quality);
        rig.Pass();

        Assert.True(rig.Shows(label));
    }

    /// <summary>
    /// Lowering once gives 2, so the quality level starts at 3; raising twice then gives 4. The
    /// full screen button is a toggle, hence the two clicks.
    /// </summary>
    [Fact]
    public void The_page_buttons_act()
    {
        Console.Show(DebugType.Quality);
        rig.Click("降低一级图形质量");
        Assert.Equal(2, GraphicsQuality.Level);
        rig.Click("提升一级图形质量");
        rig.Click("提升一级图形质量");
        Assert.Equal(4, GraphicsQuality.Level);

        Console.Show(DebugType.Screen);
        rig.Pass();
        Assert.True(rig.Shows("分辨率：1280x720"));
        rig.Click("全屏");
        Assert.True(Screen.FullScreen);
        rig.Click("全屏");
        Assert.False(Screen.FullScreen);

        var unloaded = 0;
        // The unload hook is static and shared, so it is swapped for a counter and put back in the
        // finally block even if an assertion fails.
        var before = Util.UnloadUnusedAssets;
        Util.UnloadUnusedAssets = () => unloaded++;
        try
        {
            Console.Show(DebugType.Memory);
            rig.Click("卸载未使用的资源");
            // Read between the two clicks, so only a collection after the unload click can satisfy
            // the check. The unload count of 1 also shows that the second button does not run the
            // hook.
            var collections = GC.CollectionCount(GC.MaxGeneration);
            rig.Click("使用GC垃圾回收");
            Assert.Equal(1, unloaded);
            Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections);
        }
        finally
        {
            Util.UnloadUnusedAssets = before;
        }

        Console.Show(DebugType.System);
        rig.Pass();
        Assert.Contains(rig.Texts(), t => t.StartsWith("处理器数量：", StringComparison.Ordinal));
        Assert.Contains("设备标识：" + SystemInfo.DeviceUniqueIdentifier, rig.Texts());

        Console.Show(DebugType.Environment);
        rig.Pass();
        Assert.Contains("项目名称：" + Application.ProductName, rig.Texts());
        rig.Click("退出程序");
        Assert.True(Application.IsQuitting);
    }

    /// <summary>
    /// Control characters such as bell, tab and escape each become one space, while the line break
    /// survives in the stored message and only cuts the row in the list. The second message has
    /// 3,145,728 characters and must be shortened, with small allowances of 64 and 16 characters
    /// beyond the two limits.
    /// </summary>
    [Fact]
    public void Odd_messages_are_kept_bounded_and_on_one_line_in_the_list()
    {
        Console.Show(DebugType.Console);
        rig.ClearLog();
        Log.Info("bell\a tab\t esc\u001b\r\nnext line");
        Log.Info(new string('x', 3 * 1024 * 1024));
        rig.Pass();

        Assert.Equal("bell  tab  esc \r\nnext line", Console.GetLog(0).message);
        Assert.True(rig.Shows("[shell] bell  tab  esc "));
        Assert.True(Console.GetLog(1).message.Length < MyDebugger.MaxTextLength + 64);
        Assert.All(rig.Texts(), t => Assert.True(t.Length <= MyDebugger.MaxLineLength + 16));
    }

    /// <summary>
    /// Four threads write 500 warnings each, 2000 in total, which stays below the list limit so
    /// nothing is dropped. A lost entry or counter update would show as a smaller number. The joins
    /// ensure that writing has ended before the totals are read.
    /// </summary>
    [Fact]
    public void Messages_from_worker_threads_are_captured()
    {
        rig.ClearLog();
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (var k = 0; k < 500; k++)
            {
                Log.Warning($"worker {i} {k}");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        Assert.Equal(2000, Console.LogCount);
        Assert.Equal((0, 2000, 0, 0), Console.Counters);
    }

    [Fact]
    public void F12_hides_and_shows_the_window_and_capture_goes_on()
    {
        var keys = new ScriptedInputDevice();
        Input.Device = keys;
        // Without this hook the frames stepped below would not read the scripted keys.
        rig.Host.AddFrameHook(FramePhase.Input, Input.Update);
        // One frame down and one frame up make a complete press, so the second call counts as a
        // new press rather than a held key.
        void PressF12()
        {
            keys.SetKey(KeyCode.F12, true);
            rig.Host.Step();
            keys.SetKey(KeyCode.F12, false);
            rig.Host.Step();
        }

        try
        {
            PressF12();
            rig.Pass();
            Assert.False(Console.Shown);
            Assert.Equal(0, rig.Gui.DrawList.Count);
            var before = Console.LogCount;
            Log.Info("while hidden");
            Assert.Equal(before + 1, Console.LogCount);

            PressF12();
            rig.Pass();
            Assert.True(rig.Shows("DEBUGGER"));
        }
        finally
        {
            Input.Device = null!;
        }
    }

    /// <summary>
    /// After destruction and one frame, a new message must leave the stored count unchanged, and no
    /// GUI layer may remain registered.
    /// </summary>
    [Fact]
    public void Destroying_the_console_unhooks_it()
    {
        var before = Console.LogCount;
        EngineObject.Destroy(Console.SceneObject);
        rig.Host.Step();
        Log.Info("after");
        Assert.Equal(before, Console.LogCount);
        Assert.Equal(0, GuiLayer.Count);
    }
}

public sealed class LogConsoleSwitchedOffTests : IDisposable
{
    private readonly ConsoleRig rig = new(allowDebugging: false);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Nothing_is_captured_or_drawn()
    {
        Log.Error("unseen");
        Log.Warning("unseen");
        // Forty frames of 1/30 s last about 1.33 s, long enough for a running frame counter to
        // publish a rate, so 0 shows that it is not counting.
        rig.Host.Step(40, 1f / 30);
        rig.Pass();

        Assert.Equal(0, rig.Debugger.LogCount);
        Assert.Equal(0, rig.Debugger.Fps);
        Assert.Equal(0, rig.Gui.DrawList.Count);
        // A warning and an error were logged, yet the colour stays white because neither reached
        // the console.
        Assert.Equal(UiColor.White, rig.Debugger.FpsColor);
    }
}
