/*
 * Keeps a weakly keyed map from Lua functions to their callbacks, so repeated conversions of one
 * function share a callback.
 */
using System.Runtime.CompilerServices;
using Lua;

namespace Tarnveil.Scripting;

/// <summary>One callback per Lua function, so adding and removing the same handler match.</summary>
internal sealed class CallbackRegistry
{
    private readonly ScriptHost host;
    private readonly ConditionalWeakTable<LuaFunction, ScriptCallback> callbacks = new();

    public CallbackRegistry(ScriptHost host)
    {
        this.host = host;
    }

    public ScriptCallback For(LuaFunction function)
    {
        if (callbacks.TryGetValue(function, out var callback) && !callback.IsReleased)
        {
            return callback;
        }

        // Reached for a new function or a released callback; AddOrUpdate then replaces the
        // released entry, where a plain add would throw.
        callback = new ScriptCallback(host, function);
        callbacks.AddOrUpdate(function, callback);
        return callback;
    }
}
