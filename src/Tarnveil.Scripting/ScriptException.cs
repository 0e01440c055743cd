namespace Tarnveil.Scripting;

/// <summary>
/// A failure inside a script call. <see cref="LuaMessage"/> is the error text as the script saw it;
/// the file and line of the failure are in <see cref="LuaTraceback"/>, which should always be logged.
/// </summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string luaMessage, string luaTraceback, Exception? inner = null, string? chunkName = null, int line = 0)
        : base(Compose(luaMessage, luaTraceback), inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = luaTraceback;
        ChunkName = chunkName;
        Line = line;
    }

    /// <summary>The error text (for syntax errors it starts with "file:line:").</summary>
    public string LuaMessage { get; }

    /// <summary>The script stack at the failure ("stack traceback: ..."), empty for syntax errors.</summary>
    public string LuaTraceback { get; }

    /// <summary>The chunk that failed to compile, for syntax errors.</summary>
    public string? ChunkName { get; }

    /// <summary>The line of a syntax error (1-based), 0 when unknown.</summary>
    public int Line { get; }

    /// <summary>True when the call was cancelled (runaway guard or <see cref="ScriptHost.Cancel"/>).</summary>
    public bool IsCancellation => InnerException is OperationCanceledException;

    private static string Compose(string message, string traceback) =>
        traceback.Length == 0 ? message : message + "\n" + traceback;
}
