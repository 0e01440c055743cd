using Lua;
using Lua.Runtime;

namespace Tarnveil.Scripting;

/// <summary>What became of one reload: done, or why not (the old code keeps running).</summary>
/// <param name="Message">Empty when reloaded; otherwise the reason, a syntax error starting with "file:line:".</param>
public readonly record struct ReloadOutcome(bool Reloaded, string Message);

public sealed partial class ScriptHost
{
    // The new functions were made over the new table: point their upvalues holding it at the kept one
    // (upvalues are shared, so one fix reaches every closure of the chunk over the same local).
    private const string RebindSource = """
        local old, fresh = ...
        local getupvalue, setupvalue = debug.getupvalue, debug.setupvalue
        for _, f in pairs(fresh) do
            if type(f) == 'function' then
                local i = 1
                while true do
                    local name, v = getupvalue(f, i)
                    if name == nil then break end
                    if v == fresh then setupvalue(f, i, old) end
                    i = i + 1
                end
            end
        end
        """;

    private readonly HashSet<string> ranFiles = new(StringComparer.Ordinal);
    private LuaClosure? rebind;

    /// <summary>
    /// Whether a script file is in use: a module that require loaded ("Logic/Game.lua" for "Logic.Game"),
    /// or a file run through <see cref="DoFile"/>.
    /// </summary>
    public bool IsLoaded(string path)
    {
        if (IsClosed)
        {
            return false;
        }

        path = ScriptPath.FromFileName(path);
        return ranFiles.Contains(path) || LoadedKey(path) is not null;
    }

    /// <summary>
    /// Runs a changed script file again in the running state. A module keeps its table: the new chunk's
    /// functions replace the old ones in it, new fields are added, fields it already holds keep their values
    /// (the module's state survives), so whoever holds the table sees the new code. A global table the chunk
    /// replaces is merged back the same way. Then the module's optional OnReload() runs (of the returned
    /// table, else of the global table named like the file). A syntax or
    /// run-time error leaves the old code in place and is returned, never thrown.
    /// </summary>
    public ReloadOutcome Reload(string path)
    {
        if (IsClosed)
        {
            return new ReloadOutcome(false, "the script host is closed");
        }

        path = ScriptPath.FromFileName(path);
        if (!TryReadScript(path, out var bytes))
        {
            return new ReloadOutcome(false, $"{path}: cannot be read from the script sources");
        }

        var key = LoadedKey(path);
        if (key is null && !ranFiles.Contains(path))
        {
            return new ReloadOutcome(false, $"{path}: not in use (neither required nor run); nothing to reload");
        }

        LuaClosure chunk;
        try
        {
            chunk = Compile(bytes, "@" + path);
        }
        catch (ScriptException ex)
        {
            return new ReloadOutcome(false, ex.LuaMessage);
        }

        var loaded = state.LoadedModules;
        var old = key is null ? LuaValue.Nil : loaded[key];
        var globals = new List<(LuaValue Key, LuaTable Table)>();
        foreach (var (k, v) in state.Environment)
        {
            if (v.TryRead<LuaTable>(out var t))
            {
                globals.Add((k, t));
            }
        }

        LuaValue result;
        try
        {
            result = RunForFirst(chunk, key is null ? null : [key]);
        }
        catch (ScriptException ex)
        {
            return new ReloadOutcome(false, ex.Message);
        }

        LuaTable? module = null;
        try
        {
            foreach (var (k, table) in globals)
            {
                if (state.Environment[k].TryRead<LuaTable>(out var replaced) && !ReferenceEquals(replaced, table))
                {
                    Merge(table, replaced);
                    state.Environment[k] = table;
                }
            }

            if (old.TryRead<LuaTable>(out var oldTable))
            {
                module = oldTable;
                if (result.TryRead<LuaTable>(out var fresh) && !ReferenceEquals(fresh, oldTable))
                {
                    Merge(oldTable, fresh);
                }
            }
            else if (key is not null && result.Type != LuaValueType.Nil)
            {
                SetLoaded(path, result);
                result.TryRead(out module);
            }
        }
        catch (ScriptException ex)
        {
            return new ReloadOutcome(false, $"{path}: ran, but its tables could not be merged: {ex.Message}");
        }

        // A module that fills a global table instead of returning one ("Game = Game or {}" in Logic/Game.lua).
        if (module is null && state.Environment[LuaText.ToScript(Path.GetFileNameWithoutExtension(path))].TryRead<LuaTable>(out var named))
        {
            module = named;
        }

        if (module is not null && module["OnReload"].Type == LuaValueType.Function)
        {
            try
            {
                RunForFirst(module["OnReload"].Read<LuaFunction>(), null);
            }
            catch (ScriptException ex)
            {
                return new ReloadOutcome(true, "OnReload failed: " + ex.Message);
            }
        }

        return new ReloadOutcome(true, string.Empty);
    }

    private void Merge(LuaTable into, LuaTable from)
    {
        rebind ??= Compile(System.Text.Encoding.UTF8.GetBytes(RebindSource), "=reload");
        RunForFirst(rebind, [into, from]);
        var fields = new List<(LuaValue Key, LuaValue Value)>();
        foreach (var (k, v) in from)
        {
            fields.Add((k, v));
        }

        foreach (var (k, v) in fields)
        {
            if (v.Type == LuaValueType.Function || into[k].Type == LuaValueType.Nil)
            {
                into[k] = v;
            }
        }
    }

    // The package.loaded key of a file: its path without ".lua", with slashes or with dots.
    private string? LoadedKey(string path)
    {
        var loaded = state.LoadedModules;
        var slashed = LuaText.ToScript(path[..^ScriptPath.Extension.Length]);
        foreach (var key in new[] { slashed, slashed.Replace('/', '.') })
        {
            var v = loaded[key];
            if (v.Type != LuaValueType.Nil && !(v.Type == LuaValueType.Boolean && !v.ToBoolean()))
            {
                return key;
            }
        }

        return null;
    }

    private void SetLoaded(string path, LuaValue value)
    {
        var slashed = LuaText.ToScript(path[..^ScriptPath.Extension.Length]);
        state.LoadedModules[slashed] = value;
        state.LoadedModules[slashed.Replace('/', '.')] = value;
    }

    private LuaValue RunForFirst(LuaFunction function, LuaValue[]? args)
    {
        var bottom = state.Stack.Count;
        try
        {
            state.Push(function);
            if (args is not null)
            {
                state.Push(args);
            }

            var count = Execute(bottom, bottom);
            return count > 0 ? state.Stack[bottom] : LuaValue.Nil;
        }
        finally
        {
            Unwind(bottom);
        }
    }
}
