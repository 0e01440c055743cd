using System.Diagnostics;
using Lua;
using Lua.Runtime;
using Lua.Platforms;
using Lua.Standard;
using Tarnveil.Engine;

namespace Tarnveil.Scripting;

/// <summary>
/// One Lua state and everything around it: the 5.1-style prelude, the C# modules ("bit", "cjson", "lpeg", "re", "pb",
/// "cjson.safe", "socket.core"), script sources for require/dofile, calls by dotted name, bindings
/// of C# types, and a guard against runaway calls. Main thread only, except <see cref="Cancel"/>.
/// </summary>
public sealed partial class ScriptHost : IDisposable
{
    private const string RuntimePrefix = "Lua-CSharp: ";

    private readonly LuaState state;
    private readonly List<IScriptSource> sources = [];
    private readonly Dictionary<string, ScriptFunction> functions = new(StringComparer.Ordinal);
    private CancellationTokenSource cancel = new();
    private Timer? watchdog;
    private TimeSpan? callTimeLimit;
    private long callStarted;
    private volatile int depth;
    private Task? pending;

    public ScriptHost()
    {
        state = LuaState.Create(LuaPlatform.DefaultByteStrings);
        state.OpenStandardLibraries();
        Registry = new BindingRegistry(this);
        Callbacks = new CallbackRegistry(this);
        Globals = new StaticClassBuilder(this, Registry.GlobalsBinding(state.Environment));
        MathBindings.Install(this);
        LegacyPrelude.Install(this);
        ModuleLoader.Install(this);
        BitModule.Install(this);
        JsonModule.Install(this);
        SocketModule.Install(this);
        Lpeg.LpegModule.Install(this);
        Pb.PbModule.Install(this);
        Coroutines = new CoroutineBridge(this);
        Coroutines.Install();
    }

    /// <summary>Functions and values registered here become Lua globals.</summary>
    public StaticClassBuilder Globals { get; }

    public bool IsClosed { get; private set; }

    /// <summary>True while a call into Lua is on the stack.</summary>
    public bool IsRunning => depth > 0;

    public IReadOnlyList<IScriptSource> Sources => sources;

    /// <summary>Managed memory in bytes (the runtime lives on the .NET heap, so this is the whole heap).</summary>
    public long MemoryBytes => GC.GetTotalMemory(false);

    /// <summary>
    /// When set, a call into Lua running longer than this is cancelled and fails with a
    /// <see cref="ScriptException"/> whose <see cref="ScriptException.IsCancellation"/> is true.
    /// </summary>
    public TimeSpan? CallTimeLimit
    {
        get => callTimeLimit;
        set
        {
            callTimeLimit = value;
            watchdog?.Dispose();
            watchdog = null;
            if (value is { } limit && limit > TimeSpan.Zero)
            {
                var period = TimeSpan.FromMilliseconds(Math.Clamp(limit.TotalMilliseconds / 4, 5, 250));
                watchdog = new Timer(_ => CheckRunaway(), null, period, period);
            }
        }
    }

    internal LuaState State => state;

    internal BindingRegistry Registry { get; }

    internal CallbackRegistry Callbacks { get; }

    internal CoroutineBridge Coroutines { get; }

    /// <summary>
    /// The component whose routines resume waiting Lua coroutines ("WaitForSeconds" and the others);
    /// the script manager sets itself here. Without one, waiting is a Lua error.
    /// </summary>
    public Component? RoutineOwner
    {
        get => Coroutines.Owner;
        set
        {
            if (!ReferenceEquals(Coroutines.Owner, value))
            {
                Coroutines.StopAll();
                Coroutines.Owner = value;
            }
        }
    }

    /// <summary>Lua coroutines currently suspended in a wait.</summary>
    public int WaitingCoroutines => Coroutines.WaitingCount;

    /// <summary>Adds a folder searched by require, dofile and <see cref="DoFile"/> (after earlier sources).</summary>
    public void AddSearchPath(string folder) => sources.Add(new FolderScriptSource(folder));

    public void AddSource(IScriptSource source) => sources.Add(source);

    public bool RemoveSource(IScriptSource source) => sources.Remove(source);

    public void ClearSources() => sources.Clear();

    /// <summary>Runs a chunk of source text; returns its results in C# form.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ThrowIfClosed();
        LuaClosure closure;
        try
        {
            closure = state.Load(code.AsSpan(), chunkName, state.Environment);
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }

        return RunChunk(closure, null);
    }

    /// <summary>Runs a chunk given as bytes (UTF-8 text or precompiled); the chunk name shows in errors.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> code, string chunkName)
    {
        ThrowIfClosed();
        return RunChunk(Compile(code, chunkName), null);
    }

    /// <summary>Runs a script file found through the sources ("Main.lua", "Logic/Game"); missing is an error.</summary>
    public object?[] DoFile(string name)
    {
        ThrowIfClosed();
        var path = ScriptPath.FromFileName(name);
        if (!TryReadScript(path, out var bytes))
        {
            throw new ScriptException($"cannot open {name}: no such file in the script sources", string.Empty);
        }

        ranFiles.Add(path);
        return RunChunk(Compile(bytes, "@" + path), null);
    }

    /// <summary>Loads a module the way the scripts' require does and returns its value.</summary>
    public object? Require(string name)
    {
        ThrowIfClosed();
        var results = CallFunction("require", name);
        return results is { Length: > 0 } ? results[0] : null;
    }

    public bool HasFunction(string name) => !IsClosed && TryResolve(Function(name), out _);

    /// <summary>A handle on a function by dotted name; keep it for calls made every frame.</summary>
    public ScriptFunction Function(string name)
    {
        if (!functions.TryGetValue(name, out var function))
        {
            var parts = name.Split('.');
            for (var i = 0; i < parts.Length; i++)
            {
                parts[i] = LuaText.ToScript(parts[i]);
            }

            function = new ScriptFunction(this, name, parts);
            functions[name] = function;
        }

        return function;
    }

    /// <summary>Calls a global function by dotted name ("Network.OnSocket"); false when it does not exist.</summary>
    public bool Call(string name) => Function(name).Call();

    public bool Call<A1>(string name, A1 a1) => Function(name).Call(a1);

    public bool Call<A1, A2>(string name, A1 a1, A2 a2) => Function(name).Call(a1, a2);

    public bool Call<A1, A2, A3>(string name, A1 a1, A2 a2, A3 a3) => Function(name).Call(a1, a2, a3);

    public bool Call<A1, A2, A3, A4>(string name, A1 a1, A2 a2, A3 a3, A4 a4) => Function(name).Call(a1, a2, a3, a4);

    /// <summary>Calls a function by dotted name with any arguments; null when it does not exist.</summary>
    public object?[]? CallFunction(string name, params object?[] args)
    {
        if (IsClosed || !TryResolve(Function(name), out var function))
        {
            return null;
        }

        var bottom = state.Stack.Count;
        try
        {
            state.Push(function);
            foreach (var arg in args)
            {
                state.Push(arg is null ? LuaValue.Nil : Registry.FromObject(arg));
            }

            return Results(bottom, Execute(bottom, bottom));
        }
        finally
        {
            Unwind(bottom);
        }
    }

    /// <summary>A global by dotted name in C# form, or null.</summary>
    public object? GetGlobal(string name) => TryResolveValue(Function(name).Path, out var value) ? Registry.ToObject(value) : null;

    /// <summary>Sets a global by dotted name, creating the tables on the way.</summary>
    public void SetGlobal(string name, object? value) =>
        SetPath(name, value is null ? LuaValue.Nil : Registry.FromObject(value));

    /// <summary>Registers a C# class under a Lua name; add its members on the returned builder.</summary>
    public ClassBuilder<T> Bind<T>(string luaName)
        where T : class
    {
        var binding = Registry.Bind(typeof(T), luaName);
        SetPath(luaName, binding.ClassTable);
        return new ClassBuilder<T>(this, binding);
    }

    /// <summary>
    /// Exposes every public member of a type, each looked up by name the first time a script uses it
    /// (for classes scripts reach by reflection). Prefer an explicit list for everything else.
    /// </summary>
    public void BindByName(Type type, string luaName)
    {
        var binding = Registry.Bind(type, luaName);
        var host = this;
        binding.Reflector = name => ReflectedMembers.Add(host, binding, LuaText.FromLua(name));
        SetPath(luaName, binding.ClassTable);
    }

    /// <summary>Registers a static class (only static members) under a Lua name.</summary>
    public StaticClassBuilder BindStatic(string luaName, Type? type = null)
    {
        var binding = Registry.Bind(type ?? typeof(StaticClassMarker), luaName, unique: type is null);
        SetPath(luaName, binding.ClassTable);
        return new StaticClassBuilder(this, binding);
    }

    /// <summary>Registers a value type (copied on every crossing) under a Lua name.</summary>
    public ValueBuilder<T> BindValue<T>(string luaName)
        where T : struct
    {
        var binding = Registry.BindValue<T>(luaName);
        SetPath(luaName, binding.ClassTable);
        return new ValueBuilder<T>(this, binding);
    }

    /// <summary>Exposes an enum as a table of name = number.</summary>
    public void BindEnum<TEnum>(string luaName)
        where TEnum : struct, Enum
    {
        var table = new LuaTable();
        foreach (var value in Enum.GetValues<TEnum>())
        {
            table[Enum.GetName(value)!] = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        }

        SetPath(luaName, table);
        enums.Add(new ScriptApiEnum(luaName, Enum.GetValues<TEnum>().Select(v => (Enum.GetName(v)!, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture))).ToArray()));
    }

    private readonly List<ScriptApiEnum> enums = [];

    /// <summary>Everything bound so far, as the script API reference lists it.</summary>
    public ScriptApi DescribeApi() => ScriptApi.Build(Registry, enums);

    /// <summary>Full collection (the runtime uses the .NET collector).</summary>
    public void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Cancels the running call, if any; safe from any thread.</summary>
    public void Cancel()
    {
        if (IsRunning)
        {
            Volatile.Read(ref cancel).Cancel();
        }
    }

    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        Coroutines.StopAll();
        IsClosed = true;
        watchdog?.Dispose();
        watchdog = null;
        functions.Clear();
        state.Dispose();
    }

    public void Dispose() => Close();

    internal bool TryReadScript(string path, out byte[] bytes)
    {
        foreach (var source in sources)
        {
            if (source.TryRead(path, out var found))
            {
                bytes = found;
                return true;
            }
        }

        bytes = [];
        return false;
    }

    internal LuaClosure Compile(ReadOnlySpan<byte> code, string chunkName)
    {
        try
        {
            return state.Load(code, chunkName, "bt", state.Environment);
        }
        catch (Exception ex)
        {
            throw Translate(ex);
        }
    }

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
            return results > 0 && ValueConverter<R>.TryFromLua(this, state.Stack[bottom], out var value) ? value : default;
        }
        finally
        {
            Unwind(bottom);
        }
    }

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

    internal bool Exists(ScriptFunction function) => !IsClosed && TryResolve(function, out _);

    /// <summary>The function to call now, or false when the host is closed or the path leads to no function.</summary>
    internal bool TryResolveForCall(ScriptFunction target, out LuaValue function)
    {
        if (IsClosed)
        {
            function = LuaValue.Nil;
            return false;
        }

        return TryResolve(target, out function);
    }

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
            Execute(bottom, bottom);
            return true;
        }
        finally
        {
            Unwind(bottom);
        }
    }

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

            if (task.IsCompleted)
            {
                return task.GetAwaiter().GetResult();
            }

            // A bound function really awaited: never block the frame; report the outcome when it lands.
            pending = Observe(task.AsTask(), bottom);
            return -1;
        }
        catch (Exception ex) when (ex is not ScriptException)
        {
            throw Translate(ex);
        }
        finally
        {
            depth--;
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

        pending = null;
    }

    private async Task Observe(Task<int> task, int bottom)
    {
        try
        {
            await task.ConfigureAwait(true);
        }
        catch (Exception ex)
        {
            var error = Translate(ex);
            Log.Error($"script call failed: {error.LuaMessage}\n{error.LuaTraceback}");
        }
        finally
        {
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

    private void CheckRunaway()
    {
        if (callTimeLimit is not { } limit || !IsRunning)
        {
            return;
        }

        var elapsed = Stopwatch.GetElapsedTime(Volatile.Read(ref callStarted));
        if (elapsed > limit)
        {
            Volatile.Read(ref cancel).Cancel();
        }
    }

    // Resolved through the current globals on every call: code that replaces or clears a holding
    // table ("Network = nil" inside a function) is seen at once. A two-part name costs two table
    // lookups and allocates nothing.
    private bool TryResolve(ScriptFunction target, out LuaValue function)
    {
        var path = target.Path;
        if (!TryResolveParent(path, out var parent))
        {
            function = LuaValue.Nil;
            return false;
        }

        return (parent.TryGetValue(path[^1], out function) && function.Type != LuaValueType.Nil
                || (parent.Metatable is not null && TryIndexWithMetatable(parent, path[^1], out function)))
            && function.Type == LuaValueType.Function;
    }

    private bool TryResolveParent(string[] parts, out LuaTable parent)
    {
        parent = state.Environment;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (!parent.TryGetValue(parts[i], out var next) || next.Type == LuaValueType.Nil)
            {
                if (parent.Metatable is null || !TryIndexWithMetatable(parent, parts[i], out next))
                {
                    return false;
                }
            }

            if (!next.TryRead<LuaTable>(out parent))
            {
                return false;
            }
        }

        return true;
    }

    private bool TryResolveValue(string[] parts, out LuaValue value)
    {
        value = state.Environment;
        foreach (var part in parts)
        {
            if (!value.TryRead<LuaTable>(out var table))
            {
                value = LuaValue.Nil;
                return false;
            }

            if (!table.TryGetValue(part, out value) || value.Type == LuaValueType.Nil)
            {
                if (table.Metatable is null || !TryIndexWithMetatable(table, part, out value))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Module tables made with package.seeall and similar reach further names through __index.
    private bool TryIndexWithMetatable(LuaTable table, string key, out LuaValue value)
    {
        var task = state.GetTableAsync(table, key);
        value = task.IsCompletedSuccessfully ? task.Result : LuaValue.Nil;
        return value.Type != LuaValueType.Nil;
    }

    internal void SetPath(string name, LuaValue value)
    {
        var parts = name.Split('.');
        var table = state.Environment;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            var key = LuaText.ToScript(parts[i]);
            if (!table.TryGetValue(key, out var next) || !next.TryRead<LuaTable>(out var child))
            {
                child = new LuaTable();
                table[key] = child;
            }

            table = child;
        }

        table[LuaText.ToScript(parts[^1])] = value;
    }

    private void ThrowIfClosed()
    {
        if (IsClosed)
        {
            throw new ScriptException("the script host is closed", string.Empty);
        }
    }
}
