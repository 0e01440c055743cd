/*
 * Passes the engine's frame callbacks on to script globals, with times from the clock as
 * arguments. Each callback uses the Call overload for its argument count, which takes the scripts
 * from Manager, calls the global and gives a ScriptException to LuaManager.LogScriptError, so a
 * failing script does not break the frame callback.
 */
using Tarnveil.Engine;
using Tarnveil.Scripting;

namespace Tarnveil;

/// <summary>
/// Forwards the frame callbacks to the scripts: the globals "Update" (delta time, unscaled delta
/// time), "LateUpdate" and "FixedUpdate" (fixed delta time), when the scripts define them.
/// </summary>
public sealed class LuaLooper : Component
{
    /// <summary>
    /// While this or its Scripts is null, the callbacks return without calling anything.
    /// </summary>
    public LuaManager? Manager { get; set; }

    protected override void OnUpdate() => Call("Update", Clock.DeltaTime, Clock.UnscaledDeltaTime);

    protected override void OnLateUpdate() => Call("LateUpdate");

    protected override void OnFixedUpdate() => Call("FixedUpdate", Clock.FixedDeltaTime);

    private void Call(string name)
    {
        if (Manager?.Scripts is not { } scripts)
        {
            return;
        }

        try
        {
            scripts.Call(name);
        }
        catch (ScriptException ex)
        {
            LuaManager.LogScriptError(name, ex);
        }
    }

    private void Call(string name, float a)
    {
        if (Manager?.Scripts is not { } scripts)
        {
            return;
        }

        try
        {
            scripts.Call(name, a);
        }
        catch (ScriptException ex)
        {
            LuaManager.LogScriptError(name, ex);
        }
    }

    /// <summary>
    /// Typed float parameters need no array or boxing at this level, which matters for a call made
    /// every frame.
    /// </summary>
    private void Call(string name, float a, float b)
    {
        if (Manager?.Scripts is not { } scripts)
        {
            return;
        }

        try
        {
            scripts.Call(name, a, b);
        }
        catch (ScriptException ex)
        {
            LuaManager.LogScriptError(name, ex);
        }
    }
}
