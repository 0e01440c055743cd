using Lua;

namespace Tarnveil.Scripting;

// Calls and values by dotted name, resolved through the current globals.
public sealed partial class ScriptHost
{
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
}
