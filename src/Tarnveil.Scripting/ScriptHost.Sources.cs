using Lua.Runtime;

namespace Tarnveil.Scripting;

// Script sources: where require, dofile and DoFile find code, and running chunks.
public sealed partial class ScriptHost
{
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
}
