/*
 * Lets Lua coroutines sleep on engine time. A small Lua chunk defines the script-facing functions;
 * its suspend helper calls Wait, which starts a routine on Owner, and then yields. When that
 * routine's instruction is done, ResumeAfter drops the entry from the waiting table and Resume
 * continues the coroutine, which may wait again. Install must run before scripts use these
 * functions, and Owner must be set before the first wait.
 */
using System.Collections;
using Lua;
using Lua.Runtime;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// Lua coroutines waiting on engine routines. StartCoroutine runs a function as a coroutine;
/// inside it WaitForSeconds (scaled), WaitForFixedUpdate, WaitForEndOfFrame and Yield (next frame,
/// or until an engine awaitable is done) suspend it, and a routine of the owner component resumes it.
/// StopCoroutine drops the pending wait, so the coroutine never resumes.
/// </summary>
internal sealed class CoroutineBridge
{
    // Wait kinds as the script side numbers them; any other number waits one frame.
    private const int Seconds = 1;
    /// <summary>
    /// These numbers are repeated as literals in the Lua source below, so both places must change
    /// together.
    /// </summary>
    private const int FixedStep = 2;
    private const int EndOfFrame = 3;
    private const int Awaitable = 4;

    /// <summary>
    /// The chunk's locals are filled by position from the arguments Install passes. StartCoroutine
    /// runs the function at once up to its first wait, so an error before that point is raised in
    /// the caller instead of logged.
    /// </summary>
    private const string Source = """
        local wait, stop, create, resume, running, yield, status, traceback = ...
        local function suspend(kind, arg)
          local co, main = running()
          if co == nil or main then error("can only wait inside a coroutine (use StartCoroutine)", 3) end
          wait(co, kind, arg)
          return yield()
        end
        function StartCoroutine(f, ...)
          local co = create(f)
          local ok, err = resume(co, ...)
          if not ok then error(tostring(err) .. "\n" .. traceback(co), 2) end
          return co
        end
        function WaitForSeconds(t) return suspend(1, t) end
        function WaitForFixedUpdate() return suspend(2) end
        function WaitForEndOfFrame() return suspend(3) end
        function Yield(o) return suspend(4, o) end
        function StopCoroutine(co) if co ~= nil then stop(co) end end
        """;

    private readonly ScriptHost host;
    /// <summary>
    /// Holds one pending wait per coroutine. An entry exists only between Wait and the resume or
    /// stop that ends it.
    /// </summary>
    private readonly Dictionary<LuaState, Routine> waiting = [];
    private readonly LuaStack resumeStack = new(8);

    public CoroutineBridge(ScriptHost host)
    {
        this.host = host;
    }

    /// <summary>The component whose routines drive the waits (the script manager).</summary>
    public Component? Owner { get; set; }

    /// <summary>
    /// Coroutines suspended by a plain coroutine.yield are not counted, since they never register a
    /// wait.
    /// </summary>
    public int WaitingCount => waiting.Count;

    public void Install()
    {
        // The coroutine and debug libraries must already be open in the environment. Their
        // functions are captured here, so a script that later replaces coroutine.resume does not
        // affect the waits.
        var coroutine = host.State.Environment["coroutine"].Read<LuaTable>();
        var debug = host.State.Environment["debug"].Read<LuaTable>();
        var wait = new LuaFunction("wait", (c, _) => new ValueTask<int>(Wait(c)));
        var stop = new LuaFunction("StopCoroutine", (c, _) => new ValueTask<int>(Stop(c)));
        var chunk = host.State.Load(Source.AsSpan(), "=coroutines", host.State.Environment);
        // The order must match the local list on the first line of Source.
        host.RunWithArguments(chunk, [wait, stop, coroutine["create"], coroutine["resume"], coroutine["running"], coroutine["yield"], coroutine["status"], debug["traceback"]]);
    }

    public void StopAll()
    {
        foreach (var routine in waiting.Values)
        {
            routine.Stop();
        }

        waiting.Clear();
    }

    private int Wait(in LuaFunctionExecutionContext context)
    {
        var state = context.State;
        var owner = Owner;
        if (owner is null || owner.IsDestroyed)
        {
            throw ScriptErrors.Raise(state, "coroutines need a routine owner (the script host is not attached to a component)");
        }

        var co = context.GetArgument<LuaState>(0);
        var kind = (int)context.GetArgument<double>(1);
        var arg = context.ArgumentCount > 2 ? context.GetArgument(2) : LuaValue.Nil;
        // A delay that is not a number counts as 0 seconds.
        object? instruction = kind switch
        {
            Seconds => new WaitSeconds(arg.TryRead<double>(out var s) ? (float)s : 0f),
            FixedStep => WaitFixedStep.Instance,
            EndOfFrame => WaitEndOfFrame.Instance,
            Awaitable => AwaitableOf(arg),
            _ => null,
        };

        // A script can resume a waiting coroutine itself, and that coroutine may then wait again.
        // Without stopping the older routine, it would wake the coroutine a second time, in the
        // middle of the new wait.
        if (waiting.Remove(co, out var previous))
        {
            previous.Stop();
        }

        waiting[co] = owner.StartRoutine(ResumeAfter(co, instruction));
        return 0;
    }

    private object? AwaitableOf(in LuaValue value)
    {
        var target = host.Registry.ToObject(value);
        // Anything the engine cannot wait on, including nil from a bare Yield(), becomes null and
        // waits a single frame.
        return target is IRoutineAwaitable or IEnumerator or RoutineWait ? target : null;
    }

    private int Stop(in LuaFunctionExecutionContext context)
    {
        // Values that are not coroutines, and coroutines without a pending wait, are ignored
        // without an error.
        if (context.GetArgument(0).TryRead<LuaState>(out var co) && waiting.Remove(co, out var routine))
        {
            routine.Stop();
        }

        return 0;
    }

    private IEnumerator ResumeAfter(LuaState co, object? instruction)
    {
        yield return instruction;
        // Removal comes before the resume because the script may wait again during it. Removing
        // afterwards would delete the new entry, and StopCoroutine could no longer find it.
        waiting.Remove(co);
        Resume(co);
    }

    private void Resume(LuaState co)
    {
        // The script may have finished the coroutine by resuming it itself, or the host may have
        // closed during the wait.
        if (host.IsClosed || !co.CanResume)
        {
            return;
        }

        resumeStack.Clear();
        host.PrepareCall();
        try
        {
            var task = co.ResumeAsync(resumeStack);
            if (!task.IsCompleted)
            {
                Log.Error("script coroutine awaited asynchronous work; it continues when that completes");
                return;
            }

            var count = task.GetAwaiter().GetResult();
            // The results follow coroutine.resume: a success flag, then the error message on
            // failure. Errors thrown as exceptions take the catch below, so either way they are
            // logged and do not reach the engine routine.
            if (count > 0 && !resumeStack[0].ToBoolean())
            {
                var message = count > 1 ? LuaText.FromLua(resumeStack[1].ToString()) : "unknown error";
                Log.Error($"script coroutine failed: {message}\n{Traceback(co)}");
            }
        }
        catch (Exception ex)
        {
            var error = host.Translate(ex);
            Log.Error($"script coroutine failed: {error.LuaMessage}\n{error.LuaTraceback}");
        }
        finally
        {
            resumeStack.Clear();
        }
    }

    private static string Traceback(LuaState co)
    {
        try
        {
            return co.GetTraceback().ToString();
        }
        catch (Exception)
        {
            // The traceback only adds detail to an error being logged, so failing to build it must
            // not hide that error.
            return string.Empty;
        }
    }
}
