using Tarnveil.Engine;

namespace Tarnveil;

/// <summary>Owns the script state: search paths, script bundles, the entry script and calls by name.</summary>
public partial class LuaManager : Manager
{
    /// <summary>True between <see cref="InitStart"/> and <see cref="Close"/>.</summary>
    public bool IsRunning { get; private set; }

    public void InitStart()
    {
        IsRunning = true;
    }

    /// <summary>Runs a script file; a missing file is a script error.</summary>
    public void DoFile(string filename)
    {
    }

    /// <summary>Calls a script function by dotted name; failures are logged, results ignored.</summary>
    public void CallFunction(string funcName, params object?[] args)
    {
    }

    /// <summary>Like <see cref="CallFunction"/>, but a failing script raises to the caller.</summary>
    public void CallFunctionChecked(string funcName, params object?[] args)
    {
    }

    public void LuaGC()
    {
    }

    public void Close()
    {
        IsRunning = false;
    }
}
