/*
 * Sets the Lua globals require, dofile and loadfile to versions that read code through the host's
 * sources and compile it there. Require looks in package.loaded under the name as given and then
 * under the slashed path, and after that tries a preload function, a script file and an already
 * loaded fallback, in that order. A marker sits in package.loaded while the loader runs, and the
 * module's value then takes its place. The other two share LoadOrRaise and do not consult
 * package.loaded, so each call compiles the file again.
 */
using Lua;
using Lua.Runtime;

namespace Tarnveil.Scripting;

/// <summary>
/// require, dofile and loadfile over the host's script sources. "Logic/Game" and "Logic.Game" name the
/// same file and load it once; a syntax error names the file and line.
/// </summary>
internal static class ModuleLoader
{
    /// <summary>
    /// Marks a module whose loader is still running; it is recognized by reference, so no value a
    /// script creates can equal it.
    /// </summary>
    private static readonly object Loading = new();

    // Modules scripts may require by a short name when no script provides it.
    private static readonly Dictionary<string, string> Fallbacks = new(StringComparer.Ordinal)
    {
        ["socket"] = "socket.core",
    };

    public static void Install(ScriptHost host)
    {
        var env = host.State.Environment;
        env["require"] = new LuaFunction("require", (c, ct) => Require(host, c, ct));
        env["dofile"] = new LuaFunction("dofile", (c, ct) => DoFile(host, c, ct));
        env["loadfile"] = new LuaFunction("loadfile", (c, _) => new ValueTask<int>(LoadFile(host, c)));
    }

    private static async ValueTask<int> Require(ScriptHost host, LuaFunctionExecutionContext context, CancellationToken cancellationToken)
    {
        var state = context.State;
        if (!context.GetArgument(0).TryRead<string>(out var name))
        {
            throw ScriptErrors.BadArgument(state, 1, "require", "string", context.GetArgument(0), context.ArgumentCount == 0);
        }

        var loaded = state.LoadedModules;
        if (TryLoaded(state, loaded, name, out var existing))
        {
            return context.Return(existing);
        }

        var path = ScriptPath.FromModuleName(LuaText.FromLua(name));
        // Dropping the four characters of ".lua" gives the shared key: "Logic.Game" becomes path
        // "Logic/Game.lua" and key "Logic/Game".
        var canonical = LuaText.ToScript(path[..^4]);
        if (TryLoaded(state, loaded, canonical, out existing))
        {
            // Storing the value under this spelling too lets the next require of it succeed at the
            // first lookup.
            loaded[name] = existing;
            return context.Return(existing);
        }

        LuaValue loader;
        if (state.PreloadModules.TryGetValue(name, out var preload) && preload.Type == LuaValueType.Function)
        {
            loader = preload;
        }
        else if (host.TryReadScript(path, out var bytes))
        {
            try
            {
                loader = host.Compile(bytes, "@" + path);
            }
            catch (ScriptException ex)
            {
                throw ScriptErrors.Raise(state, $"error loading module '{name}' from file '{path}':\n\t{ex.LuaMessage}");
            }
        }
        else if (Fallbacks.TryGetValue(name, out var alias) && loaded.TryGetValue(alias, out var aliased) && aliased.Type != LuaValueType.Nil)
        {
            loaded[name] = aliased;
            return context.Return(aliased);
        }
        else
        {
            throw ScriptErrors.Raise(state, $"module '{name}' not found:\n\tno field package.preload['{name}']\n\tno file '{path}' in the script sources");
        }

        var sentinel = LuaValue.FromObject(Loading);
        // Must be set before the call: if the chunk requires this same name while running,
        // TryLoaded finds the marker and raises the loop error instead of recursing.
        loaded[name] = sentinel;
        LuaValue[] results;
        try
        {
            results = await state.CallAsync(loader, [name], cancellationToken);
        }
        catch
        {
            // Without this the marker would stay behind after a failure, and a later require would
            // report a loop rather than run the loader again.
            loaded[name] = LuaValue.Nil;
            throw;
        }

        // A non-nil first result wins; otherwise the chunk may have stored its own value in
        // package.loaded[name]. If only the marker or nil is there, the module counts as loaded
        // with the value true.
        var value = results.Length > 0 && results[0].Type != LuaValueType.Nil ? results[0] : loaded[name];
        if (value.Type == LuaValueType.Nil || IsSentinel(value))
        {
            value = true;
        }

        loaded[name] = value;
        loaded[canonical] = value;
        return context.Return(value);
    }

    private static bool TryLoaded(LuaState state, LuaTable loaded, string key, out LuaValue value)
    {
        // Nil and false both count as not loaded, so a module that returned false runs again at
        // the next require.
        if (loaded.TryGetValue(key, out value) && value.Type != LuaValueType.Nil && !(value.Type == LuaValueType.Boolean && !value.ToBoolean()))
        {
            if (IsSentinel(value))
            {
                throw ScriptErrors.Raise(state, $"loop or previous error loading module '{key}'");
            }

            return true;
        }

        return false;
    }

    private static bool IsSentinel(in LuaValue value) =>
        value.Type == LuaValueType.LightUserData && value.TryRead<object>(out var o) && ReferenceEquals(o, Loading);

    private static async ValueTask<int> DoFile(ScriptHost host, LuaFunctionExecutionContext context, CancellationToken cancellationToken)
    {
        var closure = LoadOrRaise(host, context);
        var results = await context.State.CallAsync(closure, [], cancellationToken);
        return context.Return(results);
    }

    private static int LoadFile(ScriptHost host, in LuaFunctionExecutionContext context)
    {
        try
        {
            return context.Return(LoadOrRaise(host, context));
        }
        catch (LuaRuntimeException ex)
        {
            // Load failures become nil plus the error object, so the script can test the result
            // without pcall.
            return context.Return(LuaValue.Nil, ex.ErrorObject);
        }
    }

    private static LuaClosure LoadOrRaise(ScriptHost host, in LuaFunctionExecutionContext context)
    {
        var state = context.State;
        if (!context.GetArgument(0).TryRead<string>(out var name))
        {
            throw ScriptErrors.BadArgument(state, 1, "dofile", "string", context.GetArgument(0), context.ArgumentCount == 0);
        }

        var path = ScriptPath.FromFileName(LuaText.FromLua(name));
        if (!host.TryReadScript(path, out var bytes))
        {
            throw ScriptErrors.Raise(state, $"cannot open {path}");
        }

        try
        {
            return host.Compile(bytes, "@" + path);
        }
        catch (ScriptException ex)
        {
            throw ScriptErrors.Raise(state, ex.LuaMessage);
        }
    }
}
