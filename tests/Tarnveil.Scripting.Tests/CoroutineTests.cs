/*
 * Drives Lua coroutines frame by frame on a manual clock and checks when each wait resumes.
 * Scripts append words to a Lua table named log, the tests advance time with engine.Step, and
 * Trace reads the words back joined by commas. The host can only schedule waits through its
 * RoutineOwner, a component on a scene object, so the constructor wires that up before a script
 * runs. WaitingCoroutines shows whether a pending wait is left behind.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil.Scripting.Tests;

public sealed class CoroutineTests : IDisposable
{
    private readonly EngineHost engine = new(new ManualTimeSource());
    private readonly ScriptHost host = new();
    private readonly RoutineOwner owner;
    private readonly List<string> errors = [];

    public CoroutineTests()
    {
        // Field initializers have already created the engine by now, so the scene object is made
        // while an engine exists.
        owner = new SceneObject("LuaManager").AddComponent<RoutineOwner>();
        host.RoutineOwner = owner;
        host.DoString("log = {} function Log() return table.concat(log, ',') end");
        Log.AddListener(OnLog);
    }

    public void Dispose()
    {
        // Unsubscribing first keeps this finished test from collecting errors logged later; the
        // host then goes before the engine it schedules on.
        Log.RemoveListener(OnLog);
        host.Dispose();
        engine.Dispose();
    }

    private void OnLog(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Error)
        {
            errors.Add(entry.Message);
        }
    }

    /// <summary>
    /// Log here is the Lua function defined in the constructor, not the engine's Log class. An
    /// empty table gives an empty string.
    /// </summary>
    private string Trace() => (string)host.CallFunction("Log")![0]!;

    [Fact]
    public void WaitsResumeOnTheEngineClock()
    {
        host.DoString("""
            StartCoroutine(function(a)
              log[#log + 1] = 'start' .. a
              Yield()
              log[#log + 1] = 'frame'
              WaitForSeconds(1)
              log[#log + 1] = 'second'
              WaitForEndOfFrame()
              log[#log + 1] = 'end'
              WaitForFixedUpdate()
              log[#log + 1] = 'fixed'
            end, 7)
            """);
        Assert.Equal("start7", Trace());

        engine.Step();
        Assert.Equal("start7,frame", Trace());

        // Thirty frames are 0.5 s, short of the 1 s wait. The next 31 bring the total to 61/60 s,
        // just past it.
        engine.Step(30, 1f / 60);
        Assert.Equal("start7,frame", Trace());

        engine.Step(31, 1f / 60);
        // Only the start is compared, because a fixed update may already have run within those
        // frames and added the last word.
        Assert.StartsWith("start7,frame,second,end", Trace());

        engine.Step(3, 1f / 60);
        Assert.Equal("start7,frame,second,end,fixed", Trace());
        Assert.Equal(0, host.WaitingCoroutines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Yield() WaitForEndOfFrame() WaitForFixedUpdate()")]
    public void StopCoroutineDropsThePendingWait(string earlierWaits)
    {
        host.DoString($"co = StartCoroutine(function() {earlierWaits} log[#log + 1] = 'waiting' WaitForSeconds(0.5) log[#log + 1] = 'resumed' end)");
        // Three frames get through the earlier waits, yet their 0.05 s stays well below the 0.5 s
        // wait, so exactly one wait is pending.
        engine.Step(3, 1f / 60);
        Assert.Equal("waiting", Trace());
        Assert.Equal(1, host.WaitingCoroutines);

        // Stopping nil must be accepted without an error. The 60 frames that follow last 1 s, long
        // enough for the wait to have resumed had it survived.
        host.DoString("StopCoroutine(co) StopCoroutine(nil)");
        engine.Step(60, 1f / 60);

        Assert.Equal("waiting", Trace());
        Assert.Equal(0, host.WaitingCoroutines);
    }

    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("'soon'")]
    [InlineData("{}")]
    public void YieldOnAnythingButAnAwaitableResumesNextFrameBeforeItsEnd(string argument)
    {
        host.DoString($"StartCoroutine(function() Yield({argument}) log[#log + 1] = 'frame' WaitForEndOfFrame() log[#log + 1] = 'end' end)");
        Assert.Equal(string.Empty, Trace());

        // One step has to cover both resumes: the Yield during the frame and WaitForEndOfFrame at
        // the end of that same frame.
        engine.Step();

        Assert.Equal("frame,end", Trace());
        Assert.Equal(0, host.WaitingCoroutines);
    }

    [Fact]
    public void YieldWaitsForAnEngineAwaitable()
    {
        var gate = new Gate();
        host.Bind<Gate>("Gate");
        host.SetGlobal("gate", gate);
        host.DoString("StartCoroutine(function() Yield(gate) log[#log + 1] = 'open' end)");

        engine.Step(5);
        Assert.Equal(string.Empty, Trace());

        gate.IsDone = true;
        engine.Step(2);
        Assert.Equal("open", Trace());
    }

    [Fact]
    public void FailureAfterAWaitIsLoggedAndTheFrameGoesOn()
    {
        // The first coroutine fails on frame one, while the second still needs frame two, so
        // 'other' appears only if the failure did not stop the scheduler.
        host.DoString("StartCoroutine(function() Yield() error('late failure') end) StartCoroutine(function() Yield() Yield() log[#log + 1] = 'other' end)");

        engine.Step(3);

        Assert.Contains(errors, e => e.Contains("late failure"));
        Assert.Equal("other", Trace());
    }

    [Theory]
    [InlineData("WaitForSeconds(1)", "can only wait inside a coroutine")]
    [InlineData("StartCoroutine(function() error('at once') end)", "at once")]
    public void MisuseIsAScriptError(string code, string message)
    {
        // Both mistakes happen before any wait, so they surface from DoString itself instead of
        // going to the log.
        var ex = Assert.Throws<ScriptException>(() => host.DoString(code));

        Assert.True(ex.LuaMessage.Contains(message), ex.LuaMessage);
    }

    [Fact]
    public void WithoutAnOwnerWaitingIsAScriptError()
    {
        host.RoutineOwner = null;

        var ex = Assert.Throws<ScriptException>(() => host.DoString("StartCoroutine(function() Yield() end)"));

        Assert.Contains("routine owner", ex.LuaMessage);
    }
}
