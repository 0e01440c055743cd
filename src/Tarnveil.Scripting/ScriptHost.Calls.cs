/*
 * Runs Lua functions on the one shared state and keeps its stack balanced. Each entry point notes
 * the stack height, pushes the function and its arguments, calls Execute, reads results from that
 * height up, and restores the height through Unwind in a finally block. Execute turns failures
 * into ScriptException through Translate. A call that really awaits is parked in pending, where
 * Observe finishes it, and further calls are refused until then.
 */
using System.Diagnostics;
using Lua;
using Lua.Runtime;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

// Running Lua: pushing arguments, executing, collecting results, unwinding, and turning runtime errors into script exceptions.
public sealed partial class ScriptHost
{
    internal void InvokeDiscard<A1, A2, A3, A4>(LuaFunction function, int count, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        var bottom = state.Stack.Count;
        try
        {
            PushCall(function, count, a1, a2, a3, a4);
            Execute(bottom, bottom);
        }
        finally
        {
            Unwind(bottom);
        }
    }

    internal R? InvokeFirst<A1, A2, A3, A4, R>(LuaFunction function, int count, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        var bottom = state.Stack.Count;
        try
        {
            PushCall(function, count, a1, a2, a3, a4);
            var results = Execute(bottom, bottom);
            // The result is read before the finally block pops it. A call still waiting reports -1
            // results, so it gives default, as does a failed conversion.
            return results > 0 && ValueConverter<R>.TryFromLua(this, state.Stack[bottom], out var value) ? value : default;
        }
        finally
        {
            Unwind(bottom);
        }
    }

    /// <summary>
    /// The source exception is kept as the inner one, which ScriptException.IsCancellation relies
    /// on. Syntax errors also carry their chunk and line, and have no traceback because nothing
    /// ran.
    /// </summary>
    internal ScriptException Translate(Exception ex)
    {
        switch (ex)
        {
            case ScriptException script:
                return script;
            case LuaCanceledException canceled:
                return new ScriptException("script call cancelled", SafeTraceback(() => canceled.LuaTraceback), ex);
            case OperationCanceledException:
                return new ScriptException("script call cancelled", string.Empty, ex);
            case LuaRuntimeException runtime:
                return new ScriptException(StripPrefix(runtime.Message), SafeTraceback(() => runtime.LuaTraceback), ex);
            case LuaCompileException compile:
                return new ScriptException(compile.Message, string.Empty, ex, compile.ChunkName, compile.Position.Line);
            case LuaParseException parse:
                return new ScriptException(parse.Message, string.Empty, ex, parse.ChunkName, parse.Position.Line);
            default:
                return new ScriptException(StripPrefix(ex.Message), string.Empty, ex);
        }
    }

    // Rendering a traceback can fail when the cancelled call unwound its frames; the message still counts.
    private static string SafeTraceback(Func<Traceback?> traceback)
    {
        try
        {
            return traceback()?.ToString() ?? string.Empty;
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    private static string StripPrefix(string message) =>
        message.StartsWith(RuntimePrefix, StringComparison.Ordinal) ? message[RuntimePrefix.Length..] : message;

    // Arguments arrive converted, so socket dispatch and frame calls run no shared generic code here.
    internal bool Invoke(in LuaValue function, int count, in LuaValue a1, in LuaValue a2, in LuaValue a3, in LuaValue a4)
    {
        var stack = state.Stack;
        var bottom = stack.Count;
        try
        {
            stack.Push(function);
            if (count > 0) stack.Push(a1);
            if (count > 1) stack.Push(a2);
            if (count > 2) stack.Push(a3);
            if (count > 3) stack.Push(a4);
            // The result count is ignored, so true means the call did not fail at once; it may
            // still be waiting in pending.
            Execute(bottom, bottom);
            return true;
        }
        finally
        {
            Unwind(bottom);
        }
    }

    /// <summary>
    /// The count decides what is pushed, not the values: a null within the count still takes an
    /// argument slot, while the fillers beyond it are left out.
    /// </summary>
    private void PushCall<A1, A2, A3, A4>(LuaValue function, int count, A1 a1, A2 a2, A3 a3, A4 a4)
    {
        var stack = state.Stack;
        stack.Push(function);
        if (count > 0) stack.Push(ValueConverter<A1>.ToScript(this, a1));
        if (count > 1) stack.Push(ValueConverter<A2>.ToScript(this, a2));
        if (count > 2) stack.Push(ValueConverter<A3>.ToScript(this, a3));
        if (count > 3) stack.Push(ValueConverter<A4>.ToScript(this, a4));
    }

    internal object?[] RunWithArguments(LuaClosure closure, LuaValue[] args) => RunChunk(closure, args);

    private object?[] RunChunk(LuaClosure closure, LuaValue[]? args)
    {
        var bottom = state.Stack.Count;
        try
        {
            state.Push(closure);
            if (args is not null)
            {
                state.Push(args);
            }

            return Results(bottom, Execute(bottom, bottom));
        }
        finally
        {
            Unwind(bottom);
        }
    }

    private object?[] Results(int bottom, int count)
    {
        // A call still waiting reports -1, which becomes an empty array.
        var results = new object?[Math.Max(count, 0)];
        for (var i = 0; i < results.Length; i++)
        {
            results[i] = Registry.ToObject(state.Stack[bottom + i]);
        }

        return results;
    }

    /// <summary>Runs the function at <paramref name="bottom"/> with the values above it; results land at bottom.</summary>
    private int Execute(int bottom, int returnBase)
    {
        if (pending is not null)
        {
            ThrowIfPending();
        }

        PrepareCall();

        // The start time is read only by the watchdog, which runs only while a limit is set.
        var outer = depth == 0;
        if (outer && watchdog is not null)
        {
            Volatile.Write(ref callStarted, Stopwatch.GetTimestamp());
        }

        depth++;
        try
        {
            var task = state.CallAsync(bottom, returnBase, cancel.Token);
            if (task.IsCompletedSuccessfully)
            {
                return task.Result;
            }

            // The task has already failed or been cancelled; GetResult rethrows its exception for
            // the catch below to translate.
            if (task.IsCompleted)
            {
                return task.GetAwaiter().GetResult();
            }

            // A bound function really awaited: never block the frame; report the outcome when it lands.
            pending = Observe(task.AsTask(), bottom);
            // Tells callers there are no results to read yet. Unwind will also leave the stack
            // alone, since the waiting call still uses it.
            return -1;
        }
        catch (Exception ex) when (ex is not ScriptException)
        {
            throw Translate(ex);
        }
        finally
        {
            depth--;
            // A cancelled source cannot be reset, so later calls need a new one. Nested calls
            // leave it cancelled so that the outer script stops too. The new source is stored
            // before the old is disposed, so the field does not hold a disposed one.
            if (outer && cancel.IsCancellationRequested)
            {
                var old = cancel;
                Volatile.Write(ref cancel, new CancellationTokenSource());
                old.Dispose();
            }
        }
    }

    /// <summary>Brings the bindings' method tables up to date before Lua runs.</summary>
    internal void PrepareCall()
    {
        if (Registry.Dirty)
        {
            Registry.Refresh();
        }
    }

    private void ThrowIfPending()
    {
        if (pending is { IsCompleted: false })
        {
            throw new ScriptException("the script host is still waiting on an earlier call", string.Empty);
        }

        // Clearing loses no error, because Observe has already logged it.
        pending = null;
    }

    private async Task Observe(Task<int> task, int bottom)
    {
        try
        {
            // Resumes on the captured context, if there is one, so the stack cleanup below runs
            // where the call was made.
            await task.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            var error = Translate(ex);
            Log.Error($"script call failed: {error.LuaMessage}\n{error.LuaTraceback}");
        }
        finally
        {
            // Does the cleanup that Unwind skipped. Calling Unwind here would do nothing, because
            // this task is the pending one and is not complete until the method ends.
            if (!IsClosed && state.Stack.Count > bottom)
            {
                state.Stack.PopUntil(bottom);
            }
        }
    }

    private void Unwind(int bottom)
    {
        if ((pending is not null && !pending.IsCompleted) || IsClosed)
        {
            return;
        }

        if (state.Stack.Count > bottom)
        {
            state.Stack.PopUntil(bottom);
        }
    }
}
